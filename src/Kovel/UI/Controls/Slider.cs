/*
 * Turns pointer and directional input into a clamped number and lays out a fill and a handle to
 * match it. A press or drag becomes a fraction of the track in UpdateDrag, goes through
 * NormalizedValue to Value, and ends in Set, while OnMove adds a step to Value directly. Set is
 * where the value is limited, stored, drawn and announced. Changes to the range or to whole-number
 * mode go through Set again, so they too can move the value and raise the event.
 */
using System.Numerics;
using Kovel.EventSystems;

namespace Kovel.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along it: the fill rectangle's anchors
/// stretch to the value and the handle's anchors sit on it. Changes raise <see cref="OnValueChanged"/>.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _value, _min, _max = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect, _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// The current value is limited again at once, so the order of setting the bounds shows in
    /// events. From the defaults (value 0, range 0 to 1), MinValue = 10 moves the value to 1, then
    /// MaxValue = 20 moves it to 10, with an event for each.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. The formula also holds when the
        // minimum is above the maximum: from 10 down to 0, the value 2.5 gives (2.5 - 10) / -10 =
        // 0.75.
        get => _min == _max ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound is above its upper one, so the bounds are sorted
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event but is still redrawn, because a new minimum or
        // maximum moves its place on the track.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        // Fill and handle are placed before listeners run, so a listener sees them at the new
        // value.
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the end where the value is lowest. At n = 0.25 it spans anchors
            // 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            _fillRect.Set(min, max, _fillRect.Pivot, Vector2.Zero, Vector2.Zero);
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Equal anchors along the axis pin the handle to one point, while across it the handle
            // keeps stretching from 0 to 1.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
            var ap = _handleRect.AnchoredPosition;
            // Any offset along the axis would shift the handle off the value; the offset across it
            // is kept.
            SetAxis(ref ap, axis, 0);
            _handleRect.AnchoredPosition = ap;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>The area the value runs along: the handle's or the fill's parent, else the slider itself.</summary>
    private RectTransform? TrackRect => _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform ?? Transform as RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = TrackRect;
        if (track == null) return;
        if (!track.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = track.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // Measured from the rectangle's low edge, since local coordinates need not start at 0:
        // with XMin -50, width 200 and local X 0, t is 0.25. Beyond the track t leaves 0 to 1, and
        // the NormalizedValue setter clamps it.
        float t = ((axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size;
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable()) { base.OnMove(eventData); return; }
        // The step is a tenth of the range, so 5 for a range of 0 to 50.
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        bool horizontal = Axis == 0;
        // Moves along the slider's axis are used up here, even at a limit where the value stays
        // put; moves across it go to the base class.
        switch (eventData.MoveDir)
        {
            case MoveDirection.Left when horizontal: Value -= Reversed ? -step : step; eventData.Use(); break;
            case MoveDirection.Right when horizontal: Value += Reversed ? -step : step; eventData.Use(); break;
            case MoveDirection.Down when !horizontal: Value -= Reversed ? -step : step; eventData.Use(); break;
            case MoveDirection.Up when !horizontal: Value += Reversed ? -step : step; eventData.Use(); break;
            default: base.OnMove(eventData); break;
        }
    }
}
