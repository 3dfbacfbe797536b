/*
 * Runs the water sample at a high and a low quality level and checks both its internal state and
 * its picture. The level is set after the scene has loaded, 40 frames let the water react, and one
 * further frame is captured to a file. Counters, texture size, mode and shader keywords are
 * gathered inside GpuFixture.Run and asserted outside it, before the image comparison.
 */
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class WaterSampleTests
{
    private readonly GpuFixture _gpu;

    public WaterSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuTheory]
    [InlineData(3, "water-sample-high")]
    [InlineData(1, "water-sample-low")]
    public void The_sample_mirrors_refracts_and_fades_as_the_quality_allows_and_matches_its_picture(int level, string reference)
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-water-" + Guid.NewGuid().ToString("N"), "shot.png");
        var (image, r) = _gpu.Run(() =>
        {
            WaterSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(WaterSampleScene.Name));
            // Goes through a different level first (3 via 1, 1 via 3), so that the second
            // assignment is a real change whatever level was active before.
            GraphicsSetup.QualityLevel = level == 3 ? 1 : 3;
            GraphicsSetup.QualityLevel = level;
            for (int i = 0; i < 40; i++) Engine.Step(1f / 30);
            var lake = GameObject.Find("Lake")!.GetComponent<Water>()!;
            var stage = GameObject.Find("UI water stage")!.GetComponent<UIWater>()!;
            var manager = Camera.Main!.GetComponent<RenderManager>()!;
            // Taken before the captured frame, so it counts depth renders up to the end of the 40
            // frames.
            int depthRenders = manager.DepthPass.RenderCount;
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            var material = lake.GetComponent<Renderer>()!.SharedMaterial!;
            return (Texture2D.FromImage(File.ReadAllBytes(path)), (lake.ReflectionCount, lake.ReflectionTexture!.Width, stage.ReflectionCount, lake.CurrentMode,
                depth: material.IsKeywordEnabled(Water.DepthKeyword), refract: material.IsKeywordEnabled(Water.RefractiveKeyword), depthRenders, material.Shader.Name));
        });
        try
        {
            Assert.True(r.Item1 >= 40, "the lake renders a reflection every frame");
            Assert.Equal(512, r.Item2);
            Assert.True(r.Item3 >= 40, "the UI stage renders a reflection every frame");
            Assert.Equal(level == 3 ? Water.WaterMode.High : Water.WaterMode.Low, r.CurrentMode);
            Assert.Equal(level == 3, r.depth);
            Assert.True(r.refract);
            // Works in both directions: level 3 must have rendered depth at least once, and level
            // 1 must not have rendered it at all.
            Assert.Equal(level == 3, r.depthRenders > 0);
            Assert.Equal(Water.ShaderName, r.Name);
            Assert.NotNull(image);
            ImageAssert.Matches(image!, reference, 8);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
