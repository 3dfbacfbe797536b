/*
 * Measures and places a line of children with one pair of routines for both directions.
 * CalcAlongAxis turns the children's sizes into totals stored by the base class, and
 * SetChildrenAlongAxis later compares those totals with the rectangle's actual size to decide what
 * each child gets. Both take the axis being worked on and whether the group is vertical, which
 * together tell stacking from filling across. Both walk RectChildren, so the base horizontal input
 * pass must have filled it, and the totals for an axis must be computed before that axis is
 * placed.
 */
namespace Kovel.UI;

/// <summary>
/// Places children in one row or column. Along the main axis children get sizes between their min and
/// preferred sizes as room allows, then share any surplus by their flexible sizes; across it each child
/// fills the inner space (up to its preferred size unless flexible). Without size control a child keeps its
/// own size and is only moved.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _childControlWidth = true, _childControlHeight = true;

    public float Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }

    public bool ChildControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }

    public bool ChildControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }

    /// <summary>
    /// Along the stacking axis the sizes and gaps add up; across it the largest child decides.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True on the cross axis: axis 0 of a vertical group or axis 1 of a horizontal one.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap per child, one too many: two children of 50 with spacing 10 make 60
        // + 60 - 10 = 110. An empty group has no gap to remove.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Get(RectTransform.Rect.Size, axis);
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child takes the inner size, others stop at preferred, and neither
                // goes below min. With min 50 and preferred 120, an inner size of 200 gives 120
                // and one of 30 gives 50. Taking the maximum with min keeps the upper bound from
                // falling under the lower one, on which Math.Clamp would throw.
                float required = Math.Clamp(innerSize, min, flexible > 0 ? Math.Max(min, size) : Math.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is aligned inside its slot: a child of 80 in a
                    // slot of 200, centred, moves by 60.
                    float offsetInCell = (required - RectTransform.Get(child.SizeDelta, axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        // The stored totals include padding, so they compare directly with the full size of the
        // rectangle.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // When no child is flexible, the surplus moves the whole block by the alignment;
            // padding is taken off first because GetStartOffset adds it again. Otherwise the
            // surplus is split per unit of flexible size: 60 left over with a total of 3 gives 20
            // per unit.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Equal totals leave nothing to interpolate and would divide by zero. With min 100,
        // preferred 300 and size 200 the factor is 0.5, so each child ends halfway between its own
        // two sizes. Below the total min it stays 0 and the children run past the end.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // The flexible part is nonzero only once the factor has reached 1, so children grow
            // past preferred only after all have reached it.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the slot and not by the child's own size, so uncontrolled children are
            // still spread out.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        // A child whose size is not controlled reports its current size as both min and preferred,
        // and its layout elements are not consulted.
        if (!controlSize)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            LayoutSizes.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        // Forced expansion gives a weight of at least 1: 0 becomes 1, while 3 stays 3 and still
        // takes a larger share.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}
