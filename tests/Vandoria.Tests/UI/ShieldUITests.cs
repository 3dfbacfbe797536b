/*
 * Checks that ShieldUI hides its assets and shifts a model when its close button is clicked, and
 * undoes both when its open button is clicked. The two buttons swap places as the active one, so
 * the same click at the centre closes first and opens the second time.
 */
using Kovel;
using TesselMark.UI;

namespace Vandoria.Tests.UI;

public sealed class ShieldUITests
{
    public ShieldUITests() => FrameworkState.Reset();

    [Fact]
    public void Closing_and_opening_restores_exactly_the_parts_that_were_shown()
    {
        var rig = new UiRig();
        var close = rig.AddButton<TesselButton>("Close");
        var open = rig.AddButton<TesselButton>("Open");
        open.GameObject.SetActive(false);
        var shown = new GameObject("Shown");
        var hidden = new GameObject("Hidden");
        // One asset is hidden from the start: it must still be hidden after opening, so the
        // component has to remember each asset's state and cannot simply show them all.
        hidden.SetActive(false);
        var model = new GameObject("Model");
        var shield = new GameObject("Shield").AddComponent<ShieldUI>();
        shield.Assets = [shown, hidden];
        shield.Close_Button = close;
        shield.Open_Button = open;
        shield.Model = model.Transform;
        // new_X is the model's local x while closed and old_X its x once opened again.
        shield.new_X = 5;
        shield.old_X = 1;
        rig.Step();

        rig.ClickCentre();
        Assert.False(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.True(open.GameObject.ActiveSelf);
        Assert.False(close.GameObject.ActiveSelf);
        Assert.Equal(5f, model.Transform.LocalPosition.X);

        rig.Wait(0.2f);
        rig.ClickCentre();
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.True(close.GameObject.ActiveSelf);
        Assert.Equal(1f, model.Transform.LocalPosition.X);
    }
}
