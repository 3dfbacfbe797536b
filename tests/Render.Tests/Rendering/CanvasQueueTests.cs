/*
 * Layers canvases and quads under one camera and reads pixels back to see which of them ended up
 * on top. CameraCanvas ties a canvas to the camera and fills a rectangle of it through Panel; the
 * tests then vary sorting order, nesting or depth. Each test renders two frames and samples only
 * the second.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>Camera and world canvases draw inside their camera's queue, sorted with renderers.</summary>
[Collection("gpu")]
public sealed class CanvasQueueTests
{
    private readonly GpuFixture _gpu;

    public CanvasQueueTests(GpuFixture gpu) => _gpu = gpu;

    private static Canvas CameraCanvas(Camera cam, int order, Rect panel, Color color)
    {
        var canvas = new GameObject("canvas " + order).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The same distance for each canvas made here, so depth can't rank them and SortingOrder
        // has to.
        canvas.PlaneDistance = 10;
        canvas.SortingOrder = order;
        Panel(canvas, panel, color);
        return canvas;
    }

    private static Image Panel(Canvas canvas, Rect rect, Color color)
    {
        var go = new GameObject("panel");
        var rt = go.AddComponent<RectTransform>();
        // Parented before the rectangle is set, because the anchors in Set refer to the parent.
        // Passing false keeps the local values instead of preserving the world placement.
        rt.SetParent(canvas.Transform, false);
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, rect.Size, rect.Position);
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Order 1 puts the green quad over red (0) but under blue (2), order 3 puts it over both, and
    /// order -1 under both.
    /// </summary>
    [GpuTheory]
    [InlineData(1, 0, 255, 0, 0, 0, 255)]
    [InlineData(3, 0, 255, 0, 0, 255, 0)]
    [InlineData(-1, 255, 0, 0, 0, 0, 255)]
    public void A_quad_sorts_between_two_camera_canvas_panels_by_its_order(int quadOrder, int r1, int g1, int b1, int r2, int g2, int b2)
    {
        var (left, middle, right) = _gpu.Run(() =>
        {
            var (cam, rt) = MakeCamera(Color.Black);
            // Red over the whole view at order 0, blue over the right half at order 2.
            CameraCanvas(cam, 0, new Rect(0, 0, Size, Size), new Color(1, 0, 0));
            CameraCanvas(cam, 2, new Rect(Size / 2, 0, Size / 2, Size), new Color(0, 0, 1));
            // A green transparent quad over the middle half (pixels 16..48), in front of both canvases in depth.
            Quad("effect", new Vector3(0, 0, 0), Glass(new Color(0, 1, 0, 1))).SortingOrder = quadOrder;
            RenderFrame(rt);
            var t = RenderFrame(rt);
            if (quadOrder == 1) ImageAssert.Matches(t, "canvas-quad-between-panels");
            // Column 8 is outside the quad, column 24 has the quad over the red panel alone, and
            // column 40 has it where both panels overlap.
            return (t.GetPixel(8, 32), t.GetPixel(24, 32), t.GetPixel(40, 32));
        });
        AssertColor(C(255, 0, 0), left);
        AssertColor(C(r1, g1, b1), middle);
        AssertColor(C(r2, g2, b2), right);
    }

    /// <summary>
    /// When overriding, the nested canvas ranks at 2, above the quad at 1, so blue shows. Otherwise
    /// its own order has no effect: it draws with the root at 0 and the green quad covers it.
    /// </summary>
    [GpuTheory]
    [InlineData(true, 0, 0, 255)]
    [InlineData(false, 0, 255, 0)]
    public void A_nested_canvas_that_overrides_sorting_is_its_own_queue_entry(bool overrideSorting, int r, int g, int b)
    {
        var px = _gpu.Run(() =>
        {
            var (cam, rt) = MakeCamera(Color.Black);
            var root = CameraCanvas(cam, 0, new Rect(0, 0, Size, Size), new Color(1, 0, 0));
            var nestedGo = new GameObject("nested");
            nestedGo.AddComponent<RectTransform>().SetParent(root.Transform, false);
            var nested = nestedGo.AddComponent<Canvas>();
            nested.OverrideSorting = overrideSorting;
            nested.SortingOrder = 2;
            var nrt = nested.RectTransform;
            // Stretches the nested canvas over the whole root, so its panel covers the same area
            // as the red one.
            nrt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Panel(nested, new Rect(0, 0, Size, Size), new Color(0, 0, 1));
            // Order 1: above the root canvas (and the nested one drawing inline with it), below an overriding one.
            Quad("effect", Vector3.Zero, Glass(new Color(0, 1, 0, 1))).SortingOrder = 1;
            RenderFrame(rt);
            return RenderFrame(rt).GetPixel(32, 32);
        });
        AssertColor(C(r, g, b), px);
    }

    [GpuFact]
    public void A_world_space_canvas_behind_a_cube_is_hidden_by_it()
    {
        var (centre, side) = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black, orthographic: false);
            var cube = new GameObject("cube");
            cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(1f);
            cube.AddComponent<MeshRenderer>().SharedMaterial = Solid(new Color(0, 0, 1));
            var canvas = new GameObject("world canvas").AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            var crt = canvas.RectTransform;
            crt.SizeDelta = new Vector2(400, 400);
            crt.Position = new Vector3(0, 0, 2);
            // 400 canvas units × 0.01 make 4 world units, so the canvas behind sticks out around
            // the cube, which is 1 unit wide.
            crt.LocalScale = new Vector3(0.01f);
            Panel(canvas, new Rect(0, 0, 400, 400), new Color(1, 0, 0));
            RenderFrame(rt);
            var t = RenderFrame(rt);
            // The first sample is on the cube; the second, ten pixels to the left, is past its
            // edge but still on the canvas.
            return (t.GetPixel(32, 32), t.GetPixel(22, 32));
        });
        AssertColor(C(0, 0, 255), centre);
        AssertColor(C(255, 0, 0), side);
    }
}
