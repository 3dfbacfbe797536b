/*
 * Tests a scaling button by driving a simulated mouse over a canvas and stepping game time by
 * hand. The constructor resets the framework before it builds the rig, then runs one frame with
 * the button in place. The delayed-click listener counts into a field, which tells the tests
 * whether and when the event came.
 */
using Kovel;
using TesselMark.UI;

namespace Vandoria.Tests.UI;

public sealed class UIButtonScaleTests
{
    private readonly UiRig _rig;
    private readonly UIButtonScale _scale;
    private int _delayed;

    public UIButtonScaleTests()
    {
        FrameworkState.Reset();
        _rig = new UiRig();
        _scale = _rig.AddButton<UIButtonScale>();
        _scale.onDelayClick.AddListener(() => _delayed++);
        _rig.Step();
    }

    [Fact]
    public void The_delayed_event_follows_the_growth_of_the_copy()
    {
        _scale.showDiverge = true;
        _rig.ClickCentre();
        var copy = _scale.Transform.Parent!.GetChild(1).GameObject;
        Assert.Null(copy.GetComponent<UIButtonScale>());
        // Wait steps 50 ms frames, here 14 and then 3 more, so the event must fall between 0.70
        // and 0.85 s after the release.
        _rig.Wait(0.7f);
        Assert.Equal(0, _delayed);
        _rig.Wait(0.15f);
        Assert.Equal(1, _delayed);
        Assert.Equal(1.4f, copy.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void Without_the_diverge_effect_nothing_is_raised_but_the_press_still_scales()
    {
        _scale.showPressed = true;
        _rig.Down(new System.Numerics.Vector2(640, 360));
        _rig.Wait(0.3f);
        Assert.Equal(0.97f, _scale.Transform.LocalScale.X, 3);
        _rig.Up();
        _rig.Wait(1f);
        Assert.Equal(1f, _scale.Transform.LocalScale.X, 4);
        Assert.Equal(0, _delayed);
    }

    [Fact]
    public void The_enabled_flag_is_only_kept_for_the_scripts()
    {
        Assert.False(_scale.Enabled);
        _scale.SetEnabled(true);
        Assert.True(_scale.Enabled);
        Assert.True(((Behaviour)_scale).Enabled);
    }
}
