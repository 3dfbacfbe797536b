/*
 * Verifies that the GUI pass uses pixels of the whole screen, whatever viewport the last camera
 * left. Two cameras clear to blue and, in one corner, to red; a GUI drawer then adds a green
 * square, and one captured frame is read back. One pixel is tested in each of the three areas, so
 * a GUI drawn in the corner's viewport would miss its spot.
 */
using Kovel;
using Kovel.Rendering;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class ScreenTests
{
    private readonly GpuFixture _gpu;

    public ScreenTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void Gui_pass_draws_in_screen_pixels_over_the_camera_image()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-gui-" + Guid.NewGuid().ToString("N") + ".png");
        var image = _gpu.Run(() =>
        {
            var cam = new GameObject("screen camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 1);
            // A second camera over part of the screen leaves its viewport behind; the GUI must still get the whole screen.
            var corner = new GameObject("corner camera").AddComponent<Camera>();
            corner.Rect = new Rect(0, 0, 0.25f, 0.25f);
            corner.Depth = 1;
            corner.ClearFlags = CameraClearFlags.SolidColor;
            corner.BackgroundColor = new Color(1, 0, 0);
            var drawer = new GameObject("gui").AddComponent<GuiDrawer>();
            drawer.Material = new Material(BuiltinShaders.VertexColor) { Color = Color.Green };
            // Covers x 200 to 240 and y 150 to 190, so the tested pixel (220, 170) is its centre.
            // It lies clear of the corner camera's 80×60 pixels.
            drawer.Area = new Rect(200, 150, 40, 40);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 60);
            return Texture2D.FromImage(File.ReadAllBytes(path));
        });
        File.Delete(path);
        Assert.NotNull(image);
        AssertColor(C(255, 0, 0), image!.GetPixel(5, 5));
        AssertColor(C(0, 0, 255), image.GetPixel(160, 120));
        AssertColor(C(0, 255, 0), image.GetPixel(220, 170));
    }
}
