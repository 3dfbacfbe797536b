/*
 * Drives tweens by hand through Engine.Step and checks the values, callbacks and lifetime that
 * result. A tween is configured by chained calls, then advances by the time each step is given, so
 * no test depends on the real clock. The engine is static and is reset before each test, so tweens
 * left by an earlier one can't affect the active count.
 */
using System.Numerics;
using Kovel.Tweening;

namespace Kovel.Tests.Tweening;

public class TweenTests
{
    public TweenTests() => Engine.Reset();

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    public void Float_tween_value_at_chosen_time(Ease ease, float time, float expected)
    {
        // Starting from NaN makes the test fail if the setter is never called. With a range of 0
        // to 1 and a duration of 1 s, the value after the step is the curve's own output at that
        // time; InBack goes below zero on the way.
        float value = float.NaN;
        Tweens.Float(0, 1, 1, v => value = v).SetEase(ease);
        Engine.Step(time);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void Unset_and_unknown_eases_take_the_default_curve()
    {
        Assert.Equal(0.75f, EaseCurves.Evaluate(Ease.Unset, 0.5f), 5); // OutQuad by default
        Assert.Equal(0.75f, EaseCurves.Evaluate((Ease)99, 0.5f), 5);
        // DefaultEase is static, so it is put back in the finally block even when an assertion
        // fails; otherwise other tests would see the changed curve.
        var saved = Tweens.DefaultEase;
        try
        {
            Tweens.DefaultEase = Ease.Linear;
            Assert.Equal(0.5f, EaseCurves.Evaluate(Ease.Unset, 0.5f), 5);
            // A default that is itself unknown falls back to OutQuad, where 1 - 0.5 * 0.5 = 0.75.
            Tweens.DefaultEase = (Ease)77;
            Assert.Equal(0.75f, EaseCurves.Evaluate(Ease.Unset, 0.5f), 5);
        }
        finally
        {
            Tweens.DefaultEase = saved;
        }
    }

    [Fact]
    public void Ease_numbers_are_stable()
    {
        // Inserting or reordering enum members would shift these numbers and fail here.
        Assert.Equal(1, (int)Ease.Linear);
        Assert.Equal(6, (int)Ease.OutQuad);
        Assert.Equal(17, (int)Ease.InExpo);
        Assert.Equal(27, (int)Ease.OutBack);
        Assert.Equal(31, (int)Ease.InOutBounce);
    }

    [Fact]
    public void Delay_then_move_with_callbacks_in_order()
    {
        var go = new GameObject("Mover");
        var calls = new List<string>();
        // The steps reach 0.25, 0.75 and 1.75 s. The first lies inside the delay, so no callback
        // runs; the second is 0.25 s into the move, giving 2.5; the third passes the end and stops
        // at 10. OnStart sees X at 0, so it runs before the first value is written, and the last
        // step still updates before completing.
        Tweens.Move(go.Transform, new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => calls.Add("start " + go.Transform.Position.X))
            .OnUpdate(() => calls.Add("update"))
            .OnComplete(() => calls.Add("complete"));
        Engine.Step(0.25f);
        Assert.Equal(0, go.Transform.Position.X);
        Assert.Empty(calls);
        Engine.Step(0.5f); // 0.25 s past the delay
        Assert.Equal(2.5f, go.Transform.Position.X, 4);
        Engine.Step(1f);
        Assert.Equal(10, go.Transform.Position.X, 4);
        Assert.Equal(["start 0", "update", "update", "complete"], calls);
        Assert.Equal(0, TweenSystem.Current.ActiveCount);
    }

    [Fact]
    public void Relative_end_counts_from_the_start_value_after_the_delay()
    {
        var go = new GameObject("Mover");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        Tweens.LocalMoveY(go.Transform, 10, 1).SetRelative().SetDelay(0.1f).SetEase(Ease.Linear);
        // The start is read when the delay ends, so Y counts from 5 and not 2. After 0.6 s the
        // tween is halfway, 5 + 10 * 0.5 = 10, and it ends at 15 with X and Z untouched.
        go.Transform.LocalPosition = new Vector3(1, 5, 3); // moved before the tween starts
        Engine.Step(0.6f);
        Assert.Equal(10f, go.Transform.LocalPosition.Y, 4);
        Engine.Step(1f);
        Assert.Equal(new Vector3(1, 15, 3), go.Transform.LocalPosition);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes()
    {
        var go = new GameObject("Scaled");
        bool completed = false;
        var t = Tweens.Scale(go.Transform, new Vector3(2, 3, 1), 2).OnComplete(() => completed = true);
        Engine.Step(0.5f);
        // The end value and the callback both arrive within this call, without waiting for another
        // step.
        t.Kill(complete: true);
        Assert.True(completed);
        Assert.Equal(new Vector3(2, 3, 1), go.Transform.LocalScale);
        Engine.Step(1f);
        Assert.Equal(new Vector3(2, 3, 1), go.Transform.LocalScale);
    }

    [Fact]
    public void Kill_without_complete_stops_where_it_is()
    {
        var go = new GameObject("Scaled");
        bool completed = false;
        var t = Tweens.ScaleX(go.Transform, 3, 1).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Engine.Step(0.5f);
        t.Kill();
        Engine.Step(1f);
        Assert.False(completed);
        // The scale goes from 1 to 3, so the halfway point where the tween was killed is 2.
        Assert.Equal(2, go.Transform.LocalScale.X, 4);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Destroyed_target_ends_the_tween_silently()
    {
        var go = new GameObject("Doomed");
        int updates = 0;
        bool completed = false;
        Tweens.MoveX(go.Transform, 5, 1).OnUpdate(() => updates++).OnComplete(() => completed = true);
        Engine.Step(0.25f);
        EngineObject.Destroy(go);
        Engine.Step(0.25f); // destruction happens at the end of this frame
        Engine.Step(0.25f);
        Engine.Step(1f);
        // The object still exists during the step after Destroy, which gives the second update.
        // The later steps run past the 1 s duration, yet neither update nor completion is called.
        Assert.Equal(2, updates);
        Assert.False(completed);
        Assert.Equal(0, TweenSystem.Current.ActiveCount);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way()
    {
        var go = new GameObject("Turner");
        go.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 degrees the short way is 20 degrees through 0, so halfway is 0.
        // Interpolating the raw numbers would give 180.
        Tweens.LocalRotate(go.Transform, new Vector3(0, 10, 0), 1).SetEase(Ease.Linear);
        Engine.Step(0.5f);
        float y = go.Transform.LocalEulerAngles.Y;
        // The angle may read as just under 360 or just over 0, so the signed difference is
        // compared instead of the value.
        Assert.True(MathF.Abs(Maths.DeltaAngle(y, 0)) < 0.01f, $"expected 0 degrees halfway, got {y}");
    }

    private sealed class Fader : IAlphaTarget
    {
        public float Alpha { get; set; } = 1;
    }

    [Fact]
    public void Fade_drives_an_alpha_target()
    {
        var f = new Fader();
        // The start value comes from the target's own Alpha of 1, so half of the 0.5 s duration
        // gives 0.5.
        Tweens.Fade(f, 0, 0.5f).SetEase(Ease.Linear);
        Engine.Step(0.25f);
        Assert.Equal(0.5f, f.Alpha, 4);
        Engine.Step(0.25f);
        Assert.Equal(0f, f.Alpha, 4);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_tween_goes_on()
    {
        var messages = new List<string>();
        Log.MessageReceived += (text, _, _) => messages.Add(text);
        float value = 0;
        // The callback throws on each update. The exception must reach the log, and the two
        // half-second steps must still bring the value to 1.
        Tweens.Float(0, 1, 1, v => value = v).SetEase(Ease.Linear).OnUpdate(() => throw new InvalidOperationException("boom"));
        Engine.Step(0.5f);
        Engine.Step(0.5f);
        Assert.Equal(1, value, 4);
        Assert.Contains(messages, m => m.Contains("Tween.Invoke") && m.Contains("boom"));
    }
}
