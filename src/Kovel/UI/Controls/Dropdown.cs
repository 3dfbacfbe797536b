/*
 * Keeps a list of option strings and a selected index, and builds its popup from scratch each time
 * it opens. Show creates a blocker and a list under the root canvas, with one button per option;
 * clicking a row closes the popup and assigns Value, while the blocker's button only closes it.
 * Index changes from the setters go through Set, which clamps, refreshes the caption and decides
 * whether to notify. Rows are a snapshot of the options at opening time, so later changes to the
 * options show up at the next Show.
 */
using System.Numerics;
using Kovel.EventSystems;

namespace Kovel.UI;

/// <summary>
/// Picks one of several text options. A click opens a list of the options under the dropdown, drawn above
/// the rest of its canvas, with a screen-wide blocker behind it so a click elsewhere closes it; picking an
/// option sets <see cref="Value"/>, shows it in <see cref="CaptionText"/> and raises <see cref="OnValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private readonly List<string> _options = new();
    private int _value;
    /// <summary>
    /// Both are set by Show and cleared by Hide; a non-null _list is what marks the dropdown as
    /// open.
    /// </summary>
    private GameObject? _list, _blocker;

    public UIEvent<int> OnValueChanged { get; } = new();

    public Text? CaptionText { get; set; }

    public float ItemHeight { get; set; } = 32f;

    public int ItemFontSize { get; set; } = 18;

    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f, 1f);

    public Color ItemTextColor { get; set; } = new(0.15f, 0.15f, 0.15f, 1f);

    public IReadOnlyList<string> Options => _options;

    public bool IsExpanded => _list != null;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Resets the index directly, so OnValueChanged is not raised.
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. With none, every value becomes 0, so
        // add the options before selecting one.
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        // Choosing the current option again refreshes the caption but raises no event.
        if (_value == value) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.TextValue = _options.Count > 0 ? _options[Math.Clamp(_value, 0, _options.Count - 1)] : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _list != null) return;
        // Parenting to the root canvas, not to this object, lets the popup cover the whole canvas;
        // it also means Hide must destroy it explicitly.
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        var canvasRt = canvas.RectTransform;

        _blocker = new GameObject("Dropdown Blocker");
        var brt = _blocker.AddComponent<RectTransform>();
        brt.SetParent(canvasRt, false);
        brt.StretchOverParent();
        // Fully transparent, so the blocker is unseen yet still has a graphic to receive clicks.
        _blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        _blocker.AddComponent<Button>().OnClick.AddListener(_ => Hide());

        _list = new GameObject("Dropdown List");
        var lrt = _list.AddComponent<RectTransform>();
        lrt.SetParent(canvasRt, false);
        var own = (RectTransform)Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        // The world corners are converted to the canvas's local space, so width and position are
        // in the same units as the list's own rectangle.
        var bottomLeft = canvasRt.InverseTransformPoint(corners[0]);
        var bottomRight = canvasRt.InverseTransformPoint(corners[3]);
        float width = bottomRight.X - bottomLeft.X, height = ItemHeight * _options.Count;
        lrt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(width, height), new Vector2(bottomLeft.X, bottomLeft.Y));
        _list.AddComponent<Image>().Color = ListColor;
        for (int i = 0; i < _options.Count; i++)
        {
            // A for loop shares one i among all its lambdas; without this copy every row would
            // assign the final count, which Set clamps to the last option.
            int index = i;
            var item = new GameObject("Item " + i + ": " + _options[i]);
            var irt = item.AddComponent<RectTransform>();
            irt.SetParent(lrt, false);
            // Rows stack downwards from the list's top: at a height of 32, row 2 sits at -64.
            irt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, ItemHeight), new Vector2(0, -ItemHeight * i));
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.8f, 0.88f, 1f, 1f) : ListColor;
            // Closes first, so OnValueChanged listeners already see IsExpanded as false and can
            // open the list again.
            item.AddComponent<Button>().OnClick.AddListener(_ => { Hide(); Value = index; });
            var label = new GameObject("Label");
            var trt = label.AddComponent<RectTransform>();
            trt.SetParent(irt, false);
            trt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-16, 0), Vector2.Zero);
            var text = label.AddComponent<Text>();
            text.TextValue = _options[i];
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            // Keeps the label from taking the pointer hit meant for the row's image and button.
            text.RaycastTarget = false;
            if (CaptionText?.Font != null) text.Font = CaptionText.Font;
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list != null) Destroy(_list);
        if (_blocker != null) Destroy(_blocker);
        // Clearing the fields at once lets Show run again straight away and makes a repeated Hide
        // do nothing.
        _list = _blocker = null;
    }

    protected override void OnDisable()
    {
        // The popup lives under the canvas, so disabling the dropdown would otherwise leave the
        // list and its blocker on screen.
        Hide();
        base.OnDisable();
    }
}
