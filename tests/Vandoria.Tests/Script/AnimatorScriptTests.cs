/*
 * Runs Lua snippets against an animator built from JSON and checks both sides of the binding: the
 * script's SetTrigger must start a state in the engine, and the state info the script reads must
 * agree with it. The snippets share one VM, so the global set once is there for the later ones.
 * The engine's state is static, so it is reset before and after the test.
 */
using System.Text;
using Kovel;
using Kovel.Animations;
using Kovel.Scripting;

namespace Vandoria.Tests.Script;

/// <summary>Scripts drive an animator through its parameters and read what it plays.</summary>
public sealed class AnimatorScriptTests : IDisposable
{
    private readonly LuaVm _vm = new(LuaBindingConfig.CreateDefault());

    public AnimatorScriptTests() => Engine.Reset();

    public void Dispose()
    {
        _vm.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void A_script_sets_a_trigger_and_reads_the_state_it_started()
    {
        var clips = new[] { "idle", "attack" }.Select(n =>
        {
            var c = new AnimationClip(n) { WrapMode = WrapMode.Loop };
            // The constants, 0 for idle and 4 for attack, let the object's X position tell which
            // clip is applied.
            c.SetCurve("", "localPosition.x", Curve.Constant(0, 1, n == "idle" ? 0 : 4));
            return c;
        }).ToArray();
        var json = """
            { "parameters": [ { "name": "attack", "type": "trigger" } ],
              "layers": [ { "defaultState": "idle", "states": [
                { "name": "idle", "motion": { "name": "idle" }, "transitions": [ { "to": "attack", "conditions": [["attack", "if"]], "duration": 0 } ] },
                { "name": "attack", "motion": { "name": "attack" }, "tag": "action" } ] } ] }
            """;
        var go = new GameObject("Hero");
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(Encoding.UTF8.GetBytes(json), (_, n) => clips.First(c => c.Name == n));
        Engine.Step(0.1f);
        _vm.Globals.Set("animator", animator);
        _vm.DoString("animator:SetTrigger('attack')");
        Engine.Step(0.1f);
        Assert.Equal(true, _vm.DoString("local info = animator:GetCurrentAnimatorStateInfo(0); return info:IsName('attack') and info:IsTag('action')")[0]);
        Assert.Equal(4f, go.Transform.LocalPosition.X);
        Assert.Equal((long)Animator.StringToHash("attack"), _vm.DoString("return animator:GetCurrentAnimatorStateInfo(0).ShortNameHash")[0]);
        // The trigger reads back false because the transition it allowed has used it up.
        Assert.Equal(false, _vm.DoString("return animator:GetBool('attack')")[0]);
    }
}
