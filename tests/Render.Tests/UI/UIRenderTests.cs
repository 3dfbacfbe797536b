/*
 * Draws small canvases in a real 320x240 window and checks single pixels of the captured frame,
 * with the origin at the lower left. Most tests pass a build action to Draw, which supplies a
 * black background and a canvas, and place their graphics with Element. Tests that need several
 * frames, or a hit test besides the picture, do the same setup themselves inside the fixture's
 * Run. Probe points sit just inside or outside an expected edge, so moving a rectangle means
 * working them out again.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using Render.Tests.Rendering;
using Color = Kovel.Color;

namespace Render.Tests.UI;

[Collection("gpu")]
public sealed class UIRenderTests
{
    private readonly GpuFixture _gpu;

    public UIRenderTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>Builds a UI over a black screen, draws one frame and returns the screen (origin lower-left).</summary>
    private Texture2D Draw(Action<Canvas> build)
    {
        // A fresh GUID in the name keeps one capture from being mistaken for another; the file is
        // deleted once its pixels are in memory.
        string path = Path.Combine(Path.GetTempPath(), "kovel-ui-" + Guid.NewGuid().ToString("N") + ".png");
        var image = _gpu.Run(() =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            // Gives the new canvas a frame before build adds elements to it. The picture is taken
            // from the second step, with the capture requested ahead of it.
            Engine.Step(1f / 60);
            build(canvas);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 60);
            return Texture2D.FromImage(File.ReadAllBytes(path));
        });
        File.Delete(path);
        Assert.NotNull(image);
        return image!;
    }

    /// <summary>
    /// Zero anchors and pivot make the rectangle's position the offset of its lower-left corner
    /// from the parent's. It therefore equals screen pixels only directly under the canvas: (30,
    /// 30) inside a parent at (200, 60) starts at (230, 90). The RectTransform is added before T,
    /// so the graphic finds it in place.
    /// </summary>
    private static T Element<T>(Component parent, string name, Rect screenRect) where T : Component, new()
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, screenRect.Size, screenRect.Position);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha; the tolerance absorbs rounding in
    /// blending.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 6)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), Black = new(0, 0, 0, 255), White = new(255, 255, 255, 255);

    [GpuFact]
    public void Sliced_image_keeps_its_corners_and_stretches_edges_and_centre()
    {
        var shot = Draw(canvas =>
        {
            // 12x12: 4 px corners red, edges green, centre blue.
            var t = new Texture2D(12, 12) { FilterMode = FilterMode.Point };
            for (int y = 0; y < 12; y++)
                for (int x = 0; x < 12; x++)
                {
                    // True in the outer 4 pixels of each axis: (0, 0) is outer on both and red,
                    // (0, 5) on one and green, (5, 5) on neither and blue.
                    bool ex = x < 4 || x >= 8, ey = y < 4 || y >= 8;
                    t.SetPixel(x, y, ex && ey ? Red : ex || ey ? Green : Blue);
                }
            t.Apply();
            var image = Element<Image>(canvas, "sliced", new Rect(40, 40, 200, 120));
            image.Sprite = Sprite.Create(t, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
            image.Type = ImageType.Sliced;
        });
        AssertNear(Red, shot.GetPixel(41, 41));
        AssertNear(Red, shot.GetPixel(238, 158));
        AssertNear(Green, shot.GetPixel(140, 41));
        AssertNear(Green, shot.GetPixel(41, 100));
        AssertNear(Blue, shot.GetPixel(140, 100));
        // Tells slicing from plain stretching. The sliced corner ends at 44, so 46 is already
        // centre; stretched whole, the corner would be about 66 by 40 pixels and this point red.
        AssertNear(Blue, shot.GetPixel(46, 46));
        AssertNear(Black, shot.GetPixel(38, 100));
    }

    [GpuFact]
    public void Filled_images_at_a_quarter_show_a_quarter()
    {
        var shot = Draw(canvas =>
        {
            var bar = Element<Image>(canvas, "bar", new Rect(20, 20, 200, 40));
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0.25f;
            bar.Sprite = Sprite.Create(BuiltinTextures.White);
            var dial = Element<Image>(canvas, "dial", new Rect(200, 100, 100, 100));
            dial.Type = ImageType.Filled;
            dial.FillMethod = FillMethod.Radial360;
            dial.FillOrigin = 2; // top, clockwise: the top-right quarter
            dial.FillAmount = 0.25f;
            dial.Color = Green;
        });
        AssertNear(White, shot.GetPixel(25, 40));
        // A quarter of 200 is 50, so the bar ends at x = 70; the probes at 66 and 74 stand on
        // either side of that edge.
        AssertNear(White, shot.GetPixel(66, 40));
        AssertNear(Black, shot.GetPixel(74, 40));
        AssertNear(Black, shot.GetPixel(200, 40));
        // The dial's centre is (250, 150), and the four probes lie 25 pixels from it on both axes,
        // one in each quarter.
        AssertNear(Green, shot.GetPixel(275, 175));
        AssertNear(Black, shot.GetPixel(225, 175));
        AssertNear(Black, shot.GetPixel(225, 125));
        AssertNear(Black, shot.GetPixel(275, 125));
    }

    [GpuFact]
    public void Stencil_mask_clips_children_to_its_shape_and_rect_mask_to_its_rectangle()
    {
        var shot = Draw(canvas =>
        {
            var disc = new Texture2D(32, 32);
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    disc.SetPixel(x, y, (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) <= 256 ? White : new Color32(0, 0, 0, 0));
            disc.Apply();
            var mask = Element<Image>(canvas, "mask", new Rect(40, 60, 120, 120));
            mask.Sprite = Sprite.Create(disc);
            mask.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
            // Reaches 20 pixels past the mask on each side, covering 20 to 180 across and 40 to
            // 200 up, so there is red to cut off all round.
            var child = Element<Image>(mask, "child", new Rect(-20, -20, 160, 160));
            child.Color = Red;
            var clip = Element<Image>(canvas, "clip", new Rect(200, 60, 60, 60));
            clip.Color = Blue;
            clip.GameObject.AddComponent<RectMask2D>();
            var clipped = Element<Image>(clip, "clipped", new Rect(30, 30, 100, 100));
            clipped.Color = Green;
            // Drawn after the mask: not clipped.
            var after = Element<Image>(canvas, "after", new Rect(10, 10, 10, 10));
            after.Color = White;
        });
        AssertNear(Red, shot.GetPixel(100, 120));
        // Inside the mask's rectangle but about 78 pixels from the disc's centre, whose radius is
        // 60. Black here proves clipping by shape; the next two points lie outside the rectangle
        // altogether.
        AssertNear(Black, shot.GetPixel(45, 65));
        AssertNear(Black, shot.GetPixel(30, 120));
        AssertNear(Black, shot.GetPixel(100, 190));
        // The clip covers 200 to 260 by 60 to 120 and its child starts at (230, 90), so they
        // overlap here. The point (270, 130) is in the child but past the clip, and so stays
        // black.
        AssertNear(Green, shot.GetPixel(250, 110));
        AssertNear(Blue, shot.GetPixel(210, 70));
        AssertNear(Black, shot.GetPixel(270, 130));
        AssertNear(White, shot.GetPixel(15, 15));
    }

    [GpuFact]
    public void Canvas_group_fade_blends_its_subtree()
    {
        var shot = Draw(canvas =>
        {
            var panel = Element<Image>(canvas, "panel", new Rect(20, 20, 100, 100));
            panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var inner = Element<Image>(panel, "inner", new Rect(25, 25, 50, 50));
            inner.Color = Red;
            var solid = Element<Image>(canvas, "solid", new Rect(200, 20, 50, 50));
        });
        // White at half alpha over black gives 128.
        AssertNear(new Color32(128, 128, 128, 255), shot.GetPixel(30, 30));
        // The inner image is blended at half over the half-grey panel.
        AssertNear(new Color32(191, 64, 64, 255), shot.GetPixel(70, 70));
        // Outside the group, so its alpha does not reach this image.
        AssertNear(White, shot.GetPixel(225, 45));
    }

    [GpuFact]
    public void Disabling_a_rect_mask_unclips_and_enabling_it_clips_again()
    {
        RectMask2D? mask = null;
        var shots = new List<Texture2D>();
        string path = Path.Combine(Path.GetTempPath(), "kovel-ui-" + Guid.NewGuid().ToString("N") + ".png");
        // Does its own setup because it needs three frames of the same scene, while Draw yields
        // one.
        _gpu.Run(() =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            Engine.Step(1f / 60);
            var clip = Element<Image>(canvas, "clip", new Rect(20, 20, 40, 40));
            clip.Color = Blue;
            mask = clip.GameObject.AddComponent<RectMask2D>();
            Element<Image>(clip, "child", new Rect(30, 30, 60, 60)).Color = Green;
            foreach (bool on in new[] { true, false, true })
            {
                mask.Enabled = on;
                _gpu.Window.CaptureNextFrame(path);
                Engine.Step(1f / 60);
                // Each pass writes to the same path, so the picture must be read before the next
                // capture replaces it.
                shots.Add(Texture2D.FromImage(File.ReadAllBytes(path))!);
            }
        });
        File.Delete(path);
        AssertNear(Black, shots[0].GetPixel(80, 80));
        AssertNear(Green, shots[1].GetPixel(80, 80));
        AssertNear(Black, shots[2].GetPixel(80, 80));
        // The child begins at (50, 50), inside the clip, so green here shows that the black at
        // (80, 80) comes from clipping and not from a child that is no longer drawn.
        AssertNear(Green, shots[2].GetPixel(50, 50));
    }

    private sealed class LabelDrawer : Behaviour
    {
        public GuiStyle Style { get; } = new() { FontSize = 40, TextColor = new Color(1, 1, 0, 1) };

        /// <summary>
        /// Label rectangles count y from the top, so this one covers rows 170 to 229 when counted
        /// from the bottom, the range the test scans.
        /// </summary>
        protected override void OnGui() => Gui.Label(new Rect(10, 10, 200, 60), "MMMM", Style);
    }

    [GpuFact]
    public void Gui_labels_draw_over_the_canvases_from_the_top_left()
    {
        var shot = Draw(canvas =>
        {
            Element<Image>(canvas, "cover", new Rect(0, 0, 320, 240)).Color = Blue;
            new GameObject("labels").AddComponent<LabelDrawer>();
        });
        int yellow = 0;
        for (int x = 10; x < 210; x++)
            for (int y = 240 - 70; y < 240 - 10; y++)
            {
                var p = shot.GetPixel(x, y);
                // The low blue limit matters: the cover behind the text is pure blue, and only
                // yellow passes all three conditions.
                if (p.R > 200 && p.G > 200 && p.B < 80) yellow++;
            }
        Assert.True(yellow > 400, $"only {yellow} label pixels in the top-left corner");
        AssertNear(Blue, shot.GetPixel(160, 60));
    }

    [GpuFact]
    public void Camera_mode_canvas_fills_its_camera_view_and_takes_hits_through_it()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-ui-" + Guid.NewGuid().ToString("N") + ".png");
        var (shot, hits) = _gpu.Run(() =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            // Away from the origin, so the elements land on their expected pixels only if the
            // canvas is placed by its camera and not at a fixed spot in the world.
            cam.Transform.Position = new Vector3(3, 2, -5);
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = cam;
            canvas.PlaneDistance = 10;
            canvas.GameObject.AddComponent<GraphicRaycaster>();
            var es = new GameObject("es").AddComponent<Kovel.EventSystems.EventSystem>();
            Engine.Step(1f / 60);
            Element<Image>(canvas, "red", new Rect(20, 20, 60, 60)).Color = Red;
            Element<Image>(canvas, "green", new Rect(200, 150, 60, 60)).Color = Green;
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 60);
            var results = new List<Kovel.EventSystems.RaycastResult>();
            // The point lies inside the green image, 200 to 260 by 150 to 210, and well clear of
            // the red one, so exactly one name is expected. It is also the pixel probed for green
            // below, which ties picture and hit test together.
            es.RaycastAll(new Kovel.EventSystems.PointerEventData(es) { Position = new Vector2(230, 180) }, results);
            return (Texture2D.FromImage(File.ReadAllBytes(path)), results.Select(r => r.GameObject!.Name).ToList());
        });
        File.Delete(path);
        AssertNear(Red, shot!.GetPixel(50, 50));
        AssertNear(Green, shot.GetPixel(230, 180));
        AssertNear(Black, shot.GetPixel(150, 120));
        Assert.Equal(new[] { "green" }, hits);
    }
}
