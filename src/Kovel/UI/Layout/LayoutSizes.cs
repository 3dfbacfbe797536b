/*
 * Combines the sizes of the layout elements on one object into the value a fitter or group works
 * with. The single-value getters go through Get, which walks the elements for one kind of size,
 * while GetSizes gathers all three sizes of an axis in one walk with Take applying the same rule.
 * Both use one scratch list per thread. The elements' values are read as they stand, so their
 * layout inputs must have been computed before.
 */
namespace Kovel.UI;

/// <summary>
/// Reads the combined layout sizes of an object: among its enabled layout elements the highest priority that
/// sets a value (0 or more) wins; preferred is never below min.
/// </summary>
public static class LayoutSizes
{
    /// <summary>
    /// Created on first use in each thread, since an initializer on a thread-static field runs for
    /// only one thread. It is emptied after each read so that it keeps no components alive. An
    /// element's size getter must not call back into this class, as a nested read would empty the
    /// list being walked.
    /// </summary>
    [ThreadStatic] private static List<ILayoutElement>? _scratch;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Kind.MinWidth, 0);

    /// <summary>
    /// A preferred width below the min is raised to it: min 80 and preferred 50 give 80. This walks
    /// the elements twice, which GetSizes avoids.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(Get(rect, Kind.MinWidth, 0), Get(rect, Kind.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Kind.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Kind.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(Get(rect, Kind.MinHeight, 0), Get(rect, Kind.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Kind.FlexibleHeight, 0);

    /// <summary>Min, preferred and flexible size on one axis in a single pass over the object's elements.</summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        var list = _scratch ??= new List<ILayoutElement>(4);
        list.Clear();
        rect.GameObject.GetComponents(list);
        // Zero is the result for any size that no enabled element sets.
        min = preferred = flexible = 0;
        // Each size tracks its own best priority, so they can come from different elements. If
        // priority 1 sets only a min of 80 and priority 0 has min 50 and preferred 200, the result
        // is min 80 and preferred 200.
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, priority, ref min, ref pMin);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, priority, ref preferred, ref pPref);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, priority, ref flexible, ref pFlex);
        }
        list.Clear();
        // Raised only after the walk, when both winners are known.
        preferred = Math.Max(min, preferred);
    }

    private static void Take(float v, int priority, ref float result, ref int best)
    {
        // A negative value leaves the best priority untouched, so an element of lower priority can
        // still supply the size.
        if (v < 0 || priority < best) return;
        // A higher priority replaces the result even with a smaller value; between equal
        // priorities the larger value wins, so 40 and 60 give 60.
        if (priority > best)
        {
            result = v;
            best = priority;
        }
        else if (v > result) result = v;
    }

    private enum Kind { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    /// <summary>
    /// Returns the fallback when no enabled element sets the value.
    /// </summary>
    private static float Get(RectTransform rect, Kind kind, float fallback)
    {
        var list = _scratch ??= new List<ILayoutElement>(4);
        list.Clear();
        rect.GameObject.GetComponents(list);
        float result = fallback;
        int bestPriority = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is Behaviour b && !b.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < bestPriority) continue;
            float v = kind switch
            {
                Kind.MinWidth => e.MinWidth,
                Kind.PreferredWidth => e.PreferredWidth,
                Kind.FlexibleWidth => e.FlexibleWidth,
                Kind.MinHeight => e.MinHeight,
                Kind.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before the priority is recorded, so an unset value does not block lower
            // priorities.
            if (v < 0) continue;
            // Must match the rule in Take, or a fitter and a group would read different sizes from
            // the same object.
            if (priority > bestPriority)
            {
                result = v;
                bestPriority = priority;
            }
            else if (v > result) result = v;
        }
        list.Clear();
        return result;
    }
}
