using System.Numerics;
using Kovel.EventSystems;

namespace Kovel.UI;

/// <summary>
/// Finds the graphics of the canvas beside it under a pointer: raycast targets that are drawn, whose rectangle
/// holds the point and that no filter (canvas group, mask, alpha hit test) refuses, topmost first.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private readonly List<Graphic> _hits = new();

    /// <summary>Graphics facing away from the camera take no hits.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    public override IScreenCamera? EventCamera => Canvas?.EventCamera;

    /// <summary>Overlays are above everything drawn by cameras.</summary>
    public override int SortOrderPriority =>
        Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.SortingOrder : int.MinValue;

    public override int RenderOrderPriority =>
        Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.SortingOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var drawing = canvas;
        while (!drawing.DrawsOnItsOwn && drawing.ParentCanvas is { } p) drawing = p;
        var camera = canvas.EventCamera;
        var position = eventData.Position;
        if (canvas.EffectiveRenderMode != RenderMode.ScreenSpaceOverlay && camera is Kovel.Rendering.Camera cam)
        {
            // Points outside the camera's viewport hit nothing of its canvases.
            var px = cam.PixelRect;
            if (!px.Contains(position)) return;
        }
        _hits.Clear();
        var graphics = drawing.DrawOrder;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g.IsDestroyed || !g.RaycastTarget || g.Depth < 0 || !g.IsActiveAndEnabled) continue;
            if (!ReferenceEquals(g.Canvas, canvas) && !BelongsTo(g, canvas)) continue;
            if (!g.RectTransform.ContainsScreenPoint(position, camera)) continue;
            if (IgnoreReversedGraphics && camera is Kovel.Rendering.Camera c2)
            {
                var forward = Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation);
                if (Vector3.Dot(c2.Transform.Forward, forward) <= 0) continue;
            }
            if (!g.Raycast(position, camera)) continue;
            _hits.Add(g);
        }
        _hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        int order = canvas.RootCanvas.SortingOrder;
        for (int i = 0; i < _hits.Count; i++)
        {
            var g = _hits[i];
            float distance = 0;
            var world = g.Transform.Position;
            if (camera is Kovel.Rendering.Camera c3) distance = Vector3.Dot(world - c3.Transform.Position, c3.Transform.Forward);
            resultAppendList.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = distance,
                Depth = g.Depth,
                SortingOrder = order,
                ScreenPosition = position,
                WorldPosition = world,
                Index = resultAppendList.Count,
            });
        }
        _hits.Clear();
    }

    /// <summary>Graphics of inline nested canvases count for the raycaster of the canvas they draw with.</summary>
    private static bool BelongsTo(Graphic g, Canvas canvas)
    {
        var c = g.Canvas;
        while (c != null && !ReferenceEquals(c, canvas))
        {
            if (c.DrawsOnItsOwn || c.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true }) return false;
            c = c.ParentCanvas;
        }
        return c != null;
    }
}
