using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// Clips everything under it to its rectangle without the stencil (cheaper than a mask; nested clips
/// intersect). Disabling and enabling it again re-clips. Pointer hits outside the rectangle do not reach
/// the children.
/// </summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera) =>
        !IsActiveAndEnabled || RectTransform.ContainsScreenPoint(screenPoint, eventCamera);

    protected override void OnEnable() => CanvasSystem.HierarchyChanged();

    protected override void OnDisable() => CanvasSystem.HierarchyChanged();

    /// <summary>The nearest enabled clip on the object or its parents.</summary>
    public static RectMask2D? FindFor(Component component) => component.GetComponentInParent<RectMask2D>();
}
