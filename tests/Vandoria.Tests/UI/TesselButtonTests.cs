/*
 * Checks the click, double-click and delayed events of TesselButton together with its press and
 * diverge animations. The constructor puts one button on a rig and records its events by name in
 * _events; each test then clicks or holds and waits. The results depend on how the waits compare
 * with three spans: the button's lock-out after a click, the event system's double-click time and
 * the lengths of the animations.
 */
using System.Numerics;
using Kovel;
using Kovel.UI;
using TesselMark.UI;

namespace Vandoria.Tests.UI;

public sealed class TesselButtonTests
{
    private readonly UiRig _rig;
    private readonly TesselButton _button;
    private readonly List<string> _events = new();

    public TesselButtonTests()
    {
        FrameworkState.Reset();
        _rig = new UiRig();
        _button = _rig.AddButton<TesselButton>();
        _button.OnClick.AddListener(b => _events.Add("click " + b.Name));
        _button.OnDoubleClick.AddListener(_ => _events.Add("double"));
        _button.OnDelay.AddListener(_ => _events.Add("delay"));
        _rig.Step();
    }

    [Fact]
    public void Second_click_inside_the_lock_out_raises_only_the_double_click()
    {
        _rig.ClickCentre();
        // The gap is about 0.017 s, so the second click falls in the lock-out and its plain click
        // is swallowed. The later wait of 0.2 s outlasts the lock-out.
        _rig.Step(0.05f - 2f / 60);
        _rig.ClickCentre();
        Assert.Equal(["click Button", "double"], _events);
        _rig.Wait(0.2f);
        _rig.ClickCentre();
        Assert.Equal(["click Button", "double", "click Button"], _events);
    }

    [Fact]
    public void Clicks_counted_as_a_double_click_after_the_lock_out_raise_click_click_double()
    {
        // The double-click time is widened to 0.5 s so that a wait of 0.3 s is past the lock-out
        // yet still counts as a double click.
        _rig.Events.DoubleClickTime = 0.5f;
        _rig.ClickCentre();
        _rig.Wait(0.3f);
        _rig.ClickCentre();
        Assert.Equal(["click Button", "click Button", "double"], _events);
    }

    [Fact]
    public void Every_click_with_the_diverge_effect_raises_its_own_delayed_event_and_copy()
    {
        _button.ShowDiverge = true;
        var parent = _button.Transform.Parent!;
        _rig.ClickCentre();
        _rig.ClickCentre();
        // The button itself and one copy per click make three children, though the second click
        // raised no plain click event.
        Assert.Equal(3, parent.ChildCount);
        var copy = parent.GetChild(2).GameObject;
        // The copy carries no button component, so it cannot raise events or make further copies.
        Assert.Null(copy.GetComponent<TesselButton>());
        Assert.Equal(["click Button", "double"], _events);
        // At 0.7 s the copies are still fading and no delayed event has come; 0.15 s later both
        // have. The extra frame afterwards lets the copies go from the parent.
        _rig.Wait(0.7f);
        Assert.DoesNotContain("delay", _events);
        Assert.True(copy.GetComponent<CanvasGroup>()!.Alpha < 0.3f);
        _rig.Wait(0.15f);
        Assert.Equal(2, _events.Count(e => e == "delay"));
        _rig.Step();
        Assert.Equal(1, parent.ChildCount);
    }

    [Fact]
    public void Without_the_diverge_effect_no_delayed_event_is_raised()
    {
        _rig.ClickCentre();
        _rig.Wait(2f);
        Assert.Equal(["click Button"], _events);
        Assert.Equal(1, _button.Transform.Parent!.ChildCount);
    }

    /// <summary>
    /// The press takes 0.2 s from scale 1 to 0.9, and the release at 0.1 s does not cut it short.
    /// At 0.2 s the scale is 0.9, at 0.3 s it is on its way back, and by 0.5 s it is 1 again.
    /// </summary>
    [Fact]
    public void A_release_before_the_press_ends_reaches_the_pressed_scale_then_springs_back()
    {
        _button.ShowPressed = true;
        _rig.Down(new Vector2(640, 360));
        _rig.Wait(0.1f);
        float mid = _button.Transform.LocalScale.X;
        // The bounds leave out both end values, so the scale must really be in between at this
        // time.
        Assert.InRange(mid, 0.9001f, 0.999f);
        _rig.Up();
        _rig.Wait(0.1f);
        Assert.Equal(0.9f, _button.Transform.LocalScale.X, 3);
        _rig.Wait(0.1f);
        Assert.InRange(_button.Transform.LocalScale.X, 0.9001f, 0.999f);
        _rig.Wait(0.2f);
        Assert.Equal(1f, _button.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void An_inactive_button_neither_animates_nor_raises_events()
    {
        _button.ShowPressed = true;
        _button.ShowDiverge = true;
        // isActive is the button's own switch; the component stays enabled, so the press still
        // arrives and must be ignored.
        _button.isActive = false;
        _rig.ClickCentre();
        _rig.Wait(1f);
        Assert.Empty(_events);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
        Assert.Equal(1, _button.Transform.Parent!.ChildCount);
    }

    [Fact]
    public void Without_listeners_the_animation_still_runs()
    {
        _button.ShowPressed = true;
        _button.RemoveAllListeners();
        Assert.Equal(0, _button.OnClick.ListenerCount + _button.OnDoubleClick.ListenerCount + _button.OnDelay.ListenerCount);
        _rig.Down(new Vector2(640, 360));
        _rig.Wait(0.25f);
        // 0.25 s of holding is longer than the press animation, so the scale rests at 0.9.
        Assert.Equal(0.9f, _button.Transform.LocalScale.X, 3);
        _rig.Up();
        Assert.Empty(_events);
    }

    [Fact]
    public void Disabling_during_the_lock_out_does_not_leave_the_button_locked()
    {
        // A lock-out far longer than the test: only re-enabling can open it.
        _button.ClickDelay = 60f;
        _rig.ClickCentre();
        _button.Enabled = false;
        _rig.Step();
        _button.Enabled = true;
        // Just over 0.5 s of the 60 s lock-out has passed here, so a second click event proves
        // that disabling and enabling cleared it.
        _rig.Wait(0.5f);
        _rig.ClickCentre();
        Assert.Equal(2, _events.Count(e => e.StartsWith("click", StringComparison.Ordinal)));
    }
}
