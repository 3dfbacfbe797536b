/*
 * Checks small helpers that need no canvas or pointer rig: alpha fading and text parsing as
 * extension methods, SpinWithMouse, and PulseScale. Time passes through direct Engine.Step calls,
 * and drag events are sent straight to the object with ExecuteEvents.
 */
using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.UI;

namespace Vandoria.Tests.UI;

public sealed class SmallComponentTests
{
    public SmallComponentTests() => FrameworkState.Reset();

    [Fact]
    public void Fading_adds_one_canvas_group_per_object_and_reaches_the_end_value()
    {
        var go = new GameObject("Faded");
        // The object has no CanvasGroup yet; SetAlpha adds it, and DOAlpha must then reuse that
        // same one, found through the dictionary keyed by instance id.
        go.SetAlpha(0.5f);
        var group = go.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, group.Alpha);
        go.DOAlpha(0f, 0.2f);
        // Five steps make 0.25 s, a little more than the 0.2 s fade, so the end value has been
        // reached.
        for (int i = 0; i < 5; i++) Engine.Step(0.05f);
        Assert.Equal(0f, group.Alpha);
        Assert.Single(go.GetComponents<CanvasGroup>());
        Assert.Same(group, ExtensionMethod.CanvasGroupDict[go.InstanceId]);
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7", -7)]
    public void ToInt_reads_the_text_form(string text, int expected) => Assert.Equal(expected, text.ToInt());

    [Fact]
    public void ToInt_and_ToFloat_fail_on_text_that_is_no_number()
    {
        Assert.Equal(2.5f, "2.5".ToFloat());
        Assert.Throws<FormatException>(() => "abc".ToInt());
        Assert.Throws<FormatException>(() => "1,5x".ToFloat());
    }

    [Fact]
    public void Dragging_turns_the_target_about_y_and_reports_the_delta()
    {
        var spin = new GameObject("Spin").AddComponent<SpinWithMouse>();
        var model = new GameObject("Model");
        var deltas = new List<Vector2>();
        spin.CallBack = deltas.Add;
        spin.SetTarget(model.Transform);
        var drag = new PointerEventData(null) { Delta = new Vector2(100, 3) };
        ExecuteEvents.Execute(spin.GameObject, drag, ExecuteEvents.DragHandler);
        // -0.5 * 0.7 * 100 = -35 degrees about y.
        var expected = Quaternion.CreateFromAxisAngle(Kovel.Maths.Up, -35f * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, model.Transform.LocalRotation)) > 0.9999f);
        // While inactive the component must neither turn the model nor report, so deltas keeps its
        // single entry from the first drag.
        spin.Active = false;
        ExecuteEvents.Execute(spin.GameObject, drag, ExecuteEvents.DragHandler);
        Assert.Equal([new Vector2(100, 3)], deltas);

        // Scripts clear the callback with nil; the model still turns.
        spin.Active = true;
        spin.CallBack = null!;
        var failures = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) failures.Add(m); };
        ExecuteEvents.Execute(spin.GameObject, drag, ExecuteEvents.DragHandler);
        // An exception in an event handler goes to the log instead of to this test, so the
        // collected messages are what would reveal it.
        Assert.Empty(failures);
        // expected * expected is -70 degrees: the first and third drags turn by -35 each, and the
        // inactive one adds nothing.
        Assert.True(MathF.Abs(Quaternion.Dot(expected * expected, model.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void A_pulse_shrinks_to_half_and_grows_back()
    {
        var go = new GameObject("Pulse");
        go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        go.AddComponent<PulseScale>();
        var scales = new List<float>();
        // 60 steps of 0.05 s cover 3 s, enough for the 2.1 s that the three turning points need.
        for (int i = 0; i < 60; i++)
        {
            Engine.Step(0.05f);
            scales.Add(go.Transform.LocalScale.X);
        }
        // Full size after 0.7 s, half size 0.7 s later, full again 0.7 s after that.
        int full = scales.FindIndex(s => s > 0.999f);
        int half = scales.FindIndex(full, s => s < 0.501f);
        int again = scales.FindIndex(half, s => s > 0.999f);
        // 0.7 s is 14 steps, and the 14th sample has index 13; the ranges allow one step either
        // way for rounding.
        Assert.InRange(full, 12, 14);
        Assert.InRange(half - full, 13, 15);
        Assert.InRange(again - half, 13, 15);
        Assert.Equal(1f, go.Transform.LocalScale.Z);
    }
}
