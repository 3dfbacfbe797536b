/*
 * Holds an on/off state that clicks and submits flip, and keeps a graphic's visibility in step
 * with it. Both inputs and the public setters lead to Set, which may refuse the change, tells the
 * group, updates the graphic and then raises the event. Membership of the group follows the
 * enabled state: OnEnable registers and OnDisable unregisters.
 */
using Kovel.EventSystems;

namespace Kovel.UI;

/// <summary>An on/off control: a click flips it; its graphic (the check mark) shows while on. Toggles of one group are exclusive.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle is not registered here; OnEnable does that later.
            if (value != null && IsActiveAndEnabled) value.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that forbids switching off refuses to lose its last toggle that is on, so
        // clicking that one again does nothing.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOneOn(this)) return;
        _isOn = value;
        // The new state must be stored first: the group now turns the others off, and their own
        // check above lets them go because this one already counts as on. Their events therefore
        // come before this one's.
        if (value) _group?.NotifyToggleOn(this);
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (Graphic != null && Graphic.Enabled != _isOn) Graphic.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowState();
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) IsOn = !IsOn;
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
