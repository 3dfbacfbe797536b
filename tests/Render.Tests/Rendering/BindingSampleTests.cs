/*
 * Loads the binding sample scene, runs it for about a second and judges it twice: by how far one
 * cube moved and by how many pixels of a captured window image fall into certain colour ranges.
 * The engine work runs inside _gpu.Run, while the counting runs afterwards on the returned image.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class BindingSampleTests
{
    private readonly GpuFixture _gpu;

    public BindingSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_binding_sample_is_built_and_moved_by_its_script()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-binding-" + Guid.NewGuid().ToString("N"), "binding.png");
        var (moved, image) = _gpu.Run(() =>
        {
            BindingSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(BindingSampleScene.Name));
            Engine.Step(1f / 30);
            var cube = GameObject.Find("Cube 1")!.Transform;
            var before = cube.Position;
            for (int i = 0; i < 30; i++) Engine.Step(1f / 30);
            // Only arms the capture: the next step draws the frame and writes the file, so the
            // file can be read after that step.
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return (Vector3.Distance(before, cube.Position), Texture2D.FromImage(File.ReadAllBytes(path)));
        });
        try
        {
            Assert.True(moved > 1, $"the script moved the cube {moved}");
            Assert.NotNull(image);
            int sky = 0, ground = 0, vivid = 0;
            for (int y = 0; y < image!.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = image.GetPixel(x, y);
                    if (c.B > 190 && c.R < 170 && c.G > 150) sky++;
                    else if (c.G > c.R && c.G > c.B && c.G < 150 && c.R > 80) ground++;
                    int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                    if (max - min > 120) vivid++;
                }
            // The loops visit every second column and row, about a quarter of the pixels, and this
            // is a quarter of those samples. At 1280x720 that is 57600 of 230400.
            int quarter = image.Width * image.Height / 4 / 4;
            Assert.True(sky > quarter / 2, $"{sky} sky pixels");
            Assert.True(ground > quarter, $"{ground} ground pixels");
            // The script's bar, 100 pixels below the top edge (whichever way the rows run).
            static bool Bar(Color32 c) => c.R > 200 && c.G > 140 && c.G < 210 && c.B < 90;
            var a = image.GetPixel(60, 100);
            var b = image.GetPixel(60, image.Height - 1 - 100);
            Assert.True(Bar(a) || Bar(b), $"bar pixel {a} / {b} in {image.Width}x{image.Height}");
            Assert.True(vivid > 800, $"{vivid} pixels of the coloured cubes");
        }
        finally
        {
            // A folder that can't be deleted must not fail the test or hide a failed assertion.
            try { Directory.Delete(Path.GetDirectoryName(path)!, true); }
            catch (IOException) { }
        }
    }
}
