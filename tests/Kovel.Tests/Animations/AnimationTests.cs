/*
 * Checks keyframe curves, the clip player and the controller-less animator by comparing sampled
 * values with hand-worked numbers. The player tests build clips, attach them to a fresh object,
 * advance the engine by fixed time steps and then read the object's transform, the state weights
 * or the recorded events. Curve tests need no engine frames, as they evaluate the curve directly.
 * The engine is static state shared by the tests, so it is reset before and after each one.
 */
using System.Numerics;
using Kovel.Animations;
using Kovel.Rendering;
using Animation = Kovel.Animations.Animation;

namespace Kovel.Tests.Animations;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset and the one in Dispose run
    /// around each case, not once per class.
    /// </summary>
    public AnimationTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Total time is n * dt, so Frames(3) with the default step puts a freshly played state at 0.3
    /// s.
    /// </summary>
    private static void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    /// <summary>
    /// The expected values come from folding the time into 0..1 and applying the formula below.
    /// Loop turns both 2.25 and -0.75 into 0.25, giving 0.1875 - 0.03125 = 0.15625. PingPong runs
    /// 1.25 backwards to 0.75, giving 0.84375, while 2.25 is on a forward pass again at 0.25. The
    /// clamping modes and Once hold the nearest end key.
    /// </summary>
    [Theory]
    // Flat tangents: h01(t) = -2t^3 + 3t^2.
    [InlineData(CurveWrap.Clamp, 0.25f, 0.15625f)]
    [InlineData(CurveWrap.Clamp, 0.5f, 0.5f)]
    [InlineData(CurveWrap.Clamp, 5f, 1f)]
    [InlineData(CurveWrap.Clamp, -2f, 0f)]
    [InlineData(CurveWrap.ClampForever, -3f, 0f)]
    [InlineData(CurveWrap.Once, 7f, 1f)]
    [InlineData(CurveWrap.ClampForever, 9f, 1f)]
    [InlineData(CurveWrap.Loop, 2.25f, 0.15625f)]
    [InlineData(CurveWrap.Loop, -0.75f, 0.15625f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 0.84375f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 0.15625f)]
    public void Curves_wrap_after_and_before_their_keys(CurveWrap wrap, float time, float expected)
    {
        // The same mode is set on both sides, so the sign and size of the time alone decide which
        // side a row exercises.
        var curve = new Curve(new CurveKey(0, 0), new CurveKey(1, 1)) { PreWrap = wrap, PostWrap = wrap };
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Hermite_tangents_bend_the_segment_as_computed_by_hand()
    {
        // Keys (0, 0, out 2) and (2, 1, in 0): at the middle h10 * dt * 2 + h01 * 1 = 0.125 * 2 * 2 + 0.5 = 1.
        var curve = new Curve(new CurveKey(0, 0, 0, 2), new CurveKey(2, 1, 0, 0));
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // At a quarter: h10 = t^3 - 2t^2 + t = 0.140625, h01 = 0.15625 -> 0.140625 * 4 + 0.15625.
        Assert.Equal(0.71875f, curve.Evaluate(0.5f), 5);
        // Linear tangents give the straight line.
        Assert.Equal(3f, Curve.Linear(0, 2, 4, 6).Evaluate(1f), 5);
    }

    /// <summary>
    /// The curve is linear, so x at a time t inside the clip is from + (to - from) * t / length,
    /// which lets the tests read the playback time back from the position. The empty path addresses
    /// the object that carries the player.
    /// </summary>
    private static AnimationClip Slide(string name, float from, float to, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", "localPosition.x", Curve.Linear(0, from, length, to));
        return clip;
    }

    private static (GameObject Go, Animation Anim) Player(params AnimationClip[] clips)
    {
        var go = new GameObject("Animated");
        var anim = go.AddComponent<Animation>();
        // Nothing may start by itself, since the tests count frames from their own call to Play.
        anim.PlayAutomatically = false;
        foreach (var c in clips) anim.AddClip(c, c.Name);
        return (go, anim);
    }

    [Fact]
    public void A_state_samples_its_clip_at_its_time_and_wraps_by_its_mode()
    {
        var (go, anim) = Player(Slide("move", 0, 10), Slide("once", 0, 4, 1f, WrapMode.Once));
        anim.Play("move");
        Frames(3);
        Assert.Equal(3f, go.Transform.LocalPosition.X, 4);
        // Twelve steps make 1.2 s on a one-second clip. The pose uses the wrapped time 0.2, hence
        // x = 2, while NormalizedTime keeps counting past 1 and reads 1.2.
        Frames(9); // 1.2 s: looped once
        Assert.Equal(2f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(1.2f, anim["move"]!.NormalizedTime, 4);

        // Setting the time does not need a frame to show: Sample applies the pose at once, and
        // 0.55 of the way from 0 to 10 is 5.5.
        anim["move"]!.Time = 0.55f;
        anim.Sample();
        Assert.Equal(5.5f, go.Transform.LocalPosition.X, 4);

        // Play replaces the running state instead of blending with it. The 1.2 s that follow
        // outlast the one-second Once clip, so the player ends up with nothing playing.
        anim.Play("once");
        Assert.False(anim.IsPlaying("move"));
        Frames(12);
        Assert.False(anim.IsPlaying());
        Assert.Equal(4f, go.Transform.LocalPosition.X, 4); // the last pose stays
        Assert.Null(anim["absent"]);
    }

    [Fact]
    public void A_cross_fade_moves_the_weights_over_its_time_and_blends_the_pose()
    {
        // Both clips hold a constant x, so the blended position depends on the weights alone and
        // not on the time within either clip.
        var (go, anim) = Player(Slide("left", -10, -10), Slide("right", 10, 10));
        anim.Play("left");
        Frames(1);
        anim.CrossFade("right", 0.4f);
        // One step of 0.1 s out of 0.4 s moves a quarter of the weight: -10 * 0.75 + 10 * 0.25 =
        // -5. The second step reaches equal weights and therefore 0.
        Frames(1);
        Assert.Equal(0.75f, anim["left"]!.Weight, 4);
        Assert.Equal(0.25f, anim["right"]!.Weight, 4);
        Assert.Equal(-5f, go.Transform.LocalPosition.X, 3);
        Frames(1);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
        // The fade completes at 0.4 s, and the state that faded out is stopped, not left running
        // at weight zero.
        Frames(2);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.False(anim.IsPlaying("left"));
        Assert.True(anim.IsPlaying("right"));
    }

    [Fact]
    public void Queued_states_follow_once_the_playing_one_ends()
    {
        // The first clip lasts 0.3 s and must not loop, or the queue would never be reached. It is
        // still playing at 0.2 s and has given way by 0.4 s.
        var (go, anim) = Player(Slide("first", 0, 1, 0.3f, WrapMode.Once), Slide("second", 5, 6, 1f));
        anim.Play("first");
        anim.PlayQueued("second");
        Frames(2);
        Assert.True(anim.IsPlaying("first"));
        Frames(2);
        Assert.True(anim.IsPlaying("second"));
        Assert.False(anim.IsPlaying("first"));
    }

    /// <summary>
    /// Receives clip events through methods found by name, private ones included. Step takes the
    /// event's string parameter, while Hit takes the whole event, so both argument forms are
    /// covered.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();

        private void Step(string which) => Calls.Add(which);

        private void Hit(AnimationEvent e) => Calls.Add("hit " + e.IntParameter);
    }

    [Fact]
    public void Events_skipped_over_in_one_frame_fire_once_each_and_again_on_the_next_loop()
    {
        var clip = Slide("walk", 0, 1);
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "Step", StringParameter = "left" });
        clip.AddEvent(new AnimationEvent { Time = 0.3f, FunctionName = "Hit", IntParameter = 7 });
        clip.AddEvent(new AnimationEvent { Time = 0.7f, FunctionName = "Step", StringParameter = "right" });
        var (go, anim) = Player(clip);
        var listener = go.AddComponent<Listener>();
        var fired = new List<float>();
        anim.EventFired += e => fired.Add(e.Time);
        anim.Play("walk");
        // A single step from 0 to 0.5 s crosses the events at 0.2 and 0.3, which must arrive in
        // time order. The next step, to 0.6 s, crosses none.
        Frames(1, 0.5f);
        Assert.Equal(["left", "hit 7"], listener.Calls);
        Frames(1, 0.1f);
        Assert.Equal(2, listener.Calls.Count);
        Frames(1, 0.5f); // 1.1 s: passes 0.7 and wraps past 0.0
        Assert.Equal(["left", "hit 7", "right"], listener.Calls);
        Frames(1, 3f); // several loops in one frame: each event once
        Assert.Equal(["left", "hit 7", "right", "left", "hit 7", "right"], listener.Calls);
        // The C# event is raised along with the method calls: 2 in the first frame, 1 at the wrap
        // and 3 in the long frame.
        Assert.Equal(6, fired.Count);
    }

    [Fact]
    public void Clips_animate_material_colours_renderer_switches_and_rotations()
    {
        var clip = new AnimationClip("glow") { WrapMode = WrapMode.ClampForever };
        clip.SetCurve("Lamp", "material._Color.r", Curve.Linear(0, 0, 1, 1));
        // The switch is animated as a number: 1 up to 0.5 s, then a drop to 0 within 0.01 s, so
        // the renderer is on at 0.4 s and off at 1 s.
        clip.SetCurve("Lamp", "renderer.enabled", new Curve(new CurveKey(0, 1), new CurveKey(0.5f, 1), new CurveKey(0.51f, 0)));
        var q = Maths.FromEuler(0, 90, 0);
        // Only y and w are animated, because a turn about the y axis leaves x and z at zero.
        // Interpolating components does not follow the angle evenly, so the rotation is checked at
        // the end, where the curves give exactly the 90 degree quaternion.
        clip.SetCurve("Lamp", "localRotation.y", Curve.Linear(0, 0, 1, q.Y));
        clip.SetCurve("Lamp", "localRotation.w", Curve.Linear(0, 1, 1, q.W));
        var (go, anim) = Player(clip);
        var lamp = new GameObject("Lamp");
        // The curves address their target by the path "Lamp" below the player's object, so the
        // lamp has to be its child.
        lamp.Transform.SetParent(go.Transform, false);
        lamp.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var renderer = lamp.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Kovel/Unlit")!) { Color = new Color(0, 0, 1, 1) };
        anim.Play("glow");
        Frames(4);
        Assert.Equal(0.4f, renderer.Material!.Color.R, 4);
        // Blue keeps the value the material started with, because a curve on one channel must
        // leave the others alone.
        Assert.Equal(1f, renderer.Material.Color.B);
        Assert.True(renderer.Enabled);
        Frames(6);
        Assert.False(renderer.Enabled);
        Assert.Equal(90f, Maths.ToEuler(lamp.Transform.LocalRotation).Y, 2);
        Frames(5);
        Assert.True(anim.IsPlaying()); // clamp forever keeps playing on its last frame
    }

    [Fact]
    public void An_animator_plays_states_by_name_at_its_speed_and_keeps_parameters()
    {
        var go = new GameObject("Animated");
        var animator = go.AddComponent<Animator>();
        // No controller and no Play call here: the first clip in the array is the one that starts.
        animator.Clips = [Slide("idle", 0, 0), Slide("run", 0, 10)];
        Frames(1);
        Assert.True(animator.IsPlaying("idle"));
        animator.Speed = 2f;
        animator.Play("run");
        // Two steps of 0.1 s at speed 2 advance the clip by 0.4 s, hence x = 4.
        Frames(2);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 3);
        animator.SetFloat("speed", 3.5f);
        // A trigger reads as true through GetBool, and with no transition to use it up it stays
        // set until ResetTrigger.
        animator.SetTrigger("jump");
        Assert.Equal(3.5f, animator.GetFloat("speed"));
        Assert.True(animator.GetBool("jump"));
        animator.ResetTrigger("jump");
        Assert.False(animator.GetBool("jump"));
    }
}
