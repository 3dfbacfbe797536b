/*
 * Drives LinkImageText and UIEventListener from a Lua script, then plays pointer input through the
 * rig and reads the results back from Lua globals. The script builds a text with a link and a card
 * with a listener under the canvas it is handed. Handlers written in Lua count what they receive,
 * so the calls cross from C# into the VM while the rig runs.
 */
using System.Numerics;
using Kovel;
using Kovel.Scripting;
using Kovel.UI;

namespace Vandoria.Tests.UI.Components;

/// <summary>The components as the scripts use them: built, wired and answered from Lua through the script surface.</summary>
public sealed class ScriptedComponentsTests : IDisposable
{
    private readonly UiRig _rig;
    private readonly LuaVm _vm = new(VexaGen.Config);

    public ScriptedComponentsTests()
    {
        FrameworkState.Reset();
        Screen.SetSize(800, 600);
        _rig = new UiRig();
    }

    /// <summary>
    /// The script leaves a Lua function in the static LinkTexthEvent. It must be replaced, since
    /// the VM it belongs to is gone and later tests use the same static.
    /// </summary>
    public void Dispose()
    {
        _vm.Dispose();
        LinkImageText.LinkTexthEvent = static _ => "blue";
        LinkImageText.ImageTexthEvent = static (_, _) => { };
    }

    [FontFact]
    public void Scripts_choose_link_colours_listen_to_links_and_take_long_presses_and_double_clicks()
    {
        _vm.Globals["canvas"] = _rig.Canvas.GameObject;
        // Names without "local" become globals, which is how the assertions read shown, clicked
        // and the counters.
        _vm.DoString("""
            CS.LinkImageText.LinkTexthEvent = function(href) return href == 'item:1' and '#ff8800' or 'green' end
            local go = CS.Kovel.GameObject('Chat')
            local rt = go:AddComponent(CS.Kovel.UI.RectTransform)
            rt:SetParent(canvas.Transform, false)
            rt.SizeDelta = CS.System.Numerics.Vector2(600, 100)
            local text = go:AddComponent(CS.LinkImageText)
            text.TextValue = 'buy <a href=item:1>[Sword]</a> now'
            shown = text.TextValue
            clicked = ''
            text.onHrefClick:AddListener(function(href) clicked = clicked .. href .. ';' end)

            local card = CS.Kovel.GameObject('Card')
            local crt = card:AddComponent(CS.Kovel.UI.RectTransform)
            crt:SetParent(canvas.Transform, false)
            crt.AnchoredPosition = CS.System.Numerics.Vector2(0, -200)
            crt.SizeDelta = CS.System.Numerics.Vector2(100, 100)
            card:AddComponent(CS.Kovel.UI.Image)
            local l = CS.UIEventListener.Get(card)
            l.LongPressTime = 0.5
            presses, doubles, clicks = 0, 0, 0
            l.onLongPress = function(go) presses = presses + 1 end
            l.onDoubleClick = function(go) doubles = doubles + 1 end
            l.onClick = function(go, data) clicks = clicks + data.ClickCount end
            """, "Chat");
        // Conversion happens on assignment, so this can be checked before the step; the link's box
        // below needs the step.
        Assert.Equal("buy\u00A0<color=#ff8800>[Sword]</color>\u00A0now", _vm.Globals["shown"]);
        _rig.Step();

        var text = GameObject.Find("Chat")!.GetComponent<LinkImageText>()!;
        var box = text.HrefInfos[0].boxes[0];
        var p = text.Transform.TransformPoint(new Vector3(box.Center, 0));
        _rig.Down(new Vector2(p.X, p.Y));
        _rig.Up();
        Assert.Equal("item:1;", _vm.Globals["clicked"]);

        var card = GameObject.Find("Card")!;
        _rig.Step(1);
        _rig.Down(UiRig.CentreOf(card));
        // 0.6 s is longer than the LongPressTime of 0.5 s, so the press counts as long before the
        // release.
        _rig.Wait(0.6f);
        _rig.Up();
        // Lets the double-click window pass, so the next click starts again at 1.
        _rig.Step(1);
        _rig.Click(card);
        _rig.Click(card);
        Assert.Equal(1L, _vm.Globals["presses"]);
        Assert.Equal(1L, _vm.Globals["doubles"]);
        // The click after the long press is none; then counts 1 and 2.
        Assert.Equal(3L, _vm.Globals["clicks"]);
    }
}
