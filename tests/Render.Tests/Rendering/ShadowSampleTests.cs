/*
 * Exercises the shadow sample twice: once by its pass counters and the layers of its lanterns,
 * once by comparing a picture with a stored reference. The first test follows the moving camera
 * along its path, then lowers the quality level and checks that shadow rendering stops. Distance
 * culling is observed through layers: a hidden lantern sits on the Hide layer and a shown one on
 * the ShadowObject layer.
 */
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class ShadowSampleTests
{
    private readonly GpuFixture _gpu;

    public ShadowSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_sample_runs_every_pass_and_culls_by_distance_along_its_path()
    {
        var r = _gpu.Run(() =>
        {
            ShadowSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(ShadowSampleScene.Name));
            GraphicsSetup.QualityLevel = 3;
            // The number of steps matters: the shadow pass is expected to have rendered exactly
            // four times, once a step.
            for (int i = 0; i < 4; i++) Engine.Step(1f / 30);
            var manager = Camera.Main!.GetComponent<RenderManager>()!;
            var lanterns = GameObject.FindAll<DistanceLOD>();
            int hiddenAtStart = lanterns.Count(l => l.GameObject.Layer == LayerUtil.Hide);
            // Copies the counters now, because the steps below keep changing them. The tuple has
            // no names, so the assertions read Item1 as shadow, Item2 as depth and Item3 as
            // character effect draws.
            var start = (manager.ShadowPass.RenderCount, manager.DepthPass.RenderCount, manager.RoleEffectPass.LastRecorded);
            // Half the path on: the camera is out along the lantern row.
            for (int i = 0; i < 20; i++) Engine.Step(1f);
            // The lantern beside the camera now shows, the first of the row (left behind) is hidden.
            float z = Camera.Main.Transform.Position.Z;
            // Picks the lantern by its distance along Z only, so it stays the right one if the
            // camera's path or speed changes. The first of the row is likewise the one with the
            // smallest Z.
            var beside = lanterns.OrderBy(l => MathF.Abs(l.Transform.Position.Z - z)).First();
            var first = lanterns.OrderBy(l => l.Transform.Position.Z).First();
            var midway = (beside: beside.GameObject.Layer, first: first.GameObject.Layer);
            GraphicsSetup.QualityLevel = 1;
            // RenderCount keeps growing over the run, so the low-quality check uses the difference
            // across the next two steps, which must be zero.
            int shadowsBefore = manager.ShadowPass.RenderCount;
            Engine.Step(1f / 30);
            Engine.Step(1f / 30);
            return (hiddenAtStart, lanterns.Count, start, midway, lowShadows: manager.ShadowPass.RenderCount - shadowsBefore);
        });
        Assert.Equal(16, r.Item2);
        // The upper bound is one below the 16 lanterns, so at least one must be visible at the
        // start; the lower bound proves that culling hides some.
        Assert.InRange(r.hiddenAtStart, 4, 15);
        Assert.Equal(4, r.start.Item1);
        Assert.True(r.start.Item2 >= 1);
        Assert.True(r.start.Item3 >= 1, "no character effect draws");
        Assert.Equal(LayerUtil.ShadowObject, r.midway.beside);
        Assert.Equal(LayerUtil.Hide, r.midway.first);
        Assert.Equal(0, r.lowShadows);
    }

    [GpuFact]
    public void The_sample_matches_its_reference_picture()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-shadow-" + Guid.NewGuid().ToString("N"), "shot.png");
        var image = _gpu.Run(() =>
        {
            ShadowSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(ShadowSampleScene.Name));
            GraphicsSetup.QualityLevel = 3;
            // The scene moves, so the reference picture belongs to this exact moment: 60 steps of
            // 1/30 s, with the capture taken on the 61st.
            for (int i = 0; i < 60; i++) Engine.Step(1f / 30);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return Texture2D.FromImage(File.ReadAllBytes(path));
        });
        try
        {
            Assert.NotNull(image);
            ImageAssert.Matches(image!, "shadow-sample", 8);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
