/*
 * Checks that screen captures hold the finished picture of a frame. The first test requests a file
 * and a texture before a single step and compares both with two cameras' clear colours. The second
 * loads the capture sample, takes a picture through the window and looks up world points in it, on
 * the scene itself and on the thumbnail drawn within it. In both, the request comes first and the
 * step that follows fills it.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;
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
        // The data folder sits one level below a folder of its own, so a file written by
        // "../outside.png" would land where the test can look for it, and one delete removes
        // everything.
        string top = Path.Combine(Path.GetTempPath(), "kovel-capture-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(top, "data");
        var (file, texture, before, escaped) = _gpu.Run(() =>
        {
            // The path is static state that later tests would also see, so the finally block puts
            // the old value back even when an assertion inside the run throws.
            string previous = Application.PersistentDataPath;
            Application.PersistentDataPath = data;
            try
            {
                var cam = new GameObject("capture camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = new Color(0, 0, 1);
                var corner = new GameObject("capture corner").AddComponent<Camera>();
                // A quarter of each side of the 320×240 screen is 80×60 pixels. Pixel (5, 5) lies
                // inside it and shows red; (160, 120) lies outside and keeps the first camera's
                // blue. Depth 1 makes this camera draw after the other, which would otherwise
                // clear over it.
                corner.Rect = new Rect(0, 0, 0.25f, 0.25f);
                corner.Depth = 1;
                corner.ClearFlags = CameraClearFlags.SolidColor;
                corner.BackgroundColor = new Color(1, 0, 0);
                bool escapedOk = ScreenCapture.CaptureScreenshot("../outside.png");
                Assert.True(ScreenCapture.CaptureScreenshot("shots/frame.png"));
                var tex = ScreenCapture.CaptureScreenshotAsTexture()!;
                // Read before the step: the texture is handed out at once but still has alpha 0,
                // and the same object is checked again after the frame has filled it.
                var blank = tex.GetPixel(160, 120);
                Engine.Step(1f / 60);
                return (Texture2D.FromImage(File.ReadAllBytes(Path.Combine(data, "shots", "frame.png"))), tex, blank, escapedOk);
            }
            finally { Application.PersistentDataPath = previous; }
        });
        bool outside = File.Exists(Path.Combine(top, "outside.png"));
        // Deleted after the outside check, which needs the folder, and before the assertions, so a
        // failing one leaves no files behind.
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

    [GpuFact]
    public void The_sample_draws_atlas_sprites_by_name_and_its_first_frame_as_a_thumbnail()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-capture-sample-" + Guid.NewGuid().ToString("N") + ".png");
        var image = _gpu.Run(() =>
        {
            ScreenCaptureSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(ScreenCaptureSampleScene.Name));
            Engine.Step(1f / 30);
            Engine.Step(1f / 30);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return Texture2D.FromImage(File.ReadAllBytes(path))!;
        });
        File.Delete(path);

        // Orthographic size 3: the screen is six units tall.
        float perUnit = image.Height / 6f;
        // Maps a world point to a pixel, with the world origin at the image centre. In a 320×240
        // image a unit is 40 pixels, so (1, 0) gives pixel (200, 120).
        Color32 At(Vector2 world) => image.GetPixel(image.Width / 2 + (int)(world.X * perUnit), image.Height / 2 + (int)(world.Y * perUnit));
        // The same point as the thumbnail shows it: the whole screen shrunk to the thumbnail's height.
        float shrink = ScreenCaptureSampleScene.ThumbnailHeight / 6f;
        // The order must match ScreenCaptureSampleScene.Squares, since both are read with the same
        // index.
        Color32[] expected = [C(230, 40, 40), C(40, 200, 60), C(40, 80, 230), C(240, 220, 40)];
        for (int i = 0; i < expected.Length; i++)
        {
            var square = ScreenCaptureSampleScene.Squares[i];
            AssertColor(expected[i], At(square), 3);
            // The thumbnail is a scaled-down copy whose colours may shift more, so it gets a
            // tolerance of 12 where the square itself gets 3.
            AssertColor(expected[i], At(ScreenCaptureSampleScene.ThumbnailCentre + square * shrink), 12);
        }
        // The capture was taken before the thumbnail existed: none of it shows inside itself.
        AssertColor(C(31, 31, 36), At(ScreenCaptureSampleScene.ThumbnailCentre + ScreenCaptureSampleScene.ThumbnailCentre * shrink), 4);
    }
}
