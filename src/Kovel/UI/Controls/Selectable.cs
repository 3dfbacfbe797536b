/*
 * Keeps hover, press and selection flags from event handlers and derives one state from them,
 * which Refresh passes to DoStateTransition when it changes or a repaint is forced. Whether canvas
 * groups allow input is cached against a global version number, and OnUpdate compares that number
 * to notice changes. Enabled instances register in a shared static list, which FindSelectable
 * searches for directional navigation. Subclasses that override the handlers need to call the base
 * versions, or the flags go stale.
 */
using Kovel.EventSystems;

namespace Kovel.UI;

/// <summary>
/// Base of interactive controls: tracks hover, press and selection, is interactable only while it and the
/// canvas groups above it allow, and shows its state by tinting or swapping the sprite of its target graphic.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private static readonly List<Selectable> All = new();
    private bool _interactable = true, _groupsAllow = true, _hovered, _pressed, _selected;
    /// <summary>
    /// The version _groupsAllow was computed for; -1 means it has yet to be computed.
    /// </summary>
    private int _groupVersion = -1;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private Transition _transition = Transition.ColorTint;

    public static IReadOnlyList<Selectable> AllSelectables => All;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; Refresh(true); } }
    }

    public Transition Transition { get => _transition; set { _transition = value; Refresh(true); } }

    public ColorBlock Colors { get => _colors; set { _colors = value; Refresh(true); } }

    public SpriteState SpriteState { get; set; }

    /// <summary>What shows the state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        // Looked up on first use and then kept; while nothing is found, each read looks again.
        get => _targetGraphic ??= GetComponent<Graphic>();
        set { _targetGraphic = value; Refresh(true); }
    }

    public Image? Image => TargetGraphic as Image;

    /// <summary>
    /// The order is the priority: a control that is hovered, selected and pressed shows Pressed,
    /// and one that isn't interactable shows Disabled whatever the flags say.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerInside => _hovered;

    protected bool IsPointerDown => _pressed;

    /// <summary>Accepts input: interactable itself and allowed by every canvas group above (up to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // The walk up the hierarchy is repeated only after the global version has moved on.
        if (_groupVersion != CanvasSystem.InteractabilityVersion) { _groupVersion = CanvasSystem.InteractabilityVersion; _groupsAllow = GroupsAllow(); }
        return _groupsAllow;
    }

    /// <summary>
    /// Starts at the object itself, so its own group counts too. Groups that are not active and
    /// enabled are skipped, and a group that ignores its parents is still asked before the walk
    /// ends.
    /// </summary>
    private bool GroupsAllow()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not { IsActiveAndEnabled: true }) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Makes it the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Starting a selection from inside another one is avoided here.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    protected override void OnEnable()
    {
        All.Add(this);
        // The groups above may differ from when it was last enabled, so the cached answer is
        // dropped.
        _groupVersion = -1;
        Refresh(true);
    }

    protected override void OnDisable()
    {
        All.Remove(this);
        // A disabled control may miss the matching exit and release events, so hover and press
        // would otherwise stick. The selected flag is left to OnDeselect.
        _hovered = _pressed = false;
        Refresh(true);
    }

    protected override void OnUpdate()
    {
        // Canvas groups above may have changed interactivity.
        if (_groupVersion != CanvasSystem.InteractabilityVersion) Refresh(false);
    }

    private SelectionState _shown = (SelectionState)(-1);

    /// <summary>
    /// With instant set, the state is shown again even if unchanged, which the property setters
    /// need: new colours must appear though the state is the same.
    /// </summary>
    private void Refresh(bool instant)
    {
        var state = CurrentSelectionState;
        if (state == _shown && !instant) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows a state (subclasses may add to it).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var target = TargetGraphic;
        if (target == null) return;
        switch (_transition)
        {
            case Transition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                // Only alpha is capped: a multiplier of 2 turns 0.6 into 1.2 for a colour channel
                // but into 1 for alpha.
                c = new Color(c.R * _colors.ColorMultiplier, c.G * _colors.ColorMultiplier, c.B * _colors.ColorMultiplier, Math.Min(1f, c.A * _colors.ColorMultiplier));
                target.CrossFadeColor(c, instant || !Engine.InFrame ? 0f : _colors.FadeDuration);
                break;
            }
            case Transition.SpriteSwap when target is Image image:
                var s = SpriteState;
                // The normal state sets null, which removes the override left by an earlier state.
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; Refresh(false); }

    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when the control isn't interactable; the state stays Disabled then, as
        // that is tested first.
        _pressed = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pressed = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData) { _selected = true; Refresh(false); }

    public virtual void OnDeselect(BaseEventData eventData) { _selected = false; Refresh(false); }

    /// <summary>Moves the selection to the nearest selectable in the direction (by rectangle centres on screen).</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(eventData.MoveVector);
        // The event is used up only when a neighbour was found.
        if (next != null && eventData.EventSystem != null) { eventData.EventSystem.SetSelectedGameObject(next.GameObject, eventData); eventData.Use(); }
    }

    /// <summary>
    /// Looks through the enabled, interactable controls by Transform.Position, in X and Y only, and
    /// returns null for a zero direction or when none lies that way.
    /// </summary>
    public Selectable? FindSelectable(System.Numerics.Vector2 direction)
    {
        if (direction == System.Numerics.Vector2.Zero) return null;
        direction = System.Numerics.Vector2.Normalize(direction);
        var from = Transform.Position;
        Selectable? best = null;
        float bestScore = float.MinValue;
        foreach (var s in All)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable()) continue;
            var d = s.Transform.Position - from;
            var d2 = new System.Numerics.Vector2(d.X, d.Y);
            float dot = System.Numerics.Vector2.Dot(direction, d2);
            // Skips what lies behind or exactly sideways. It also skips a control at the same
            // position, whose squared length of zero would otherwise be divided by below.
            if (dot <= 0) continue;
            // This equals the cosine of the angle divided by the distance, so near and
            // well-aligned controls win. Moving right, one at (100, 0) scores 0.01 and one at (40,
            // 10) about 0.024, so the second is chosen; on a tie the one listed first stays.
            float score = dot / d2.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
