/*
 * Plays one session against the gallery scene in a real window and then judges the captured
 * picture. Everything that touches the engine or window runs inside the fixture's Run, which hands
 * back the screenshot and the number of graphics; the pixel checks follow outside it. The mouse
 * helper steps a frame per call, so hover, press and release each get their own.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using Render.Tests.Rendering;
using Vandoria.Desktop.SampleScenes;
using Raylib = Raylib_cs.Raylib;

namespace Render.Tests.UI;

[Collection("gpu")]
public sealed class UIGalleryRenderTests
{
    private readonly GpuFixture _gpu;

    public UIGalleryRenderTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Takes y from the top, as one reads it off a screenshot, and flips it for the input system:
    /// 56 becomes 664.
    /// </summary>
    private static void Mouse(float x, float yFromTop, bool down)
    {
        Input.SetMousePosition(new Vector2(x, 720 - yFromTop));
        Input.SetMouseButton(0, down);
        Engine.Step(1f / 60);
    }

    /// <summary>
    /// Gives null when no text matches, so a failed lookup shows up in the caller's Assert.Equal.
    /// </summary>
    private static string? TextStarting(string prefix) =>
        GameObject.FindAll<Text>().Select(t => t.TextValue).FirstOrDefault(v => v.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Renders the gallery at 1280x720, clicks its button, types into its input field and drags its scroll
    /// view through the input state, then checks what it drew. Set KOVEL_UI_SHOT to a file path to keep the
    /// screenshot for a look.
    /// </summary>
    [GpuFact]
    public void Gallery_draws_its_panels_and_texts_and_answers_clicks_typing_and_drags()
    {
        string keep = Environment.GetEnvironmentVariable("KOVEL_UI_SHOT") ?? "";
        string path = keep.Length > 0 ? Path.GetFullPath(keep) : Path.Combine(Path.GetTempPath(), "kovel-gallery-" + Guid.NewGuid().ToString("N") + ".png");
        var (shot, graphics) = _gpu.Run(() =>
        {
            Raylib.SetWindowSize(1280, 720);
            try
            {
                Screen.SetSize(1280, 720);
                var canvas = UIGalleryScene.Build(SceneManager.ActiveScene);
                for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
                Mouse(990, 56, false);
                Mouse(990, 56, true);
                Mouse(990, 56, false);
                Assert.Equal("Clicks: 1 (Button)", TextStarting("Clicks:"));
                Mouse(850, 210, false);
                Mouse(850, 210, true);
                Mouse(850, 210, false);
                // The click before this gives the field the focus. The text gets a frame of its
                // own before Return is pressed, so it is in the field when the submit comes.
                Input.AddText("Xin chào 你好");
                Engine.Step(1f / 60);
                Input.PressKey(KeyCode.Return);
                Engine.Step(1f / 60);
                Assert.Equal("→ Xin chào 你好", TextStarting("→"));
                var content = GameObject.Find("Content")!.GetComponent<RectTransform>()!;
                float before = content.AnchoredPosition.Y;
                Mouse(640, 600, false);
                Mouse(640, 600, true);
                // Ten moves of 12 pixels carry the pointer from 600 up to 480, 120 in all; the
                // check asks for half of that.
                for (int i = 1; i <= 10; i++) Mouse(640, 600 - i * 12, true);
                Mouse(640, 480, false);
                Assert.True(content.AnchoredPosition.Y > before + 60, $"content at {content.AnchoredPosition.Y}, was {before}");
                for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
                // The capture is requested first, and the step after it draws the frame and writes
                // the file that is read next.
                _gpu.Window.CaptureNextFrame(path);
                Engine.Step(1f / 60);
                return (Texture2D.FromImage(File.ReadAllBytes(path)), canvas.Graphics.Count);
            }
            finally
            {
                // Runs even when a check above throws: the window is shared, and other tests
                // expect it to be 320x240.
                Raylib.SetWindowSize(320, 240);
                Screen.SetSize(320, 240);
            }
        });
        if (keep.Length == 0) File.Delete(path);
        Assert.NotNull(shot);
        Assert.True(graphics > 60, $"only {graphics} graphics drawn");
        // The left panel's paper colour near its top-left corner.
        var paper = shot!.GetPixel(30, 720 - 30);
        Assert.True(paper.R > 200 && paper.G > 200, $"panel pixel {paper}");
        // The Simplified Chinese line has dark glyph pixels on the paper.
        int dark = 0;
        // The strip is 520 by 24 pixels, 12,480 in all, with y counted from the bottom as GetPixel
        // does.
        for (int x = 40; x < 560; x++)
            for (int y = 720 - 110; y < 720 - 86; y++)
            {
                var p = shot.GetPixel(x, y);
                if (p.R < 100 && p.G < 100 && p.B < 100) dark++;
            }
        Assert.True(dark > 300, $"only {dark} dark pixels where the Chinese line is");
    }
}
