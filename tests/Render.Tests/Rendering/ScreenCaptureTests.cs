using Kovel;
using Kovel.Rendering;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class ScreenCaptureTests
{
    private readonly GpuFixture _gpu;

    public ScreenCaptureTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_next_frame_is_captured_to_a_file_in_the_data_folder_and_to_a_texture()
    {
        string top = Path.Combine(Path.GetTempPath(), "kovel-capture-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(top, "data");
        var (file, texture, before, escaped) = _gpu.Run(() =>
        {
            string previous = Application.PersistentDataPath;
            Application.PersistentDataPath = data;
            try
            {
                var cam = new GameObject("capture camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = new Color(0, 0, 1);
                var corner = new GameObject("capture corner").AddComponent<Camera>();
                corner.Rect = new Rect(0, 0, 0.25f, 0.25f);
                corner.Depth = 1;
                corner.ClearFlags = CameraClearFlags.SolidColor;
                corner.BackgroundColor = new Color(1, 0, 0);
                bool escapedOk = ScreenCapture.CaptureScreenshot("../outside.png");
                Assert.True(ScreenCapture.CaptureScreenshot("shots/frame.png"));
                var tex = ScreenCapture.CaptureScreenshotAsTexture()!;
                var blank = tex.GetPixel(160, 120);
                Engine.Step(1f / 60);
                return (Texture2D.FromImage(File.ReadAllBytes(Path.Combine(data, "shots", "frame.png"))), tex, blank, escapedOk);
            }
            finally { Application.PersistentDataPath = previous; }
        });
        bool outside = File.Exists(Path.Combine(top, "outside.png"));
        Directory.Delete(top, true);

        Assert.False(escaped);
        Assert.False(outside);
        Assert.Equal(0, before.A);
        Assert.NotNull(file);
        foreach (var image in new[] { file!, texture })
        {
            Assert.Equal((320, 240), (image.Width, image.Height));
            AssertColor(C(255, 0, 0), image.GetPixel(5, 5));
            AssertColor(C(0, 0, 255), image.GetPixel(160, 120));
        }
    }
}
