/*
 * Runs JSON-described animator controllers against small clips and checks which state is active,
 * how far it has played and what pose results. A test writes the controller text, partly through a
 * helper that formats one state, and another helper parses it, binds the clips by name, attaches
 * it to an object and steps one frame to enter the default state. Parameters are then changed
 * between frames, and their effect shows only after the next step. Clips hold a constant position,
 * so x identifies the state or the blend. Further tests load a controller from a bundle and check
 * the messages for malformed input.
 */
using System.Text;
using Kovel.Animations;
using Kovel.Assets;

namespace Kovel.Tests.Animations;

public sealed class AnimatorControllerTests : IDisposable
{
    // A binary fraction, so normalized times land exactly on exit times.
    private const float Dt = 0.125f;

    public AnimatorControllerTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(Dt);
    }

    /// <summary>Holds x at <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
    private static AnimationClip Hold(string name, float x, float length = 1f, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", "localPosition.x", Curve.Constant(0, length, x));
        return clip;
    }

    /// <summary>
    /// The resolver looks at the clip name only and ignores the asset name, returning null when no
    /// clip matches. The frame stepped here counts as playing time: on return the default state is
    /// already one step in, and later frame counts in the tests include it.
    /// </summary>
    private static (GameObject Go, Animator Animator) Run(string json, params AnimationClip[] clips)
    {
        var controller = AnimatorController.FromJson(Encoding.UTF8.GetBytes(json), (_, name) => clips.FirstOrDefault(c => c.Name == name));
        var go = new GameObject("Hero");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        Frames(1);
        return (go, animator);
    }

    /// <summary>
    /// The one name serves as both state name and clip name, so a clip passed to Run must be called
    /// the same as its state. The extra text is spliced in directly after the motion object and
    /// must therefore begin with a comma.
    /// </summary>
    private static string State(string name, string transitions = "", string extra = "") =>
        $$"""{ "name": "{{name}}", "motion": { "asset": "clips", "name": "{{name}}" } {{extra}}, "transitions": [{{transitions}}] }""";

    [Fact]
    public void A_float_condition_cross_fades_over_the_duration_and_a_zero_duration_switches_at_once()
    {
        var json = $$"""
            { "parameters": [ { "name": "speed", "type": "float" } ],
              "layers": [ { "name": "Base Layer", "defaultState": "idle", "states": [
                {{State("idle", """{ "to": "walk", "conditions": [["speed", "greater", 0.5]], "duration": 0.5 }""")}},
                {{State("walk", """{ "to": "idle", "conditions": [["speed", "less", 0.1]], "duration": 0 }""")}} ] } ] }
            """;
        var (go, animator) = Run(json, Hold("idle", 0), Hold("walk", 10));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Frames(2);
        Assert.Equal(0f, go.Transform.LocalPosition.X); // 0.5 is not above 0.5
        // The comparison is strict, so a value equal to the threshold starts nothing.
        animator.SetFloat("speed", 0.5f);
        Frames(1);
        Assert.False(animator.IsInTransition(0));
        animator.SetFloat("speed", 1f);
        var seen = new List<float>();
        // The 0.5 s duration spans four steps, and the frame that starts the transition already
        // counts: the weights are 0.25, 0.5, 0.75 and 1, giving 2.5, 5, 7.5 and 10.
        for (int i = 0; i < 4; i++) { Frames(1); seen.Add(go.Transform.LocalPosition.X); }
        Assert.Equal([2.5f, 5f, 7.5f, 10f], seen);
        Assert.False(animator.IsInTransition(0));
        // A state answers to its short name, as above, and to its name qualified by the layer.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.walk"));
        // With zero duration the new state's pose is applied in the same frame, with no blended
        // frame between.
        animator.SetFloat("speed", 0f);
        Frames(1);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Assert.Equal(Animator.StringToHash("idle"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void Triggers_are_consumed_by_the_transition_bools_and_integers_test_as_declared_and_any_state_wins()
    {
        // Three kinds of parameter drive one layer. The attack state leaves by exit time alone,
        // without conditions, and the any-state list holds the only way into die.
        var json = $$"""
            { "parameters": [ { "name": "attack", "type": "trigger" }, { "name": "dead", "type": "bool" }, { "name": "combo", "type": "int", "default": 0 } ],
              "layers": [ { "defaultState": "idle",
                "states": [
                  {{State("idle", """{ "to": "attack", "conditions": [["attack", "if"]], "duration": 0 }, { "to": "combo", "conditions": [["combo", "equals", 2]], "duration": 0 }""")}},
                  {{State("attack", """{ "to": "idle", "hasExitTime": true, "exitTime": 1, "duration": 0 }""", """, "loop": false""")}},
                  {{State("combo", """{ "to": "idle", "conditions": [["combo", "notEqual", 2]], "duration": 0 }""")}},
                  {{State("die", "", """, "loop": false""")}} ],
                "anyState": [ { "to": "die", "conditions": [["dead", "if"]], "duration": 0 } ] } ] }
            """;
        var (go, animator) = Run(json, Hold("idle", 0), Hold("attack", 1, 0.5f, WrapMode.Once), Hold("combo", 2), Hold("die", 3, 1f, WrapMode.Once));

        animator.SetTrigger("attack");
        Frames(1);
        Assert.True(animator.IsPlaying("attack"));
        Assert.False(animator.GetBool("attack")); // used up
        // The attack clip lasts 0.5 s, so a step is a quarter of it. The entry frame counts, so
        // these two more bring it to 0.75, one step short of its exit time of 1.
        Frames(2);
        Assert.True(animator.IsPlaying("attack"));
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Frames(1); // reaches its end: the exit-time transition takes it back
        Assert.True(animator.IsPlaying("idle"));
        Assert.Equal(0f, go.Transform.LocalPosition.X);

        animator.SetInteger("combo", 2);
        Frames(1);
        Assert.Equal(2f, go.Transform.LocalPosition.X);
        animator.SetInteger("combo", 3);
        Frames(1);
        Assert.Equal(0f, go.Transform.LocalPosition.X);

        animator.SetBool("dead", true);
        // Both the any-state transition and the one from idle to attack are possible in the next
        // frame. The order of checking decides, and the trigger of the losing transition is not
        // consumed.
        animator.SetTrigger("attack"); // any-state is checked first
        Frames(1);
        Assert.True(animator.IsPlaying("die"));
        // The condition for die still holds, but a state does not restart itself through
        // any-state. Four steps in all reach 0.5, whereas a restart in each frame would keep it at
        // 0.125.
        Frames(3); // not re-entered each frame
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.True(animator.GetBool("attack")); // no transition from "die" tests it, so it stays set
        animator.ResetTrigger("attack");
        Assert.False(animator.GetBool("attack"));
    }

    [Fact]
    public void An_exit_time_below_one_is_met_once_per_loop_when_the_frame_passes_it()
    {
        // Exit time and condition must be met in the same frame. The exit time is not remembered
        // once passed, so setting the bool late means waiting for the next loop.
        var json = $$"""
            { "parameters": [ { "name": "go", "type": "bool" } ],
              "layers": [ { "defaultState": "a", "states": [
                {{State("a", """{ "to": "b", "hasExitTime": true, "exitTime": 0.5, "conditions": [["go", "if"]], "duration": 0 }""")}},
                {{State("b")}} ] } ] }
            """;
        var (_, animator) = Run(json, Hold("a", 0), Hold("b", 1));
        Frames(5); // a at 0.75: its exit time went by while "go" was clear
        animator.SetBool("go", true);
        // Eleven steps in total give 1.375, so the bool has been true for five frames without
        // effect.
        Frames(5);
        Assert.True(animator.IsPlaying("a"));
        Assert.Equal(1.375f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Frames(1); // 1.5: the next loop's exit time
        Assert.True(animator.IsPlaying("b"));
    }

    [Fact]
    public void Upper_layers_override_by_weight_and_a_speed_parameter_scales_a_state()
    {
        // The two speed values multiply: the parameter's default 2 times 0.5 plays the base state
        // at normal speed. Both layers write x, so the upper layer's weight shows directly in the
        // position.
        var json = $$"""
            { "parameters": [ { "name": "pace", "type": "float", "default": 2 } ],
              "layers": [
                { "name": "Base Layer", "defaultState": "base", "states": [ {{State("base", "", """, "speedParameter": "pace", "speed": 0.5, "tag": "ground" """)}} ] },
                { "name": "Upper", "weight": 0.5, "defaultState": "wave", "states": [ {{State("wave")}} ] } ] }
            """;
        var (go, animator) = Run(json, Hold("base", 10, 4f), Hold("wave", 20));
        // Half weight puts x midway between the layers: 10 + (20 - 10) * 0.5 = 15.
        Assert.Equal(15f, go.Transform.LocalPosition.X);
        animator.SetLayerWeight(1, 1f);
        Frames(1);
        Assert.Equal(20f, go.Transform.LocalPosition.X);
        animator.SetLayerWeight(1, 0f);
        // The parameter is read while the state plays, so the change takes effect without
        // re-entering it: 4 * 0.5 = 2.
        animator.SetFloat("pace", 4f);
        Frames(2);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsTag("ground"));
        Assert.Equal(2f, info.Speed);
        // That is (0.25 + 0.5) / 4 = 0.1875 of the four-second clip.
        Assert.Equal((Dt * 2 + Dt * 2 * 2) / 4f, info.NormalizedTime, 5); // two frames at speed 1, then two at speed 2
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
        // Layer -1 leaves the layer to be found from the qualified name, and the start time of 0.5
        // can be read back without stepping a frame.
        animator.Play("Upper.wave", -1, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime);
    }

    [Fact]
    public void A_controller_in_a_bundle_finds_its_clips_there()
    {
        // The motions give only an asset path, without a clip name, so the clips must come from
        // the bundle that holds the controller.
        var json = """
            { "name": "Hero", "parameters": [ { "name": "run", "type": "bool" } ],
              "layers": [ { "defaultState": "idle", "states": [
                { "name": "idle", "motion": { "asset": "clips/idle.anim" }, "transitions": [ { "to": "run", "conditions": [["run", "if"]], "duration": 0 } ] },
                { "name": "run", "motion": { "asset": "clips/run.anim" } } ] } ] }
            """;
        var writer = new BundleWriter("hero");
        // The clips pass through JSON and the bundle's bytes before they are played, so this also
        // checks that curves and names survive storage.
        writer.Add("clips/idle.anim", AssetLoaders.Clip, Hold("idle", 1).ToJson());
        writer.Add("clips/run.anim", AssetLoaders.Clip, Hold("run", 7).ToJson());
        writer.Add("anim/hero.controller", AssetLoaders.Controller, Encoding.UTF8.GetBytes(json));
        var bundle = Bundle.OpenMemory(writer.ToBytes())!;
        var controller = bundle.Load<AnimatorController>("anim/hero.controller")!;
        Assert.Equal("Hero", controller.Name);
        Assert.Equal(["idle", "run"], controller.AnimationClips.Select(c => c.Name));
        var go = new GameObject("Hero");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        Frames(1);
        Assert.Equal(1f, go.Transform.LocalPosition.X);
        // Parameters can be addressed by the hash of their name as well as by the name.
        animator.SetBool(Animator.StringToHash("run"), true);
        Frames(1);
        Assert.Equal(7f, go.Transform.LocalPosition.X);

        // Another controller later: it starts in its own default state.
        var still = Hold("still", 3);
        // The resolver returns the same clip whatever it is asked for, which suits a motion that
        // names nothing. The old controller's active state must not carry over, and the new pose
        // appears with the next frame.
        animator.Controller = AnimatorController.FromJson(Encoding.UTF8.GetBytes("""{ "layers": [ { "defaultState": "still", "states": [ { "name": "still", "motion": {} } ] } ] }"""), (_, _) => still);
        Frames(1);
        Assert.Equal(3f, go.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Each row breaks one rule: a transition to a missing state, an undeclared parameter, a test
    /// that does not fit the parameter type, an unknown type, a duplicate state, a missing default
    /// state and cut-off text. Several rows give no default state, yet another reason is expected,
    /// so the omission itself is not the error.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "transitions": [ { "to": "nowhere" } ] } ] } ] }""", "unknown state 'nowhere'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "transitions": [ { "to": "a", "conditions": [["x", "if"]] } ] } ] } ] }""", "undeclared parameter 'x'")]
    [InlineData("""{ "parameters": [ { "name": "f", "type": "float" } ], "layers": [ { "states": [ { "name": "a", "transitions": [ { "to": "a", "conditions": [["f", "equals", 1]] } ] } ] } ] }""", "cannot be tested")]
    [InlineData("""{ "parameters": [ { "name": "f", "type": "vector" } ] }""", "'vector'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a" }, { "name": "a" } ] } ] }""", "two states named 'a'")]
    [InlineData("""{ "layers": [ { "defaultState": "b", "states": [ { "name": "a" } ] } ] }""", "unknown state 'b'")]
    [InlineData("""{ "layers": [ """, "malformed JSON")]
    public void A_bad_controller_is_refused_with_the_reason(string json, string reason)
    {
        // No row contains a motion, so no clip resolver is needed. The last argument is the name
        // that must open the message, letting a user find the broken asset.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(Encoding.UTF8.GetBytes(json), null, "hero.controller"));
        Assert.StartsWith("hero.controller: ", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
