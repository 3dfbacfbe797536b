using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.UI;

/// <summary>
/// A scroll view inside another one: every drag goes to the outer view as well, and a drag across this view's
/// own direction (more than 45° from it) switches this view off and the outer one on until the drag ends.
/// </summary>
public class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The outer scroll view; the second one up the parents when not set.</summary>
    public ScrollRect? anotherScrollRect;

    /// <summary>This view scrolls vertically (false: horizontally).</summary>
    public bool thisIsUpAndDown = true;

    private ScrollRect? thisScrollRect;

    protected override void OnCreate()
    {
        thisScrollRect = GetComponent<ScrollRect>()
            ?? throw new InvalidOperationException($"NestedScrollRect.OnCreate: '{Name}' has no scroll view of its own.");
        anotherScrollRect ??= FindOuter()
            ?? throw new InvalidOperationException($"NestedScrollRect.OnCreate: '{Name}' has no outer scroll view among its parents.");
    }

    private ScrollRect? FindOuter()
    {
        int seen = 0;
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is not { } s) continue;
            if (++seen == 2) return s;
        }
        return null;
    }

    private ScrollRect Outer => anotherScrollRect ??= FindOuter()
        ?? throw new InvalidOperationException($"NestedScrollRect: '{Name}' has no outer scroll view among its parents.");

    public void OnBeginDrag(PointerEventData eventData) => Outer.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        var outer = Outer;
        outer.OnDrag(eventData);
        float angle = Angle(eventData.Delta, new Vector2(0, 1));
        bool sideways = angle > 45f && angle < 135f;
        if (sideways)
        {
            thisScrollRect!.Enabled = !thisIsUpAndDown;
            outer.Enabled = thisIsUpAndDown;
        }
        else
        {
            outer.Enabled = !thisIsUpAndDown;
            thisScrollRect!.Enabled = thisIsUpAndDown;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var outer = Outer;
        outer.OnEndDrag(eventData);
        outer.Enabled = true;
        thisScrollRect!.Enabled = true;
    }

    /// <summary>Degrees between two vectors, 0 to 180; a vector shorter than 1e-15 makes 0°.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }
}
