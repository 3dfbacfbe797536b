/*
 * Loads the world sample, lets it run for three simulated seconds, and checks how it was drawn.
 * Grass meshes, draw calls, shader keywords and leftover detail objects are collected before one
 * more frame is captured, and the picture is compared last.
 */
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class WorldSampleTests
{
    private readonly GpuFixture _gpu;

    public WorldSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_world_draws_combined_grass_and_batched_scenery_with_every_environment_effect_on()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-world-" + Guid.NewGuid().ToString("N"), "shot.png");
        var r = _gpu.Run(() =>
        {
            WorldSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(WorldSampleScene.Name));
            for (int i = 0; i < 90; i++) Engine.Step(1f / 30);
            var grass = GameObject.FindAll<CombinedGrassMesh>();
            // Describes the last of the 90 frames, as it is read before the capture frame is
            // stepped. The upper limit of 60 fails if scenery stops being batched.
            int draws = Graphics.LastFrameStats.DrawCalls;
            // Collects the keywords that are not enabled, so an empty array means that all five
            // effects are on, and a failure shows which are missing.
            var keywords = new[] { Wind.Keyword, HeightFog.Keyword, Weather.Keyword, Displacement.Keyword, GrassCutter.Keyword }.Where(k => !Shader.IsKeywordEnabled(k)).ToArray();
            int painted = GameObject.FindAll<DetailInfo>(includeInactive: true).Count;
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return (grass.Count, draws, keywords, painted, image: Texture2D.FromImage(File.ReadAllBytes(path)));
        });
        try
        {
            Assert.True(r.Item1 >= 1);
            Assert.Equal(0, r.painted);
            Assert.Empty(r.keywords);
            Assert.InRange(r.draws, 5, 60);
            ImageAssert.Matches(r.image!, "world-sample", 8);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
