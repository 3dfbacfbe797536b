/*
 * Renders sample scenes through the shared window and judges the captured picture, by a reference
 * image or by counting bright pixels. The scene is loaded, stepped, optionally changed and
 * captured on the fixture's window thread, then comes back as a texture that the test examines on
 * its own thread.
 */
using Kovel;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

/// <summary>The scene browser and the debugger overlay as the window shows them.</summary>
[Collection("gpu")]
public sealed class DevtoolsImageTests
{
    private readonly GpuFixture _gpu;

    public DevtoolsImageTests(GpuFixture gpu) => _gpu = gpu;

    private Texture2D Shot(string scene, Action? between = null)
    {
        // A fresh GUID directory for each call lets the finally block delete recursively without
        // touching another shot's file.
        string path = Path.Combine(Path.GetTempPath(), "kovel-devtools-" + Guid.NewGuid().ToString("N"), "shot.png");
        try
        {
            return _gpu.Run(() =>
            {
                SampleSceneList.RegisterAll();
                Assert.NotNull(SceneManager.LoadScene(scene));
                for (int i = 0; i < 2; i++) Engine.Step(1f / 30);
                between?.Invoke();
                // This only requests the capture. The step after it draws the frame that gets
                // written, so the file must be read after that step.
                _gpu.Window.CaptureNextFrame(path);
                Engine.Step(1f / 30);
                return Texture2D.FromImage(File.ReadAllBytes(path))!;
            });
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [GpuFact]
    public void The_scene_browser_matches_its_reference() => ImageAssert.Matches(Shot(SceneBrowserScene.Name), "scene-browser");

    /// <summary>Pixels brighter than the dark background in a rectangle given from the top left.</summary>
    private static int TextPixels(Texture2D image, int left, int top, int width, int height)
    {
        int n = 0;
        // GetPixel counts rows from the bottom, so the rectangle is flipped: in an image 240 high,
        // top 8 and height 60 give rows 172 to 231.
        for (int y = image.Height - top - height; y < image.Height - top; y++)
            for (int x = left; x < left + width; x++)
                if (image.GetPixel(x, y) is var c && c.R + c.G + c.B > 300) n++;
        return n;
    }

    [GpuFact]
    public void The_overlay_draws_its_panels_when_shown_and_nothing_when_hidden()
    {
        var shown = Shot(DebugOverlayScene.Name);
        // The frame panel (top left) and the console (right half) carry text.
        Assert.True(TextPixels(shown, 10, 8, 400, 60) > 200, "no frame panel");
        Assert.True(TextPixels(shown, shown.Width / 2, 8, 500, 80) > 200, "no console");

        // The extra step lets one frame pass with the overlay hidden before the captured one.
        var hidden = Shot(DebugOverlayScene.Name, () => { DebugOverlay.Instance!.SetShown(false); Engine.Step(1f / 30); });
        Assert.Equal(0, TextPixels(hidden, 0, 0, hidden.Width, hidden.Height));
    }
}
