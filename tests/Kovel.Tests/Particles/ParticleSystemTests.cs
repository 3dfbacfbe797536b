/*
 * Tests particle simulation, prefab loading and rendering by stepping the engine a known number of
 * frames and comparing with values worked out by hand. Quiet builds a system with a fixed seed and
 * no emission of its own; a test then changes the settings it needs, calls Play and advances time
 * with Frames. The prefab test loads a system from JSON through an in-memory bundle, and the
 * renderer tests read draw commands recorded by a headless device.
 */
using System.Numerics;
using Kovel.Particles;
using Kovel.Rendering;

namespace Kovel.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    public ParticleSystemTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    private static void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    /// <summary>A system that emits only what a test asks for, straight along +z at 2 units/s.</summary>
    private static ParticleSystem Quiet(string name = "Particles", uint seed = 7)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        ps.Main.PlayOnAwake = false;
        // Long enough that particles outlive the tests that keep this value, so none expire and
        // upset the counts.
        ps.Main.StartLifetime = 10f;
        ps.Main.StartSpeed = 2f;
        ps.Main.Duration = 1f;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.Enabled = false;
        return ps;
    }

    [Fact]
    public void Particles_move_by_their_speed_and_gravity_as_integrated_by_hand()
    {
        var ps = Quiet();
        ps.Main.GravityModifier = 1f;
        ps.Emission.SetBursts(new Burst(0f, 3));
        ps.Play();
        // The burst fires in this frame, but its particles start moving in the next. Hence five
        // moving steps: z = 2 * 0.1 * 5 = 1.
        Frames(1);
        Assert.Equal(3, ps.ParticleCount);
        Frames(5);
        // Five steps of 0.1 s after the emitting frame: v += g dt, then p += v dt, so y = -g dt^2 (1 + ... + 5).
        foreach (var p in ps.Particles)
        {
            Assert.Equal(1.0f, p.Position.Z, 4);
            Assert.Equal(-9.81f * 0.01f * 15f, p.Position.Y, 4);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_other_ones()
    {
        // Builds the scene from scratch so that the seed is the sole difference between runs, and
        // returns copied positions, which stay usable after the next reset.
        Vector3[] Run(uint seed)
        {
            Engine.Reset();
            var ps = Quiet(seed: seed);
            ps.Shape.Enabled = true;
            ps.Shape.ShapeType = ShapeType.Cone;
            ps.Main.StartSpeed = new MinMaxCurve(1f, 4f);
            ps.Main.StartSize = new MinMaxCurve(0.2f, 0.6f);
            ps.Emission.RateOverTime = 40f;
            ps.Play();
            Frames(10);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = Run(42);
        Assert.Equal(40, a.Length);
        Assert.Equal(a, Run(42));
        Assert.NotEqual(a, Run(43));
    }

    [Fact]
    public void Bursts_fire_their_cycles_once_each_per_loop()
    {
        var ps = Quiet();
        ps.Main.Loop = true;
        // Cycles fall at 0.25 s and 0.45 s, between frame ends, so rounding of the summed steps
        // can't move them to another frame. With a duration of 1 s they recur at 1.25 s and 1.45
        // s.
        ps.Emission.SetBursts(new Burst(0.25f, 5, cycles: 2, repeatInterval: 0.2f));
        ps.Play();
        Frames(2); // 0.2 s
        Assert.Equal(0, ps.ParticleCount);
        Frames(1); // 0.3 s: the first cycle
        Assert.Equal(5, ps.ParticleCount);
        Frames(3); // 0.6 s: the second, at 0.45 s
        Assert.Equal(10, ps.ParticleCount);
        Frames(4); // 1.0 s: the loop ends without more
        Assert.Equal(10, ps.ParticleCount);
        Frames(3); // 1.3 s: the next loop's first cycle
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void Rate_over_time_respects_the_maximum_and_a_non_looping_system_ends()
    {
        var ps = Quiet();
        ps.Main.Loop = false;
        ps.Main.StartLifetime = 0.5f;
        ps.Main.MaxParticles = 8;
        ps.Emission.RateOverTime = 20f;
        ps.Play();
        // 20 per second adds 2 a frame: 6 after three frames. Five frames would make 10, but the
        // maximum of 8 holds the rest back.
        Frames(3);
        Assert.Equal(6, ps.ParticleCount);
        Frames(2);
        Assert.Equal(8, ps.ParticleCount);
        Frames(6); // cycle over at 1 s; the last ones die by 1.5 s
        Assert.False(ps.IsEmitting);
        Frames(5);
        // Time is now 1.6 s, past the 1 s cycle plus the 0.5 s lifetime, so the last particle is
        // gone and the system counts as stopped.
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Pause_and_stop_reach_the_children_unless_told_this_system_only()
    {
        var parent = Quiet("Parent");
        var child = Quiet("Child");
        child.Transform.SetParent(parent.Transform, false);
        // Both emit one particle a frame, so a count equals the number of frames the system ran.
        // The parent runs 2 and later 1 more, giving 3; the child runs 5 and then stays paused,
        // since the second Play leaves children out.
        parent.Emission.RateOverTime = 10f;
        child.Emission.RateOverTime = 10f;
        parent.Play();
        Assert.True(child.IsPlaying);
        Frames(2);
        parent.Pause(withChildren: false);
        Frames(3);
        Assert.Equal(2, parent.ParticleCount);
        Assert.Equal(5, child.ParticleCount);
        Assert.True(parent.IsPaused && !child.IsPaused);
        parent.Pause();
        Frames(2);
        Assert.Equal(5, child.ParticleCount);
        parent.Play(withChildren: false);
        Frames(1);
        Assert.Equal(3, parent.ParticleCount);
        Assert.Equal(5, child.ParticleCount);
        parent.Stop(withChildren: true, StopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
    }

    [Fact]
    public void Simulate_prewarm_and_lifetime_modules_shape_the_particles()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 1f;
        ps.Emission.RateOverTime = 10f;
        // Simulate advances at once by 0.5 s, making 5 particles, and leaves the system paused, so
        // the frames stepped next add none.
        ps.Simulate(0.5f);
        Assert.True(ps.IsPaused);
        Assert.Equal(5, ps.ParticleCount);
        Frames(3);
        Assert.Equal(5, ps.ParticleCount);

        var warm = Quiet("Warm");
        warm.Main.StartLifetime = 1f;
        // Prewarm makes Play start as if a cycle had already run: 10 per second living 1 s gives
        // about 10 without a frame step. The oldest may sit right at the end of its life, so 9 is
        // accepted too.
        warm.Main.Prewarm = true;
        warm.Emission.RateOverTime = 10f;
        warm.SizeOverLifetime.Enabled = true;
        // Size and alpha both fall linearly from 1 to 0 over the lifetime, so at normalized age
        // 0.3 both are 0.7.
        warm.SizeOverLifetime.Size = new MinMaxCurve(1f, Curve.Linear(0, 1, 1, 0));
        warm.ColorOverLifetime.Enabled = true;
        warm.ColorOverLifetime.Color = new MinMaxGradient(Kovel.Particles.Gradient.FromTo(Color.White, new Color(1, 1, 1, 0)));
        warm.Play();
        Assert.InRange(warm.ParticleCount, 9, 10);
        foreach (var p in warm.Particles)
        {
            Assert.Equal(1f - p.NormalizedAge, p.Size, 3);
            Assert.Equal(1f - p.NormalizedAge, p.Color.A, 3);
        }
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it()
    {
        var world = Quiet("World");
        world.Main.SimulationSpace = SimulationSpace.World;
        world.Main.StartSpeed = 0f;
        world.Emission.SetBursts(new Burst(0f, 1));
        world.Transform.Position = new Vector3(5, 0, 0);
        var local = Quiet("Local");
        local.Main.StartSpeed = 0f;
        local.Emission.SetBursts(new Burst(0f, 1));
        world.Play();
        local.Play();
        Frames(1);
        // The world particle was stored at x = 5 and must ignore this move. The local one stays
        // stored at zero and is moved to x = 3 by LocalToWorld.
        world.Transform.Position = new Vector3(9, 0, 0);
        local.Transform.Position = new Vector3(3, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].Position);
        Assert.Equal(Vector3.Zero, local.Particles[0].Position); // local space: drawn at the object
        Assert.Equal(new Vector3(3, 0, 0), Vector3.Transform(local.Particles[0].Position, local.LocalToWorld));
    }

    [Fact]
    public void Emission_over_distance_counts_the_emitter_s_travel()
    {
        var ps = Quiet();
        ps.Emission.RateOverDistance = 2f;
        ps.Play();
        // This frame adds nothing and gives a starting position to measure from. Five moves of 1
        // unit at 2 particles a unit then give 10.
        Frames(1);
        for (int i = 1; i <= 5; i++)
        {
            ps.Transform.Position = new Vector3(i, 0, 0);
            Frames(1);
        }
        Assert.Equal(10, ps.ParticleCount);
    }
}

public sealed class ParticlePrefabTests : IDisposable
{
    public ParticlePrefabTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Fields are matched by name, and PlayOnAwake is left out, yet the copies play. The two speed
    /// constants span 1 to 2, and the one-cycle burst of 12 is the sole emission.
    /// </summary>
    private const string Effect = """
        {
          "name": "Hit",
          "components": [
            { "type": "Kovel.Particles.ParticleSystem", "fields": {
                "UseAutoRandomSeed": false, "RandomSeed": 9,
                "Main": { "Duration": 2, "Loop": false, "MaxParticles": 50, "StartLifetime": { "ConstantMax": 3 }, "StartSpeed": { "Mode": "TwoConstants", "ConstantMin": 1, "ConstantMax": 2 } },
                "Emission": { "RateOverTime": { "ConstantMax": 0 }, "Bursts": [ { "Time": 0, "Count": { "ConstantMax": 12 }, "Cycles": 1 } ] },
                "Shape": { "ShapeType": "Sphere", "Radius": 0.5 },
                "ColorOverLifetime": { "Enabled": true, "Color": { "Mode": "Gradient", "GradientMax": { "ColorKeys": [ { "Time": 0, "Color": [1, 0, 0, 1] }, { "Time": 1, "Color": [0, 0, 1, 1] } ] } } }
            } },
            { "type": "Kovel.Particles.ParticleSystemRenderer", "fields": { "RenderMode": "Stretch", "SortingFudge": -5 } }
          ]
        }
        """;

    [Fact]
    public void A_particle_system_comes_from_a_prefab_and_its_copies_do_not_share_modules()
    {
        var bundle = Kovel.Assets.Bundle.OpenMemory(new Kovel.Assets.BundleWriter("fx").Add("Assets/Fx/Hit.prefab", "prefab", System.Text.Encoding.UTF8.GetBytes(Effect)).ToBytes())!;
        var prefab = bundle.Load<GameObject>("Hit")!;
        var a = Kovel.Assets.ObjectCopy.Instantiate(prefab).GetComponent<ParticleSystem>()!;
        var b = Kovel.Assets.ObjectCopy.Instantiate(prefab).GetComponent<ParticleSystem>()!;
        Assert.Equal((2f, false, 50), (a.Main.Duration, a.Main.Loop, a.Main.MaxParticles));
        Assert.Equal(ShapeType.Sphere, a.Shape.ShapeType);
        Assert.Equal(ParticleSystemRenderMode.Stretch, a.GetComponent<ParticleSystemRenderer>()!.RenderMode);
        Assert.NotSame(a.Main, b.Main);
        // Lowered before the first step, so the burst of 12 is cut to 5 in b. Were Main shared, a
        // would stop at 5 as well.
        b.Main.MaxParticles = 5;
        Engine.Step(0.1f);
        Assert.Equal(12, a.ParticleCount); // played on start with the prefab's burst
        Assert.Equal(5, b.ParticleCount);
        Assert.All(a.Particles.ToArray(), p => Assert.InRange(p.Velocity.Length(), 1f, 2f));
        Assert.Equal(3f, a.Particles[0].StartLifetime);
        // The colour runs from red to blue over 3 s. After at most 0.1 s, red is still about 0.97.
        Assert.True(a.Particles[0].Color.R > 0.9f);
    }
}

public sealed class ParticleRendererTests
{
    private readonly NullGraphicsDevice _device = Kovel.Tests.Rendering.HeadlessScene.Start();

    /// <summary>
    /// The particles sit still at z = 6 and the transparent cube stands at z = 3, so both take part
    /// in the sorting of transparent objects.
    /// </summary>
    private (ParticleSystemRenderer Renderer, Kovel.Rendering.MeshRenderer Glass) Scene()
    {
        Kovel.Tests.Rendering.HeadlessScene.Camera("Camera");
        var go = new GameObject("Sparks");
        go.Transform.Position = new Vector3(0, 0, 6);
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.Main.StartSpeed = 0f;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new Burst(0f, 4));
        ps.Shape.Enabled = false;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        var glass = Kovel.Tests.Rendering.HeadlessScene.Cube("Glass", new Vector3(0, 0, 3), new Material(Kovel.Tests.Rendering.HeadlessScene.Transparent));
        return (renderer, glass);
    }

    /// <summary>
    /// Runs one frame and names its draws in order. The recording is cleared first so that commands
    /// from earlier frames do not mix in.
    /// </summary>
    private List<string> DrawOrder(Kovel.Rendering.MeshRenderer glass)
    {
        _device.ClearRecording();
        Engine.Step(1f / 60);
        return _device.Commands.Where(c => c.Kind == DeviceCommandKind.Draw)
            .Select(c => c.Mesh == glass.GetComponent<Kovel.Rendering.MeshFilter>()!.SharedMesh ? "glass" : c.Mesh!.Name).ToList();
    }

    [Fact]
    public void Billboards_face_the_camera_and_the_sorting_fudge_moves_the_system_in_the_transparent_order()
    {
        var (renderer, glass) = Scene();
        Assert.Equal(["Particles", "glass"], DrawOrder(glass)); // farther first
        var mesh = _device.Commands.First(c => c.Kind == DeviceCommandKind.Draw && c.Mesh!.Name == "Particles").Mesh!;
        var v = mesh.Vertices;
        // Four quads of size 1 at z = 6 in the camera's plane; the slots past them collapse to a point.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 6), v[0]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 6), v[2]);
        // Four particles use vertices 0 to 15, so 16 is the first of the unused slots.
        Assert.Equal(Vector3.Zero, v[16]);
        // The offset of -5 outweighs the 3 units between the two objects, so the particles now
        // sort as nearer and are drawn last.
        renderer.SortingFudge = -5f;
        Assert.Equal(["glass", "Particles"], DrawOrder(glass));
    }

    [Fact]
    public void Mesh_particles_copy_the_mesh_and_stretched_ones_lie_along_their_velocity()
    {
        var (renderer, glass) = Scene();
        var cube = PrimitiveMeshes.Cube();
        renderer.RenderMode = ParticleSystemRenderMode.Mesh;
        renderer.Mesh = cube;
        DrawOrder(glass);
        var mesh = _device.Commands.First(c => c.Kind == DeviceCommandKind.Draw && c.Mesh!.Name == "Particles").Mesh!;
        // The mesh has room for MaxParticles copies of the cube, though just four particles are
        // alive.
        Assert.Equal(cube.VertexCount * renderer.GetComponent<ParticleSystem>()!.Main.MaxParticles, mesh.VertexCount);
        Assert.Equal(cube.Vertices[3] + new Vector3(0, 0, 6), mesh.Vertices[3]);

        var ps = renderer.GetComponent<ParticleSystem>()!;
        // Removes the four burst particles so that the one emitted below takes the first quad.
        ps.Clear();
        ps.Main.StartSpeed = 4f; // turned below to fly along +x, across the view
        ps.Transform.Rotation = Maths.FromEuler(0, 90, 0);
        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Emit(1);
        renderer.RenderMode = ParticleSystemRenderMode.Stretch;
        renderer.LengthScale = 3f;
        DrawOrder(glass);
        var quad = _device.Commands.First(c => c.Kind == DeviceCommandKind.Draw && c.Mesh!.Name == "Particles").Mesh!.Vertices;
        // Size 1: half a unit wide across, 1.5 units each way along the velocity (+x).
        Assert.Equal(3f, MathF.Abs(quad[2].X - quad[1].X), 3);
        Assert.Equal(1f, Vector3.Distance(quad[0], quad[1]), 3);
    }
}
