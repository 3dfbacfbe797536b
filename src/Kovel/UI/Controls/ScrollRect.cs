/*
 * Scrolls by changing the content's anchored position, which the drag, wheel, step and
 * normalized-position code all do through SetContentAnchoredPosition. UpdateBounds measures view
 * and content in the view's local space, and CalculateOffset uses those bounds to tell how far a
 * move would leave an edge open, so the bounds must be fresh before it is called. Drag and wheel
 * handlers move the content at once; Step then adds inertia or the pull-back, measures the drag
 * velocity and raises OnValueChanged if the position differs from the last step.
 */
using System.Numerics;
using Kovel.EventSystems;

namespace Kovel.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel. After a drag the content keeps
/// its velocity, slowed by <see cref="DecelerationRate"/> per second (inertia); past an edge it is pulled
/// back (elastic, rubber-banded while dragged) or stopped (clamped). Other code may drive it through the
/// drag handlers. Steps on unscaled time in late update.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// _pointerStart is in the view's local space and _contentStart is the anchored position, both
    /// taken when a drag begins; _prevPosition is the anchored position seen by the last Step that
    /// found a change.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    /// <summary>
    /// _scrolling lasts from a wheel event to the end of the next Step, and softens the elastic
    /// pull-back for that step.
    /// </summary>
    private bool _dragging, _scrolling;
    private Rect _viewBounds, _contentBounds;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic pull-back roughly takes.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    private RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    /// <summary>Where the view is over the content: 0 at the left/bottom, 1 at the right/top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            UpdateBounds();
            return new Vector2(Normalized(0), Normalized(1));
        }
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => SetNormalized(value, 0); }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => SetNormalized(value, 1); }

    /// <summary>
    /// Reads the stored bounds, so UpdateBounds must run first. With content 300 wide starting at
    /// -50 and a view of 100 starting at 0, the result is 50 / 200 = 0.25. Content no larger than
    /// the view has nothing to scroll and gives 0 or 1, which also avoids dividing by zero.
    /// </summary>
    private float Normalized(int axis)
    {
        float contentSize = Get(_contentBounds.Size, axis), viewSize = Get(_viewBounds.Size, axis);
        float contentMin = Get(_contentBounds.Min, axis), viewMin = Get(_viewBounds.Min, axis);
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of Normalized: 0.25 with 200 hidden units puts the content's start 50 before the
    /// view's. The value isn't clamped; outside 0 to 1 the content passes the edge, and unless
    /// movement is unrestricted the next Step outside a drag corrects it.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        float contentMin = Get(_viewBounds.Min, axis) - value * hidden;
        float delta = contentMin - Get(_contentBounds.Min, axis);
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta;
        else pos.Y += delta;
        SetContentAnchoredPosition(pos);
        // Leftover inertia would carry the content away from the position just set.
        _velocity = Vector2.Zero;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing on moving content stops it, even if no drag follows.
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null || view == null) return;
        UpdateBounds();
        view.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var view = ViewRect;
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null || view == null) return;
        if (!view.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        // Computed from the start of the drag rather than added up per event, so clamping and
        // rubber-banding don't build up an error and the content meets the pointer again when it
        // returns.
        var position = _contentStart + (local - _pointerStart);
        // The bounds describe the content where it is now, so the offset needs the move relative
        // to the current position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset has put the content on the edge; this gives back part of the overshoot.
            // In a view 100 wide, pulling 40 past the left edge gives an offset of -40 and a
            // rubber delta of about -18, so the content rests 18 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is kept, so Step can carry on with it as inertia.
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1;
        // With a single axis enabled, the stronger wheel component drives it: (3, -1) in a
        // vertical-only view becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may pass the edge here; Step pulls it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
        UpdateBounds();
    }

    /// <summary>Stops inertia and drag.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnLateUpdate() => Step(Time.UnscaledDeltaTime);

    /// <summary>One step of inertia and elasticity (late update calls this each frame).</summary>
    public void Step(float dt)
    {
        if (Content == null) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        // Does nothing at rest. The test on dt also protects SmoothDamp, which divides by it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis), vel = Get(_velocity, axis), pos = Get(position, axis);
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    pos = SmoothDamp(pos, pos + off, ref vel, smooth, dt);
                    // Speeds below 1 unit per second are cut to zero, otherwise the decay would go
                    // on in ever smaller moves.
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of the frame rate: at 0.135, a speed
                    // of 1000 is about 367 after half a second and 135 after a full one, however
                    // many steps that takes.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                Set(ref position, axis, pos);
                Set(ref _velocity, axis, vel);
            }
            if (MovementType == MovementType.Clamped)
            {
                // Inertia may have carried the content over an edge, so the new position is
                // checked again before it is applied.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the measured speed so one uneven frame doesn't decide the throw: a
            // step of 1/60 s counts for about a sixth, one of 0.1 s or more replaces the old
            // value.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Comparing positions also catches moves made directly on the content by other code. It
        // must follow the velocity code above, which still needs the old _prevPosition.
        if (Content.AnchoredPosition != _prevPosition)
        {
            _prevPosition = Content.AnchoredPosition;
            OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
    }

    /// <summary>
    /// Keeps the current coordinate on a disabled axis, so callers can compute both without
    /// checking.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null || Content == null) return;
        _viewBounds = view.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // The box around the four transformed corners also covers content that is scaled or
            // rotated relative to the view.
            var p = Vector3.Transform(corners[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view is treated as view-sized around its pivot, so it rests at the pivot's side.
        var pivot = Content.Pivot;
        float w = x1 - x0, h = y1 - y0;
        // For content 60 wide in a view of 100, pivot 0 adds all 40 on the right and pivot 0.5
        // adds 20 on each side.
        if (w < _viewBounds.Width) { float extra = _viewBounds.Width - w; x0 -= extra * pivot.X; x1 += extra * (1 - pivot.X); }
        if (h < _viewBounds.Height) { float extra = _viewBounds.Height - h; y0 -= extra * pivot.Y; y1 += extra * (1 - pivot.Y); }
        _contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// The correction to add after moving by delta so that no edge is left open. With a view from 0
    /// to 100 and content from -20 to 280, a delta of 50 moves the start to 30 and gives -30.
    /// UpdateBounds makes the content at least view-sized, so one check per side is enough.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below the view size: for a view of 100, a
    /// pull of 40 gives about 18 and one of 100 about 35. The sign follows the pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A damped spring towards the target; velocity is read and written back, so the caller must
    /// keep it between steps. The fraction approximates e to the power -x and stays between 0 and 1
    /// for long steps too. dt must be above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // When the step would reach or cross the target, it lands exactly on it with zero velocity
        // instead of swinging past.
        if ((target - current > 0) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
