/*
 * Times whole engine frames over two prepared scenes, one of walking characters and one of
 * particle systems. Each Setup builds its scene once and steps it before measuring, and the
 * benchmark then only advances it by 1/60 s, so the state carries over from call to call.
 * OperationsPerInvoke divides the frame time by the number of vertices or particles.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kovel.Assets;
using Kovel.Particles;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;
using Animation = Kovel.Animations.Animation;

namespace Kovel.Bench.Characters;

/// <summary>
/// One frame with 50 imported sample characters walking (sampled, CPU-skinned and drawn by a camera on the null
/// device). Reported per skinned vertex: 50 × 168 vertices a frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CharacterBenchmark
{
    /// <summary>
    /// 168 isn't read from the model, so it must be kept equal to its vertex count. The product,
    /// 8,400, is the divisor of the reported time.
    /// </summary>
    private const int Characters = 50, VerticesEach = 168;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var prefab = CharacterSampleScene.LoadModel("Character.glb");
        for (int i = 0; i < Characters; i++)
        {
            var hero = ObjectCopy.Instantiate(prefab);
            // Rows of ten, using integer division: i = 23 stands at x = 3 * 1.5 - 7 = -2.5 and z =
            // 2 * 1.5 = 3.
            hero.Transform.Position = new Vector3(i % 10 * 1.5f - 7f, 0, i / 10 * 1.5f);
            var anim = hero.GetComponent<Animation>()!;
            anim.Play("walk");
            // Staggers the walks from 0 to 3.43 s, so the characters don't all sample the same
            // moment.
            anim["walk"]!.Time = i * 0.07f;
        }
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        Engine.Step(1f / 60);
    }

    [Benchmark(OperationsPerInvoke = Characters * VerticesEach)]
    public void FramePerVertex() => Engine.Step(1f / 60);
}

/// <summary>One frame of 20 full particle systems of 500 particles each, simulated and built for a camera; reported per particle.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ParticleBenchmark
{
    private const int Systems = 20, Each = 500;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < Systems; i++)
        {
            var go = new GameObject("Particles " + i);
            // Rows of five: i = 7 stands at x = 2 * 4 - 8 = 0 and z = 4.
            go.Transform.Position = new Vector3(i % 5 * 4f - 8f, 0, i / 5 * 4f);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Main.MaxParticles = Each;
            ps.Main.StartLifetime = 1e6f; // none die, so the count stays full
            ps.Main.StartSpeed = new MinMaxCurve(0.01f, 0.05f);
            ps.Main.GravityModifier = 0.0001f;
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.Size = new MinMaxCurve(1f, Curve.Linear(0, 1, 1, 0.5f));
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = new MinMaxGradient(Kovel.Particles.Gradient.FromTo(Color.White, new Color(1, 1, 1, 0)));
            // A single burst at time 0 fills the system to its cap of 500; the reported figure
            // relies on that count.
            ps.Emission.SetBursts(new Burst(0f, Each));
            go.AddComponent<ParticleSystemRenderer>().SortMode = ParticleSystemSortMode.Distance;
        }
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 8, -14);
        cam.Transform.LookAt(new Vector3(0, 0, 6));
        // Lets the burst fire and first-frame work finish before measuring.
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
    }

    [Benchmark(OperationsPerInvoke = Systems * Each)]
    public void FramePerParticle() => Engine.Step(1f / 60);
}
