using System.Collections;
using System.Numerics;
using Kovel;
using Kovel.EventSystems;

namespace TesselMark.UI;

/// <summary>
/// A button with a click event locked out briefly against repeats, a double-click event, and a delayed event
/// after its diverge effect; it shrinks while pressed and springs back when released.
/// </summary>
public class TesselButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool isActive = true;
    [Serialized] private Transform? _tweenTarget;
    [Serialized] private bool _showPressed;
    [Serialized] private Vector3 _pressed = new(0.9f, 0.9f, 0.9f);
    [Serialized] private float _pressedDuration = 0.2f;
    [Serialized] private bool _showDiverge;
    [Serialized] private Vector3 _diverge = new(1.15f, 1.4f, 1.1f);
    [Serialized] private float _divergeDuration = 0.2f;
    [Serialized] private float _clickDelay = 0.1f;
    private TesselButtonEvent _onClick = new();
    private TesselButtonEvent _onDoubleClick = new();
    private TesselButtonEvent _onDelay = new();
    private readonly ButtonMotion _motion = new();
    private bool _canClick = true;

    public TesselButtonEvent OnClick { get => _onClick; set => _onClick = value ?? new TesselButtonEvent(); }

    public TesselButtonEvent OnDoubleClick { get => _onDoubleClick; set => _onDoubleClick = value ?? new TesselButtonEvent(); }

    public TesselButtonEvent OnDelay { get => _onDelay; set => _onDelay = value ?? new TesselButtonEvent(); }

    /// <summary>The asset settings, for code that builds buttons (the assets set them per button).</summary>
    public Transform? TweenTarget { get => _tweenTarget; set => _tweenTarget = value; }

    public bool ShowPressed { get => _showPressed; set => _showPressed = value; }

    public bool ShowDiverge { get => _showDiverge; set => _showDiverge = value; }

    public float ClickDelay { get => _clickDelay; set => _clickDelay = value; }

    /// <summary>Length of the diverge effect and the wait before <see cref="OnDelay"/>.</summary>
    public float DivergeLength => 4f * _divergeDuration;

    public void RemoveAllListeners()
    {
        _onClick.RemoveAllListeners();
        _onDoubleClick.RemoveAllListeners();
        _onDelay.RemoveAllListeners();
    }

    // A click routine cut short by disabling must not leave the button locked.
    protected override void OnEnable() => _canClick = true;

    protected override void OnStart() => _motion.StartUp(ref _tweenTarget, this);

    public void OnPointerDown(PointerEventData eventData) => Press(true);

    public void OnPointerUp(PointerEventData eventData) => Press(false);

    private void Press(bool pressed)
    {
        if (!IsActiveAndEnabled || !_showPressed || !isActive) return;
        var target = _motion.StartUp(ref _tweenTarget, this);
        _motion.Press(target, pressed, _pressed, _pressedDuration);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActive || !IsActiveAndEnabled) return;
        if (_showDiverge)
        {
            var target = _motion.StartUp(ref _tweenTarget, this);
            ButtonMotion.Diverge<TesselButton>(target, _diverge, DivergeLength);
            StartRoutine(DelayRoutine(DivergeLength));
        }
        if (_canClick) StartRoutine(ClickRoutine());
        if (eventData.ClickCount == 2) _onDoubleClick.Invoke(this);
    }

    private IEnumerator DelayRoutine(float seconds)
    {
        yield return new WaitSeconds(seconds);
        _onDelay.Invoke(this);
    }

    private IEnumerator ClickRoutine()
    {
        _canClick = false;
        _onClick.Invoke(this);
        yield return new WaitSeconds(_clickDelay);
        _canClick = true;
    }
}
