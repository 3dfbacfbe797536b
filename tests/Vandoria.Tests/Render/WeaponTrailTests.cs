using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.Rendering;
using Lumora.WeaponTrail;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class WeaponTrailTests
{
    private static readonly int ColorId = Shader.PropertyToId("_Color");
    private static readonly int BrightnessId = Shader.PropertyToId("_Brightness");

    /// <summary>
    /// A host whose clip "slide" moves the blade along x by one unit a second (so a sample at animation time s sits
    /// at x = s), and a "rest" clip that holds it; the shape points sit on the blade at y 0, 1, 2 …
    /// </summary>
    private sealed class Host
    {
        public required GameObject Root;
        public required Kovel.Animations.Animation Anim;
        public required Transform[] Points;

        public AnimationState Slide => Anim["slide"]!;
    }

    private static Host MakeHost(int points = 2, float clipLength = 10f)
    {
        var root = new GameObject("Host");
        var blade = new GameObject("Blade");
        blade.Transform.SetParent(root.Transform, false);
        var shape = new Transform[points];
        for (int k = 0; k < points; k++)
        {
            var p = new GameObject("Point" + k);
            p.Transform.SetParent(blade.Transform, false);
            p.Transform.LocalPosition = new Vector3(0, k, 0);
            shape[k] = p.Transform;
        }
        var slide = new AnimationClip("slide") { WrapMode = WrapMode.Loop };
        slide.SetCurve("Blade", "localPosition.x", Curve.Linear(0, 0, clipLength, clipLength));
        var rest = new AnimationClip("rest") { WrapMode = WrapMode.Loop };
        rest.SetCurve("Blade", "localPosition.x", Curve.Constant(0, 1, -5));
        var hold = new AnimationClip("hold") { WrapMode = WrapMode.Loop };
        hold.SetCurve("Blade", "localPosition.x", Curve.Constant(0, 1, 0));
        var anim = root.AddComponent<Kovel.Animations.Animation>();
        anim.AddClip(slide, "slide");
        anim.AddClip(rest, "rest");
        anim.AddClip(hold, "hold");
        return new Host { Root = root, Anim = anim, Points = shape };
    }

    /// <summary>An inactive trail object (fields go in before it wakes), world-placed at the origin.</summary>
    private static T Trail<T>(Action<T> setUp, float brightness = 1f) where T : WeaponTrailBase, new()
    {
        var go = new GameObject("Trail");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        var material = new Material(TrailShader()) { Color = new Color(1, 0.5f, 0.25f, 0.8f) };
        material.SetFloat(BrightnessId, brightness);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        var trail = go.AddComponent<T>();
        setUp(trail);
        go.SetActive(true);
        return trail;
    }

    private static Shader TrailShader()
    {
        var shader = Lumora.ShaderCache.Find("Lumora/FX/Weapon Trail")!;
        return shader;
    }

    private static ProceduralSimple Simple(Host host, float time = 1f)
    {
        var trail = Trail<ProceduralSimple>(t => { t._shapePoints = host.Points; t._time = time; });
        trail.SetHostInfo(host.Root.Transform, host.Anim);
        return trail;
    }

    /// <summary>A coloured trail on a two-point host playing "slide", after two frames of 0.05 s (17 samples).</summary>
    private static (Host Host, ProceduralSimple Trail) Recording()
    {
        var host = MakeHost(2);
        var trail = Simple(host);
        host.Anim.Play("slide");
        trail.StartTrail();
        Engine.Step(0.05f);
        Engine.Step(0.05f);
        return (host, trail);
    }

    private static List<string> CaptureErrors()
    {
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        return errors;
    }

    [Theory]
    [InlineData(0.3f, 3, 100, 300, 1188)]
    [InlineData(1f, 2, 333, 666, 1992)]
    [InlineData(0.1f, 4, 33, 132, 576)]
    public void Mesh_sections_vertices_and_indices_follow_the_length_and_the_shape_points(float time, int points, int sections, int vertices, int indices)
    {
        Start();
        var trail = Simple(MakeHost(points), time);
        var mesh = trail.TrailMesh!;
        Assert.Equal(sections, trail.MaxSections);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Triangles.Length);
        Assert.True(mesh.IsDynamic);
        // Vertex k of section i at i·V + k, uv (i / (S − 1), k / (V − 1)); the first quad's two triangles.
        var uv = mesh.Uv;
        Assert.Equal(new Vector2(1, 1), uv[^1]);
        Assert.Equal(new Vector2(1f / (sections - 1), 0), uv[points]);
        Assert.Equal(new[] { 0, 1, points, points, 1, points + 1 }, mesh.Triangles[..6]);
        Assert.Equal(vertices - 1, mesh.Triangles.Max());
    }

    [Fact]
    public void Colours_run_along_the_ramp_from_white_at_the_newest_section()
    {
        Start();
        var host = MakeHost(2);
        var trail = Trail<ProceduralSimple>(t =>
        {
            t._shapePoints = host.Points;
            t._time = 0.3f; // S = 100: t = i / 99
            t._colors = [Color.Red, Color.Green, Color.Blue];
        });
        var colors = trail.TrailMesh!.Colors;
        Assert.Equal(Color.White, colors[0]);
        // Section i at t = i / 99 along three colours: section 33 is two thirds from red to green.
        AssertColor(Color.Lerp(Color.Red, Color.Green, 2f / 99), colors[2]);
        AssertColor(Color.Lerp(Color.Red, Color.Green, 2f / 3), colors[33 * 2]);
        AssertColor(Color.Lerp(Color.Green, Color.Blue, 74f / 99 * 2 - 1), colors[74 * 2 + 1]);
        AssertColor(Color.Blue, colors[99 * 2 + 1]);
        // Without a ramp every section is white.
        var plain = Simple(host, 0.3f);
        Assert.All(plain.TrailMesh!.Colors, c => Assert.Equal(Color.White, c));

        static void AssertColor(Color expected, Color actual)
        {
            Assert.Equal(expected.R, actual.R, 3);
            Assert.Equal(expected.G, actual.G, 3);
            Assert.Equal(expected.B, actual.B, 3);
        }
    }

    [Fact]
    public void Creation_errors_leave_the_trail_without_a_mesh_or_disabled()
    {
        Start();
        var errors = CaptureErrors();
        var host = MakeHost(2);
        var single = Trail<ProceduralSimple>(t => t._shapePoints = [host.Points[0]]);
        Assert.Null(single.TrailMesh);
        var timeless = Trail<ProceduralSimple>(t => { t._shapePoints = host.Points; t._time = 0; });
        Assert.False(timeless.Enabled);
        var pointless = Trail<ProceduralSimpleNew>(t => t._innerPoint = host.Points[0]);
        Assert.False(pointless.Enabled);
        Assert.Equal(["two shap points at least!", "[ProceduralSimple.Awake] time MUST be bigger than 0!", "must specify all shape points!"], errors);
        // A trail without a mesh ignores start and end.
        single.StartTrail();
        Frame();
        single.EndTrail();
    }

    [Fact]
    public void A_frame_records_one_sample_every_3_ms_from_last_frame_to_this_one()
    {
        Start();
        var host = MakeHost(2);
        var trail = Simple(host);
        host.Anim.Play("slide");
        trail.StartTrail();
        Engine.Step(0.05f); // first frame: the state becomes the last state, nothing to interpolate from
        Assert.Equal(0, trail.SectionCount);
        Engine.Step(0.05f); // 0.05 → 0.1: samples at 0.053 … 0.101 (the last one reaches t1)
        Assert.Equal(17, trail.SectionCount);
        Assert.Equal(0.1f, host.Slide.Time, 5);
        // The blade is put back at the frame's time after re-sampling.
        Assert.Equal(0.1f, host.Points[0].Position.X, 4);
        var mesh = trail.TrailMesh!.Vertices;
        // Newest sample (0.101) at mesh section 0, oldest (0.053) at the last one.
        Assert.Equal(0.101f, mesh[0].X, 4);
        Assert.Equal(new Vector3(0.101f, 1, 0), mesh[1], new ToleranceComparer(1e-4f));
        // The last mesh section blends the two oldest samples at 32/33, so it ends just short of the oldest.
        Near(0.053f, mesh[^2].X, 2e-4f);
    }

    [Fact]
    public void A_frame_whose_animation_time_does_not_advance_records_nothing_and_rebuilds_from_the_same_samples()
    {
        Start();
        var (host, trail) = Recording();
        int before = trail.SectionCount;
        var vertices = trail.TrailMesh!.Vertices;
        host.Slide.Speed = 0;
        Engine.Step(0.05f);
        Assert.Equal(before, trail.SectionCount);
        Assert.Equal(vertices, trail.TrailMesh.Vertices);
        // The trail object moved: the same samples, now in its new local space.
        trail.Transform.Position = new Vector3(0, 0, 2);
        Engine.Step(0.05f);
        Assert.Equal(before, trail.SectionCount);
        Assert.Equal(vertices[0] - new Vector3(0, 0, 2), trail.TrailMesh.Vertices[0], new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void Switching_the_playing_state_restarts_from_its_time_and_takes_no_sample_that_frame()
    {
        Start();
        var (host, trail) = Recording();
        int before = trail.SectionCount;
        // "rest" comes first among the host's states only once "slide" has stopped.
        host.Anim.Play("rest");
        Engine.Step(0.05f);
        Assert.Equal(before, trail.SectionCount);
        Engine.Step(0.05f);
        Assert.Equal(before + 17, trail.SectionCount);
        Assert.Equal(-5f, trail.TrailMesh!.Vertices[0].X, 4);
    }

    [Fact]
    public void The_root_is_moved_and_turned_along_between_its_two_poses_while_re_sampling()
    {
        Start();
        var host = MakeHost(2);
        host.Points[1].LocalPosition = new Vector3(1, 0, 0);
        host.Root.Transform.EulerAngles = new Vector3(0, 350, 0);
        var trail = Simple(host);
        host.Anim.Play("hold");
        trail.StartTrail();
        Engine.Step(0.05f);
        // Next frame the root stands 3 units further along z and has turned 20° the short way (350° → 10°).
        host.Root.Transform.Position = new Vector3(0, 0, 3);
        host.Root.Transform.EulerAngles = new Vector3(0, 10, 0);
        Engine.Step(0.05f); // 17 samples at d = 0.06, 0.12 … 1
        Assert.Equal(17, trail.SectionCount);
        var v = trail.TrailMesh!.Vertices;
        Assert.Equal(new Vector3(0, 0, 3), v[0], new ToleranceComparer(1e-4f));
        Assert.Equal(Vector3.Transform(new Vector3(1, 0, 0), Maths.FromEuler(0, 10, 0)) + new Vector3(0, 0, 3), v[1], new ToleranceComparer(1e-4f));
        // The oldest end: d ≈ 0.06, 0.18 along z, yaw ≈ 351° (the long way round would give 330°).
        Near(0.185f, v[^2].Z, 0.01f);
        var oldest = Vector3.Transform(new Vector3(1, 0, 0), Maths.FromEuler(0, 351.25f, 0));
        Near(oldest.X, v[^1].X, 0.01f);
        Near(oldest.Z + 0.185f, v[^1].Z, 0.01f);
        // The root is back at this frame's pose.
        Assert.Equal(new Vector3(0, 0, 3), host.Root.Transform.Position);
        Near(10f, host.Root.Transform.EulerAngles.Y, 1e-3f);
    }

    [Theory]
    [InlineData(350f, 350f, 0f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(0f, 720f + 90f, 90f)]
    public void Euler_angles_turn_the_shorter_way(float from, float to, float turn) => Near(turn, WeaponTrailBase.ShortTurn(from, to), 1e-4f);

    [Fact]
    public void The_same_swing_gives_the_same_mesh_at_10_and_at_60_frames_per_second()
    {
        Vector3[] Run(float dt, int frames)
        {
            Start();
            var host = MakeHost(2);
            var bend = new AnimationClip("bend") { WrapMode = WrapMode.Loop };
            // A fast arc: the blade's x and z on a circle, a quarter turn in 0.3 s.
            var keys = Enumerable.Range(0, 31).Select(i => i * 0.01f).ToArray();
            bend.SetCurve("Blade", "localPosition.x", new Curve(keys.Select(t => new CurveKey(t, MathF.Sin(t / 0.3f * MathF.PI / 2) * 2)).ToArray()));
            bend.SetCurve("Blade", "localPosition.z", new Curve(keys.Select(t => new CurveKey(t, MathF.Cos(t / 0.3f * MathF.PI / 2) * 2)).ToArray()));
            host.Anim.AddClip(bend, "bend");
            var trail = Simple(host, 0.15f);
            host.Anim.Play("bend");
            trail.StartTrail();
            for (int i = 0; i < frames; i++) Engine.Step(dt);
            return trail.TrailMesh!.Vertices;
        }
        var slow = Run(0.1f, 3);
        var fast = Run(1f / 60, 18);
        Assert.Equal(slow.Length, fast.Length);
        float worst = 0;
        for (int i = 0; i < slow.Length; i++) worst = MathF.Max(worst, Vector3.Distance(slow[i], fast[i]));
        // Both span 0.15 s of the arc up to 0.3 s; the 3 ms grids differ by less than one step (≈ 0.016 units here).
        Assert.True(worst < 0.04f, $"largest difference {worst}");
    }

    [Fact]
    public void Ending_a_coloured_trail_clears_it_at_once()
    {
        Start();
        var (host, trail) = Recording();
        var renderer = trail.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Enabled);
        trail.EndTrail();
        Assert.False(trail.IsUpdating);
        Assert.False(renderer.Enabled);
        Assert.Equal(0, trail.SectionCount);
        Assert.All(trail.TrailMesh!.Vertices, v => Assert.Equal(Vector3.Zero, v));
        // Auto start on enabling; disabling ends it.
        trail._autoStart = true;
        trail.Enabled = false;
        trail.Enabled = true;
        Assert.True(trail.IsUpdating);
        Assert.True(renderer.Enabled);
        trail.Enabled = false;
        Assert.False(trail.IsUpdating);
    }

    [Fact]
    public void A_fading_trail_spreads_outward_and_fades_colour_alpha_and_brightness_to_zero_then_empties()
    {
        Start();
        var host = MakeHost(2);
        var trail = Trail<ProceduralSimpleNew>(t => { t._outerPoint = host.Points[1]; t._innerPoint = host.Points[0]; }, brightness: 4f);
        trail.SetHostInfo(host.Root.Transform, host.Anim);
        host.Anim.Play("slide");
        trail.StartTrail();
        Engine.Step(0.05f);
        Engine.Step(0.05f);
        var own = trail.GetComponent<MeshRenderer>()!.Material!;
        var outerBefore = trail.TrailMesh!.Vertices[0];
        trail.EndTrail();
        Assert.True(trail.IsFading);
        // 0.25 s at 0.05 s a frame: alpha and brightness lose a fifth of their originals each frame, the ribbon
        // drifts 0.1 along outer − inner (up) each frame, and no samples are taken.
        int sections = trail.SectionCount;
        for (int frame = 1; frame <= 4; frame++)
        {
            Engine.Step(0.05f);
            Near(0.8f * (1 - frame / 5f), own.GetColor(ColorId).A, 1e-4f);
            Assert.Equal(1f, own.GetColor(ColorId).R);
            Near(4f * (1 - frame / 5f), own.GetFloat(BrightnessId), 1e-4f);
        }
        Assert.Equal(sections, trail.SectionCount);
        Near(outerBefore.Y + 0.4f, trail.TrailMesh.Vertices[0].Y, 1e-4f);
        Near(outerBefore.X, trail.TrailMesh.Vertices[0].X, 1e-4f);
        Assert.True(trail.IsUpdating);
        Engine.Step(0.05f);
        Engine.Step(0.05f);
        Assert.False(trail.IsUpdating);
        Assert.Equal(0, trail.TrailMesh.VertexCount);
        Assert.Empty(trail.TrailMesh.Triangles);
        // Started again (as a replay does), it has its mesh layout and its original colour and brightness back.
        trail.StartTrail();
        Assert.Equal(2 * trail.MaxSections, trail.TrailMesh.VertexCount);
        Assert.Equal(0.8f, own.GetColor(ColorId).A);
        Assert.Equal(4f, own.GetFloat(BrightnessId));
        Engine.Step(0.05f);
        Engine.Step(0.05f);
        Assert.Equal(17, trail.SectionCount);
    }

    /// <summary>A trail object under the host with a trigger-frame controller for the host's one-second "slide" clip.</summary>
    private static (ProceduralSimpleNew Trail, WeaponTrailController Controller, ProceduralSimple Always) Controlled(Host host, params TriggerFrame[] frames)
    {
        var go = new GameObject("Blade trail");
        go.SetActive(false);
        go.Transform.SetParent(host.Root.Transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(TrailShader());
        var trail = go.AddComponent<ProceduralSimpleNew>();
        trail._outerPoint = host.Points[1];
        trail._innerPoint = host.Points[0];
        var controller = go.AddComponent<WeaponTrailController>();
        controller._animationClip = host.Slide.Clip;
        controller._trailSets = [new TrailSet { trailObject = trail, triggerFrames = frames }];
        var always = Trail<ProceduralSimple>(t => t._shapePoints = host.Points);
        always.Transform.SetParent(host.Root.Transform, false);
        go.SetActive(true);
        return (trail, controller, always);
    }

    [Fact]
    public void Trigger_frames_10_to_20_at_30_per_second_start_the_trail_at_a_third_of_a_second_and_end_it_at_two_thirds_on_every_replay()
    {
        Start();
        var host = MakeHost(2, clipLength: 1f);
        host.Anim.Play("rest"); // the controller stops whatever played
        var (trail, controller, always) = Controlled(host, new TriggerFrame { start = 10, end = 20 });
        Assert.Equal(1f, host.Slide.Length);
        var starts = new List<float>();
        var ends = new List<float>();
        for (int frame = 0; frame < 230; frame++)
        {
            float seen = host.Slide.Time; // what the controller's update reads this frame
            bool wasUpdating = trail.IsUpdating, wasFading = trail.IsFading;
            Engine.Step(0.01f);
            if (!wasUpdating && trail.IsUpdating) starts.Add(seen);
            if (!wasFading && trail.IsFading) ends.Add(seen);
        }
        Assert.Equal(WrapMode.Once, host.Slide.WrapMode);
        Assert.False(host.Anim.IsPlaying("rest"));
        Assert.Equal(2, starts.Count); // 2.3 s: the clip and its replay (it runs out at 1 s, reads time 0 the next frame and starts again)
        Assert.Equal(2, ends.Count);
        Assert.All(starts, t => Assert.InRange(t, 10f / 30, 10f / 30 + 0.01f));
        Assert.All(ends, t => Assert.InRange(t, 20f / 30, 20f / 30 + 0.01f));
        Assert.True(trail.SectionCount > 0);
        // The controller started every coloured trail under the root on its first frame, with the root as host.
        Assert.True(always.IsUpdating);
        Assert.True(always.SectionCount > 100);
        Assert.Equal("Blade trail: 开始时间:0.33333334, 结束时间:0.6666667; ", controller.TrailReader);
    }

    [Fact]
    public void Trigger_frames_outside_the_clip_or_ending_before_they_start_are_reported_and_the_controller_runs_on()
    {
        Start();
        var errors = CaptureErrors();
        var host = MakeHost(2, clipLength: 1f);
        var (trail, _, _) = Controlled(host,
            new TriggerFrame { start = 5, end = 15 },
            new TriggerFrame { start = 40, end = 50 },
            new TriggerFrame { start = 12, end = 12 });
        Assert.Equal(["Blade trail[1]: 开始时间超时", "Blade trail[1]: 结束时间超时", "Blade trail[2]: 结束时间不能小于或等于开始时间"], errors);
        for (int frame = 0; frame < 30; frame++) Engine.Step(0.01f);
        Assert.True(trail.IsUpdating);
    }

    [Fact]
    public void The_automatic_controller_hooks_coloured_trails_below_it_to_its_animation()
    {
        Start();
        var host = MakeHost(3);
        var trail = Trail<ProceduralSimple>(t => { t._shapePoints = host.Points; t._autoStart = true; });
        trail.Transform.SetParent(host.Root.Transform, false);
        host.Root.AddComponent<AutoWeaponTrailController>();
        host.Anim.Play("slide");
        Engine.Step(0.05f); // first frame: hooked, the state becomes the last one
        Engine.Step(0.05f);
        Assert.Equal(17, trail.SectionCount);
    }

    private static void Near(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}

internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    public int GetHashCode(Vector3 obj) => 0;
}
