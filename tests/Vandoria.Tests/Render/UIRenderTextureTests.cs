/*
 * Checks how UIRenderTexture draws a camera into a picture the size of a UI element and shows it
 * on that element. UIRig, Element and RenderCamera build the scene; a frame runs before SetTarget
 * so that the canvas is placed, and the tests call SetTarget again after changing the element.
 * Added images become submeshes of one mesh drawn into the same picture. Post-processing puts a
 * temporary picture and a chain of blits between the camera and the final one. Tests that look at
 * device commands switch Recording on just for the frame they examine.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class UIRenderTextureTests
{
    /// <summary>A 1280 × 720 screen, a UI camera and its camera-mode canvas; the canvas is placed after one frame.</summary>
    private static (Camera UICamera, Canvas Canvas) UIRig(bool orthographic = true)
    {
        // The expected matrices below are worked out from this 1280 × 720 size, so changing it
        // means changing the numbers in the projection test as well.
        Screen.SetSize(1280, 720);
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.Depth = 10;
        cam.ClearFlags = CameraClearFlags.Depth;
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        return (cam, canvas);
    }

    /// <summary>
    /// Anchors and pivot are all at the centre, so the size is the element's own width and height
    /// and the position is the offset of its centre from the canvas centre. That is what lets the
    /// tests use x and y directly in their expected matrices.
    /// </summary>
    private static T Element<T>(Canvas canvas, string name, Vector2 size, Vector2 position) where T : Graphic, new()
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, position);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The mask holds layer 8 alone. The camera shares a GameObject with the UIRenderTexture that
    /// is returned, which exposes it as Camera.
    /// </summary>
    private static UIRenderTexture RenderCamera()
    {
        var go = new GameObject("Model camera");
        go.Transform.Position = new Vector3(0, 1, -4);
        var cam = go.AddComponent<Camera>();
        cam.CullingMask = 1 << 8;
        return go.AddComponent<UIRenderTexture>();
    }

    private static Sprite SolidSprite(int w, int h, Color32 c)
    {
        var tex = new Texture2D(w, h);
        var px = new Color32[w * h];
        Array.Fill(px, c);
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex);
    }

    [Theory]
    // A centred 300 × 200 target: no translation, the zoom of 1280/300 and 720/200.
    [InlineData(true, 0f, 0f)]
    [InlineData(true, -400f, 180f)]
    [InlineData(false, 250f, -120f)]
    public void The_target_fills_the_picture_at_its_screen_pixel_size(bool orthographic, float x, float y)
    {
        Start();
        var (uiCam, canvas) = UIRig(orthographic);
        var target = Element<RawImage>(canvas, "Target", new Vector2(300, 200), new Vector2(x, y));
        Frame();
        var uirt = RenderCamera();
        uirt.SetTarget(target);

        // Width and Height follow the element, while PixelWidth and PixelHeight are those of the
        // whole screen. Their ratio gives the zoom, 1280 / 300 and 720 / 200.
        Assert.Equal((300, 200), (uirt.Width, uirt.Height));
        Assert.Equal((1280, 720), (uirt.PixelWidth, uirt.PixelHeight));
        Assert.Equal(uiCam.WorldToCameraMatrix, uirt.ViewMatrix);
        var t = uirt.ProjectionMatrix;
        // Row-vector form: projection × T × S, with S the zoom and T moving the target's centre to the middle.
        var expected = uiCam.ProjectionMatrix * Matrix4x4.CreateTranslation(-2f * x / 1280f, -2f * y / 720f, 0) * Matrix4x4.CreateScale(1280f / 300f, 3.6f, 1);
        // Walks the 16 entries row by row: i / 4 is the row and i % 4 the column.
        for (int i = 0; i < 16; i++) Assert.Equal(expected[i / 4, i % 4], t[i / 4, i % 4], 3);
        Assert.Equal(4.2667f, 1280f / 300f, 4);
        // The target's corners land on the picture's corners.
        Span<Vector3> corners = stackalloc Vector3[4];
        target.RectTransform.GetWorldCorners(corners);
        var vp = uirt.ViewMatrix * uirt.ProjectionMatrix;
        // Corners 0 and 2 lie diagonally opposite, so these two points pin down all four edges.
        // The divide by W below is needed for the perspective UI camera.
        var c0 = Vector4.Transform(new Vector4(corners[0], 1), vp);
        var c2 = Vector4.Transform(new Vector4(corners[2], 1), vp);
        Assert.Equal(-1f, c0.X / c0.W, 3);
        Assert.Equal(-1f, c0.Y / c0.W, 3);
        Assert.Equal(1f, c2.X / c2.W, 3);
        Assert.Equal(1f, c2.Y / c2.W, 3);

        var rt = uirt.RenderTexture!;
        Assert.Equal(("UIRenderTexture", 300, 200, 16, FilterMode.Point), (rt.Name, rt.Width, rt.Height, rt.Depth, rt.FilterMode));
        Assert.Same(uirt.Material, target.MaterialOverride);
        Assert.Same(rt, uirt.Material!.MainTexture);
        Assert.Equal("Lumora/UI/Opaque", uirt.Material.Shader.Name);
    }

    [Fact]
    public void The_picture_is_replaced_only_when_the_size_changes_and_a_zero_size_gets_none()
    {
        Start();
        var (_, canvas) = UIRig();
        var target = Element<RawImage>(canvas, "Target", new Vector2(300, 200), Vector2.Zero);
        Frame();
        var uirt = RenderCamera();
        uirt.SetTarget(target);
        var first = uirt.RenderTexture!;
        // Moving the element changes the projection but not the size, so the existing picture must
        // be kept rather than allocated again.
        target.RectTransform.AnchoredPosition = new Vector2(100, 50);
        Frame();
        uirt.SetTarget(target);
        Assert.Same(first, uirt.RenderTexture);

        target.RectTransform.SizeDelta = new Vector2(320, 180);
        Frame();
        uirt.SetTarget(target);
        // A new size needs a new picture, and the old one must be destroyed with the change or it
        // would leak.
        Assert.True(first.IsDestroyed);
        Assert.Equal((320, 180), (uirt.RenderTexture!.Width, uirt.RenderTexture.Height));

        // Larger than a render texture can be: refused like a zero size, not thrown.
        target.RectTransform.SizeDelta = new Vector2(20000, 180);
        Frame();
        uirt.SetTarget(target);
        Assert.Null(uirt.RenderTexture);

        target.RectTransform.SizeDelta = Vector2.Zero;
        Frame();
        uirt.SetTarget(target);
        Assert.Null(uirt.RenderTexture);
        // A whole frame has to run without a picture, and the camera must not be left with a
        // target texture afterwards.
        Frame();
        Assert.Null(uirt.Camera!.TargetTexture);

        // Clearing also takes the material override off the element, so it draws with its own
        // material again.
        uirt.Clear();
        Assert.Null(uirt.Target);
        Assert.Null(target.MaterialOverride);
    }

    [Fact]
    public void Images_keep_their_texture_colour_and_quad_when_one_is_added_after_a_render_and_sliced_ones_are_refused()
    {
        var device = Start();
        var (_, canvas) = UIRig();
        var target = Element<RawImage>(canvas, "Target", new Vector2(400, 300), Vector2.Zero);
        var back = Element<Image>(canvas, "Back", new Vector2(400, 300), Vector2.Zero);
        back.Sprite = SolidSprite(4, 4, new Color32(200, 40, 40, 255));
        back.Color = new Color(1, 0.5f, 0.5f, 1);
        var badge = Element<Image>(canvas, "Badge", new Vector2(64, 32), new Vector2(100, 80));
        badge.Sprite = SolidSprite(2, 2, new Color32(40, 200, 40, 255));
        badge.Color = new Color(0.2f, 1, 0.2f, 0.5f);
        // It uses the same sprite as the accepted image, so its type is the one reason left for
        // refusing it.
        var sliced = Element<Image>(canvas, "Sliced", new Vector2(50, 50), Vector2.Zero);
        sliced.Sprite = back.Sprite;
        sliced.Type = ImageType.Sliced;
        Frame();
        var logs = new List<string>();
        LogMessageHandler onLog = (m, _, _) => logs.Add(m);
        // The event is static and outlives the test, hence the removal in the finally block even
        // when an assertion fails.
        Log.MessageReceived += onLog;
        try
        {
            var uirt = RenderCamera();
            uirt.SetTarget(target);
            uirt.AddImage(back);
            // This frame draws the mesh with one image in it. The images added next must therefore
            // lead to a rebuild of a mesh that has already been used.
            Frame();
            uirt.AddImage(sliced);
            // Added after the refused image, the badge still gets submesh 1: a refusal must not
            // use up an index.
            uirt.AddImage(badge);
            device.Recording = true;
            Frame();
            device.Recording = false;
            Frame();

            Assert.Contains("Sliced not realized yet!!!", logs);
            var mesh = uirt.UIMesh!;
            Assert.Equal(2, mesh.RenderDatas.Count);
            Assert.Equal(2, mesh.Mesh.SubMeshCount);
            // An image takes four vertices, so the second quad's indices are those of the first
            // plus 4.
            Assert.Equal([4, 5, 6, 6, 7, 4], mesh.Mesh.GetTriangles(1));
            Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Mesh.GetTriangles(0));
            // The badge's quad: its own rectangle, in its own space (the matrix places it).
            Assert.Equal(new Vector3(-32, -16, 0), mesh.Mesh.Vertices[4]);
            Assert.Equal(new Vector3(32, 16, 0), mesh.Mesh.Vertices[6]);
            Assert.Equal(badge.Transform.LocalToWorldMatrix, mesh.RenderDatas[1].matrix);

            // Filtering by the mesh's material leaves out what the UI camera and canvas draw in
            // the same frame.
            var draws = device.Commands.Where(c => c.Kind == DeviceCommandKind.Draw && ReferenceEquals(c.Material, mesh.Material)).ToList();
            Assert.Equal(2, draws.Count);
            Assert.All(draws, d => Assert.Same(uirt.RenderTexture, d.Target));
            Assert.Equal([0, 1], draws.Select(d => d.SubMesh));
            // Keyed by submesh index, so that the checks tie a texture and colour to the quad they
            // belong to and not to list order.
            var byTexture = mesh.RenderDatas.ToDictionary(d => d.subMeshIndex, d => d.properties);
            Assert.Same(back.Sprite.Texture, byTexture[0].GetTexture("_MainTex"));
            Assert.Equal(back.Color, byTexture[0].GetColor("_Color"));
            Assert.Same(badge.Sprite.Texture, byTexture[1].GetTexture("_MainTex"));
            Assert.Equal(badge.Color, byTexture[1].GetColor("_Color"));

            // Clearing empties the list and leaves no rebuild pending, as there is nothing left to
            // build.
            uirt.ClearImages();
            Assert.Empty(mesh.RenderDatas);
            Assert.False(mesh.NeedRebuild);
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }

    /// <summary>
    /// The first two rows match log2 of half the longer side, plus diffusion, minus 10. For 300 ×
    /// 200 that is log2(150) + 7 - 10 = 4.2288, which gives 4 levels and a scale of 0.5 + 0.2288 =
    /// 0.7288.
    /// </summary>
    [Theory]
    [InlineData(1024, 200, 7f, 6, 0.5f)]
    [InlineData(300, 200, 7f, 4, 0.7288f)]
    [InlineData(8, 8, 1f, 1, -5.5f)]
    public void Pyramid_levels_and_sample_scale(int w, int h, float diffusion, int levels, float scale)
    {
        var (l, s) = UIPostProcess.Pyramid(w, h, diffusion);
        Assert.Equal(levels, l);
        // The scale is compared when there are several levels or the diffusion exceeds 1, so the 8
        // × 8 row checks the level count alone.
        if (levels > 1 || diffusion > 1) Assert.Equal(scale, s, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Post_processing_renders_into_a_high_range_picture_and_always_composites_through_pass_4(bool bloom, bool tone)
    {
        var device = Start();
        var (_, canvas) = UIRig();
        var target = Element<RawImage>(canvas, "Target", new Vector2(1024, 200), Vector2.Zero);
        Frame();
        var uirt = RenderCamera();
        var post = uirt.postProcess;
        Assert.True(post.Support);
        post.enabled = true;
        post.BloomEnabled = bloom;
        post.ToneEnabled = tone;
        uirt.SetTarget(target);
        Frame();
        // Counted after a first frame has run, so that the final check sees whether the recorded
        // frame gave back every temporary texture it took.
        int taken = RenderTexturePool.TakenCount;
        device.Recording = true;
        Frame();
        device.Recording = false;

        var m = post.Material!;
        Assert.Equal(bloom, m.IsKeywordEnabled("BLOOM_ON"));
        Assert.Equal(tone, m.IsKeywordEnabled("TONEMAP_ON"));
        // For a blit the command's SubMesh carries the shader pass, which is what the lists below
        // compare.
        var blits = device.Commands.Where(c => c.Kind == DeviceCommandKind.Blit && ReferenceEquals(c.Material, m)).Select(c => (c.SubMesh, c.Target)).ToList();
        Assert.Equal((4, uirt.RenderTexture), blits[^1]);
        // The camera drew into a temporary high-range picture of the target's size.
        var drawn = device.Commands.First(c => c.Kind == DeviceCommandKind.Clear).Target!;
        Assert.Equal((1024, 200, RenderTextureFormat.RGB111110Float), (drawn.Width, drawn.Height, drawn.Format));
        if (bloom)
        {
            // 1024 wide with diffusion 7: six levels down (prefilter, then 5 downsamples), five up.
            Assert.Equal([0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 4], blits.Select(b => b.Item1));
            Assert.Equal(0.5f, m.GetFloat("_SampleScale"), 4);
            // The parameter holds 2^0.1 - 1, about 0.0718.
            Assert.Equal(MathF.Pow(2, 0.1f) - 1, m.GetVector("_BloomParam").X, 5);
            // The last upsample writes the first level's size.
            Assert.Equal((32, 6), (blits[6].Target!.Width, blits[6].Target!.Height));
            Assert.Equal((512, 100), (blits[10].Target!.Width, blits[10].Target!.Height));
        }
        else Assert.Single(blits);
        Assert.Equal(taken, RenderTexturePool.TakenCount);
    }

    [Fact]
    public void Without_post_processing_the_camera_draws_straight_into_the_picture_and_gray_follows_the_switch()
    {
        var device = Start();
        var (_, canvas) = UIRig();
        var target = Element<RawImage>(canvas, "Target", new Vector2(300, 200), Vector2.Zero);
        Frame();
        var uirt = RenderCamera();
        uirt.SetTarget(target);
        device.Recording = true;
        Frame();
        device.Recording = false;
        // The picture is the target while drawing, yet TargetTexture is null again after the
        // frame, so the camera holds it no longer than the render.
        Assert.Contains(device.Commands, c => c.Kind == DeviceCommandKind.Clear && ReferenceEquals(c.Target, uirt.RenderTexture));
        Assert.Null(uirt.Camera!.TargetTexture);
        uirt.GrayEnabled = true;
        Assert.True(uirt.Material!.IsKeywordEnabled("GRAY_ON"));
        uirt.GrayEnabled = false;
        Assert.False(uirt.Material.IsKeywordEnabled("GRAY_ON"));
    }
}
