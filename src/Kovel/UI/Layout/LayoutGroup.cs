/*
 * Collects the children a group lays out, keeps the group's own totals and offers derived groups
 * the alignment and placement helpers. In a rebuild the horizontal input pass fills the child
 * list, and derived classes store totals through SetLayoutInputForAxis, which the size properties
 * expose to the parent layout. The set passes then use the same list and totals to place the
 * children. Property changes go through SetProperty, which marks the rectangle so that the next
 * rebuild repeats the sequence.
 */
using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// Base of the layout groups: padding, child alignment, the list of laid-out children (active rectangle
/// children not ignoring layout) and the sizes the group reports to its own parent.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the horizontal total and Y the vertical one, so each pass writes one component and
    /// leaves the other alone.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private readonly List<RectTransform> _rectChildren = new();
    /// <summary>
    /// Reused for each child to avoid allocating a list per lookup; it holds nothing between calls.
    /// </summary>
    private readonly List<ILayoutIgnorer> _ignorers = new(2);

    public RectOffset Padding { get => _padding; set => SetProperty(ref _padding, value); }

    public TextAnchor ChildAlignment { get => _childAlignment; set => SetProperty(ref _childAlignment, value); }

    protected RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name}: '{Name}' needs a RectTransform.");

    /// <summary>The children this group places, refreshed at each horizontal input pass.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    /// <summary>
    /// Derived groups that override this need to call it before reading RectChildren, which
    /// otherwise still holds the children of the previous rebuild.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = RectTransform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Inactive children are left out altogether, so they take neither a slot nor a gap.
            if (children[i] is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            if (Ignored(rt)) continue;
            _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    /// <summary>
    /// The lowest of the usual priorities, which lets a LayoutElement on the same object override
    /// the group's sizes.
    /// </summary>
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => RectTransform.Get(_totalMin, axis);

    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(_totalPreferred, axis);

    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(_totalFlexible, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        RectTransform.Set(ref _totalMin, axis, totalMin);
        RectTransform.Set(ref _totalPreferred, axis, totalPreferred);
        RectTransform.Set(ref _totalFlexible, axis, totalFlexible);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size starts (from the left or top edge) to honour the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Get(RectTransform.Rect.Size, axis);
        float surplus = available - required;
        // The surplus is shared before and after the content by the alignment: 400 available, 320
        // required with 10 of left padding, centred, start at 10 + 80 * 0.5 = 50. When the content
        // is too large the surplus is negative, and centred or far-edge content starts before the
        // padding.
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child's edge at <paramref name="pos"/> from the left or top, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // Passes the current size back in, since the edge call sets inset and size together.
        float size = RectTransform.Get(child.SizeDelta, axis);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    protected void SetProperty<T>(ref T field, T value)
    {
        // Equal values stop here, so writing the same setting each frame does not trigger a
        // rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (Transform is RectTransform rt) LayoutSystem.MarkForRebuild(rt);
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks the parent, because this group no longer counts as enabled and it is the surrounding
    /// layout that has to measure again without it. No parent rectangle means nothing to update.
    /// </summary>
    protected override void OnDisable()
    {
        if (Transform is RectTransform rt && rt.Parent is RectTransform parent) LayoutSystem.MarkForRebuild(parent);
    }

    /// <summary>
    /// One enabled ignorer that answers true is enough. A disabled behaviour has no say, while an
    /// ignorer that is not a Behaviour has no enabled state and counts as it is.
    /// </summary>
    private bool Ignored(RectTransform rt)
    {
        _ignorers.Clear();
        rt.GameObject.GetComponents(_ignorers);
        bool ignored = false;
        for (int i = 0; i < _ignorers.Count && !ignored; i++)
            ignored = _ignorers[i].IgnoreLayout && (_ignorers[i] is not Behaviour b || b.IsActiveAndEnabled);
        _ignorers.Clear();
        return ignored;
    }
}
