/*
 * Renders UI text links and mirrored images and checks them by pixel statistics or against
 * reference pictures. Two tests share Render, which builds the components scene in an enlarged
 * window and returns the screenshot with the rectangles of the parts to examine; Ink, Mean and the
 * local Mismatches then measure pixels inside those rectangles. The other two build a small canvas
 * of their own at the default window size and compare the whole image. In each case a capture is
 * requested first, and the engine step after it produces the file.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using Render.Tests.Rendering;
using Vandoria.Desktop.SampleScenes;
using Color = Kovel.Color;
using Raylib = Raylib_cs.Raylib;

namespace Render.Tests.UI;

/// <summary>Whole-image tests of the "UIComponents" scene at 1280x720: what its gradient link and mirrored images draw.</summary>
[Collection("gpu")]
public sealed class UIComponentsRenderTests
{
    private readonly GpuFixture _gpu;

    public UIComponentsRenderTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Raid and Sword hold one rectangle per box of the gradient and the plain link, so a link
    /// wrapped over two lines has two. The rectangles are used directly as pixel coordinates of
    /// Image.
    /// </summary>
    private sealed record Shot(Texture2D Image, Rect[] Raid, Rect[] Sword, Rect Heart, Rect Rings);

    /// <summary>
    /// Transforms only two opposite corners, which is enough as long as the component is not
    /// rotated.
    /// </summary>
    private static Rect ScreenRect(Component c, Rect local)
    {
        var a = c.Transform.TransformPoint(new Vector3(local.XMin, local.YMin, 0));
        var b = c.Transform.TransformPoint(new Vector3(local.XMax, local.YMax, 0));
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    private static Rect WorldRect(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are the bottom-left and the top-right one, which between them span the
        // rectangle.
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>Renders the scene after 30 frames; set KOVEL_UI_SHOT to a path to keep the screenshot.</summary>
    private Shot Render()
    {
        string keep = Environment.GetEnvironmentVariable("KOVEL_UI_SHOT") ?? "";
        // The path decides the file's fate: a name taken from the variable is kept, while a
        // generated one in the temp folder is deleted at the end of this method.
        string path = keep.Length > 0 ? Path.GetFullPath(keep) : Path.Combine(Path.GetTempPath(), "kovel-components-" + Guid.NewGuid().ToString("N") + ".png");
        var shot = _gpu.Run(() =>
        {
            // The window and the Screen size are changed together so that layout and framebuffer
            // agree. The finally block puts both back to 320x240 even when the scene fails,
            // because the other tests of the collection share this window.
            Raylib.SetWindowSize(1280, 720);
            try
            {
                Screen.SetSize(1280, 720);
                var s = UIComponentsScene.Build(SceneManager.ActiveScene);
                for (int i = 0; i < 30; i++) Engine.Step(1f / 60);
                // This only requests the capture. The file exists after the next Step, so reading
                // it must come after that call.
                _gpu.Window.CaptureNextFrame(path);
                Engine.Step(1f / 60);
                // The link boxes are read after the captured frame, so they belong to the layout
                // seen in the picture. They are local to the text and need ScreenRect to become
                // pixels.
                var raid = s.GradientText!.HrefInfos[0].boxes.Select(b => ScreenRect(s.GradientText, b)).ToArray();
                var sword = s.PlainText!.HrefInfos[0].boxes.Select(b => ScreenRect(s.PlainText, b)).ToArray();
                var rings = GameObject.Find("Mirror Quarter")!.GetComponent<Image>()!;
                return new Shot(Texture2D.FromImage(File.ReadAllBytes(path))!, raid, sword, WorldRect(s.Mirror!), WorldRect(rings));
            }
            finally
            {
                Raylib.SetWindowSize(320, 240);
                Screen.SetSize(320, 240);
            }
        });
        if (keep.Length == 0) File.Delete(path);
        return shot;
    }

    /// <summary>Glyph pixels inside a box: far enough from the paper colour of the chat window.</summary>
    private static List<(int X, Color32 C)> Ink(Texture2D image, Rect box)
    {
        var found = new List<(int, Color32)>();
        // The outermost pixels of the box are left out, so that whatever touches its border does
        // not count as ink.
        for (int y = (int)box.YMin + 1; y < (int)box.YMax; y++)
            for (int x = (int)box.XMin + 1; x < (int)box.XMax; x++)
            {
                var c = image.GetPixel(x, y);
                // The sum of channel distances from (242, 240, 230). Full orange (255, 140, 0)
                // gives 13 + 100 + 230 = 343 and counts; an edge pixel blended half with the paper
                // gives about 171 and is dropped, which keeps the mean colours pure.
                int diff = Math.Abs(c.R - 242) + Math.Abs(c.G - 240) + Math.Abs(c.B - 230);
                if (diff > 200) found.Add((x, c));
            }
        return found;
    }

    private static Vector3 Mean(IEnumerable<(int X, Color32 C)> pixels)
    {
        var list = pixels.ToList();
        // An empty list fails here with a clear assertion instead of an exception from Average.
        // This also covers a quarter taken from fewer than four ink pixels, which rounds down to
        // none.
        Assert.NotEmpty(list);
        return new Vector3((float)list.Average(p => p.C.R), (float)list.Average(p => p.C.G), (float)list.Average(p => p.C.B));
    }

    [GpuFact]
    public void The_gradient_link_turns_from_orange_to_violet_across_its_wrap_and_the_plain_link_keeps_one_colour()
    {
        var shot = Render();
        var image = shot.Image;
        // The checks below need the link on two lines: index 0 is the first part and index 1 the
        // wrapped remainder.
        Assert.Equal(2, shot.Raid.Length);
        var first = Ink(image, shot.Raid[0]);
        var second = Ink(image, shot.Raid[1]);
        // The start of the link: near the gradient's orange start (255, 140, 0).
        var start = Mean(first.OrderBy(p => p.X).Take(first.Count / 4));
        // The mean covers the leftmost quarter of the ink pixels, by count and not by width, so a
        // single glyph edge cannot decide it.
        Assert.True(start.X > 200 && start.Y > 80 && start.Z < 90, $"link start {start}");
        // The end of the wrapped second line: near the violet end (217, 26, 230).
        var end = Mean(second.OrderByDescending(p => p.X).Take(second.Count / 4));
        Assert.True(end.X > 150 && end.Y < 90 && end.Z > 150, $"link end {end}");
        // Blue grows along the link: the end of line one lies between the two.
        var middle = Mean(first.OrderByDescending(p => p.X).Take(first.Count / 4));
        // The margin of 20 makes the growth clear: at the nominal blue values of 0 and 230, the
        // end of line one must lie between 20 and 210.
        Assert.InRange(middle.Z, start.Z + 20, end.Z - 20);

        // The plain item link is one orange (#e07000) on both of its lines.
        foreach (var box in shot.Sword)
        {
            // Each box is averaged separately, so a colour change between the lines cannot be
            // hidden in a common mean.
            var c = Mean(Ink(image, box));
            Assert.True(MathF.Abs(c.X - 224) < 40 && MathF.Abs(c.Y - 112) < 40 && c.Z < 60, $"plain link {c}");
        }
    }

    [GpuFact]
    public void Mirrored_images_are_symmetric_and_the_half_heart_is_made_whole()
    {
        var shot = Render();
        var image = shot.Image;
        // Compares each inner pixel with its partner across the vertical axis, or across the
        // horizontal one when horizontal is false, and counts red pixels on the way.
        int Mismatches(Rect r, bool horizontal, out int red)
        {
            int bad = 0;
            red = 0;
            // Rounds inwards to whole pixels. For a range of 100.4 to 180.6, x0 is 101 and x1 is
            // 179; the loop visits 102 to 178, and x0 + x1 - x pairs 102 with 178.
            int x0 = (int)MathF.Ceiling(r.XMin), x1 = (int)MathF.Floor(r.XMax) - 1, y0 = (int)MathF.Ceiling(r.YMin), y1 = (int)MathF.Floor(r.YMax) - 1;
            for (int y = y0 + 1; y < y1; y++)
                for (int x = x0 + 1; x < x1; x++)
                {
                    var a = image.GetPixel(x, y);
                    var b = horizontal ? image.GetPixel(x0 + x1 - x, y) : image.GetPixel(x, y0 + y1 - y);
                    // The loop visits both partners, so one asymmetric pair adds two to the count,
                    // and a limit of 20 allows at most nine such pairs. The threshold of 60 over
                    // three channels tolerates small filtering differences.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) bad++;
                    if (a.R > 180 && a.G < 90 && a.B < 110) red++;
                }
            return bad;
        }
        int heartBad = Mismatches(shot.Heart, true, out int heartRed);
        Assert.True(heartBad < 20, $"{heartBad} heart pixels differ from their mirror");
        // An empty area would be perfectly symmetric, so the red count proves that the heart was
        // drawn at all.
        Assert.True(heartRed > 500, $"only {heartRed} red heart pixels");
        // Both halves are red around the middle row, close to the axis.
        int cy = (int)shot.Heart.Center.Y, cx = (int)shot.Heart.Center.X;
        // Six pixels to either side of the axis must be red, which fails if only the original half
        // is drawn or a gap is left at the seam.
        Assert.True(image.GetPixel(cx - 6, cy).R > 180 && image.GetPixel(cx + 6, cy).R > 180);

        // The quarter of rings, mirrored twice, is symmetric both ways with its red bull's eye in the middle.
        Assert.True(Mismatches(shot.Rings, true, out int ringRed) < 20);
        // The second pass checks top against bottom. Its red count would cover the same pixels as
        // the first pass, so it is discarded.
        Assert.True(Mismatches(shot.Rings, false, out _) < 20);
        Assert.True(ringRed > 30, $"only {ringRed} red ring pixels");
        var centre = image.GetPixel((int)shot.Rings.Center.X, (int)shot.Rings.Center.Y);
        Assert.True(centre.R > 180 && centre.G < 90, $"bull's eye {centre}");
    }

    /// <summary>Simple and sliced images under each mirror mode on a black 320x240 screen, against the reference picture.</summary>
    [GpuFact]
    public void Mirror_modes_match_their_reference_picture()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-mirror-" + Guid.NewGuid().ToString("N") + ".png");
        var image = _gpu.Run(() =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            Engine.Step(1f / 60);
            var heart = UIComponentsTextures.Named(UIComponentsTextures.HalfHeart(), "half heart");
            var rings = UIComponentsTextures.Named(UIComponentsTextures.QuarterRings(), "quarter rings");
            var panelTexture = UIGalleryTextures.Panel(new Color32(90, 160, 240, 255), new Color32(250, 250, 250, 255));
            panelTexture.WrapMode = TextureWrapMode.Clamp;
            // Sliced mirrors take the left half (or the bottom-left quarter) of a panel, borders only on the outside.
            var halfPanel = Sprite.Create(panelTexture, new Rect(0, 0, 24, 48), new Vector2(0.5f, 0.5f), 100, new Vector4(16, 16, 0, 16));
            // The zero borders, right and top here, lie on the mirror axes, so the joined parts
            // show no frame line through the middle.
            var quarterPanel = Sprite.Create(panelTexture, new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(16, 16, 0, 0));
            Mirrored(canvas, heart, ImageType.Simple, MirrorType.Horizontal, new Rect(10, 120, 80, 100));
            Mirrored(canvas, rings, ImageType.Simple, MirrorType.Vertical, new Rect(110, 120, 60, 100));
            Mirrored(canvas, rings, ImageType.Simple, MirrorType.Quarter, new Rect(190, 120, 100, 100));
            Mirrored(canvas, halfPanel, ImageType.Sliced, MirrorType.Horizontal, new Rect(10, 10, 140, 90));
            Mirrored(canvas, quarterPanel, ImageType.Sliced, MirrorType.Quarter, new Rect(170, 10, 130, 90));
            // Three frames run before the capture, so the picture does not depend on the first
            // frame after the images are created.
            for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 60);
            return Texture2D.FromImage(File.ReadAllBytes(path));
        });
        File.Delete(path);
        ImageAssert.Matches(image!, "ui-mirror-modes");
    }

    private static void Mirrored(Canvas canvas, Sprite sprite, ImageType type, MirrorType mode, Rect screen)
    {
        var go = new GameObject("Mirrored " + mode);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        // Anchors at zero and a centred pivot place the image by its centre, in pixels from the
        // bottom-left of the canvas: Rect(10, 120, 80, 100) gives size (80, 100) at (50, 170).
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), screen.Size, screen.Center);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        go.AddComponent<Mirror>().mirrorType = mode;
    }

    /// <summary>A gradient link wrapping over two lines of a chat text on a white 320x240 screen, against the reference picture.</summary>
    [GpuFact]
    public void A_wrapped_gradient_link_matches_its_reference_picture()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-link-" + Guid.NewGuid().ToString("N") + ".png");
        var image = _gpu.Run(() =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(1, 1, 1, 1);
            LinkImageText.LinkTexthEvent = static _ => "blue";
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
            Engine.Step(1f / 60);
            var go = new GameObject("Chat");
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            // The pivot is the top-left corner here, placed at (20, 220), so the text box reaches
            // from there to (300, 20) and stays inside the 320x240 screen. Its width of 280 is
            // what forces the link to wrap.
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(280, 200), new Vector2(20, 220));
            var text = go.AddComponent<LinkImageText>();
            text.FontSize = 24;
            text.Color = new Color(0.1f, 0.1f, 0.1f, 1);
            text.Material = new Material(RenderSampleScene.LoadShader("Lumora/UI/Text Link Gradient", "UITextLink.shader"));
            text.TextValue = "Join the <a href=event:raid g=1>Raid on the Crimson Citadel</a> now";
            for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
            // Checks the wrap before the picture, so a change in text layout shows up as a wrong
            // box count and not only as an image difference.
            Assert.Equal(2, text.HrefInfos[0].boxes.Count);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 60);
            return Texture2D.FromImage(File.ReadAllBytes(path));
        });
        File.Delete(path);
        ImageAssert.Matches(image!, "ui-gradient-link");
    }
}
