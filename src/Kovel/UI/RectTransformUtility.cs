/*
 * Forwards screen-point queries to the given RectTransform, which does the ray and plane work, and
 * converts between world and screen points; it keeps no state of its own.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>Screen and rectangle conversions for scripts; a null camera means an overlay canvas (screen space is world space).</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        rect.ScreenPointToLocalPoint(screenPoint, camera, out localPoint);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        // Assigned before the early return, so a ray parallel to the rectangle's plane gives false
        // and a zero point.
        worldPoint = default;
        if (!rect.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return false;
        // The local hit lies in the rectangle's plane, hence z 0.
        worldPoint = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        rect.ContainsScreenPoint(screenPoint, camera);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        // Depth is dropped with or without a camera: here (3, 4, 9) gives (3, 4).
        if (camera == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }
}
