/*
 * Drives the interactive controls the way a user would and checks their values, events and layout.
 * UiBuilder.Canvas and UiBuilder.Events set up the scene, UiBuilder.Mouse feeds pointer positions
 * with the button up or down, and Input supplies wheel, text and keys that take effect in the next
 * UiBuilder.Frame. A click is three Mouse calls at one point: hover, press, release. Two of the
 * scroll tests skip input and call ScrollRect.Step with their own time steps, so that the motion
 * can be computed exactly.
 */
using System.Numerics;
using Kovel.UI;

namespace Kovel.Tests.UI;

public class ControlTests
{
    public ControlTests()
    {
        Engine.Reset();
        // A manual clock keeps inertia and other timed behaviour independent of how fast the
        // machine runs the tests. It is installed after the reset so that the fresh engine uses
        // it.
        Engine.UseClock(new ManualClock());
    }

    /// <summary>
    /// Builds a 100 by 100 masked viewport over content 1000 high that scrolls vertically.
    /// AnchoredPosition.Y is 0 at the top and 1000 - 100 = 900 at the bottom, and the tests below
    /// rely on that range.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) ScrollView(Canvas canvas)
    {
        var view = UiBuilder.Element<Image>("viewport", canvas, new(200, 150), new(100, 100));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuilder.Element<Image>("content", view, new(200, 150), new(100, 1000)).RectTransform;
        // Top of the content at the top of the view.
        content.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, 1000), Vector2.Zero);
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    [Fact]
    public void Scroll_inertia_decays_by_the_deceleration_rate_per_second()
    {
        var canvas = UiBuilder.Canvas();
        var (scroll, content) = ScrollView(canvas);
        scroll.Step(0.1f);
        scroll.Velocity = new Vector2(0, 400);
        float y0 = content.AnchoredPosition.Y;
        scroll.Step(0.5f);
        // The velocity decays before it moves the content: 400 * 0.135^0.5 is about 147, and half
        // a second at that speed adds about 73.5. That stays well inside the 0 to 900 range, so no
        // edge takes part.
        float v1 = 400 * MathF.Pow(0.135f, 0.5f);
        Assert.Equal(v1, scroll.Velocity.Y, 2);
        Assert.Equal(y0 + v1 * 0.5f, content.AnchoredPosition.Y, 2);
        // Ten more seconds of decay alone would leave a tiny speed above zero. The exact
        // comparison with 0 therefore also requires that slow movement is cut off to a full stop.
        for (int i = 0; i < 200; i++) scroll.Step(0.05f);
        Assert.Equal(0f, scroll.Velocity.Y);
    }

    [Fact]
    public void Elastic_content_pulled_past_its_edge_returns()
    {
        var canvas = UiBuilder.Canvas();
        var (scroll, content) = ScrollView(canvas);
        // With inertia off, the elastic pull is what moves the content.
        scroll.Inertia = false;
        // Puts the content 60 units beyond its top edge. One step must bring it part of the way
        // back without overshooting, and the following 120 steps, just under two seconds, must
        // settle it at 0.
        content.AnchoredPosition = new Vector2(0, -60);
        scroll.Step(0.016f);
        Assert.True(content.AnchoredPosition.Y > -60 && content.AnchoredPosition.Y < 0);
        for (int i = 0; i < 120; i++) scroll.Step(0.016f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        // Clamped movement has no spring: 2000 is brought to the limit of 900 in a single step.
        scroll.MovementType = MovementType.Clamped;
        content.AnchoredPosition = new Vector2(0, 2000);
        scroll.Step(0.016f);
        Assert.Equal(900f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Dragging_the_scroll_view_moves_the_content_and_the_wheel_scrolls_it()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var (scroll, content) = ScrollView(canvas);
        UiBuilder.Mouse(new(200, 150), false);
        UiBuilder.Mouse(new(200, 150), true);
        for (int i = 1; i <= 5; i++) UiBuilder.Mouse(new(200, 150 + i * 10), true);
        Assert.True(scroll.IsDragging);
        // The drag starts where the pointer crossed the threshold (10 px up), so the content follows the last 40.
        Assert.Equal(40f, content.AnchoredPosition.Y, 1);
        // Releasing ends the drag but keeps the speed gained from it, so the next frame moves the
        // content on with no input.
        UiBuilder.Mouse(new(200, 200), false);
        Assert.False(scroll.IsDragging);
        Assert.True(scroll.Velocity.Y > 0);
        float before = content.AnchoredPosition.Y;
        UiBuilder.Frame();
        Assert.True(content.AnchoredPosition.Y > before);
        // The pointer goes back to the middle of the viewport so that the wheel reaches it.
        // Leftover inertia is stopped before the position is read, otherwise it would be added to
        // the wheel's distance.
        UiBuilder.Mouse(new(200, 150), false);
        scroll.StopMovement();
        before = content.AnchoredPosition.Y;
        // A wheel step of -1 moves the content up by one ScrollSensitivity, towards its end.
        Input.AddScroll(new Vector2(0, -1));
        UiBuilder.Frame();
        Assert.Equal(before + scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var track = UiBuilder.Element<Image>("slider", canvas, new(200, 100), new(200, 20));
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = UiBuilder.Element<Image>("fill", track, new(200, 100), new(10, 10)).RectTransform;
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        UiBuilder.Mouse(new(150, 100), false);
        UiBuilder.Mouse(new(150, 100), true);
        // The track is 200 wide around x = 200, so it runs from 100 to 300. A press at 150 gives
        // (150 - 100) / 200 = 0.25, and the drag to 250 gives 0.75.
        Assert.Equal(0.25f, slider.Value, 3);
        UiBuilder.Mouse(new(250, 100), true);
        UiBuilder.Mouse(new(250, 100), false);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(new Vector2(0.75f, 1), fill.AnchorMax);
        // The press and the drag each report one change. The release happens at the same position,
        // so it must not report the value again.
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UiBuilder.Element<Image>("a", canvas, new(50, 50), new(20, 20)).GameObject.AddComponent<Toggle>();
        var b = UiBuilder.Element<Image>("b", canvas, new(100, 50), new(20, 20)).GameObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        UiBuilder.Mouse(new(100, 50), false);
        UiBuilder.Mouse(new(100, 50), true);
        UiBuilder.Mouse(new(100, 50), false);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Turning off the one toggle that is on is refused, so the group keeps a selection even
        // when the change comes from code.
        b.IsOn = false;
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Input_field_takes_typed_text_editing_keys_and_submits()
    {
        var canvas = UiBuilder.Canvas();
        var (es, _) = UiBuilder.Events();
        var box = UiBuilder.Element<Image>("field", canvas, new(200, 100), new(200, 30));
        var field = box.GameObject.AddComponent<InputField>();
        var text = UiBuilder.Element<Text>("text", box, new(200, 100), new(190, 30));
        field.TextComponent = text;
        var changes = new List<string>();
        string? submitted = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(s => submitted = s);
        UiBuilder.Mouse(new(200, 100), false);
        UiBuilder.Mouse(new(200, 100), true);
        UiBuilder.Mouse(new(200, 100), false);
        Assert.True(field.IsFocused);
        Assert.Same(box.GameObject, es.CurrentSelectedGameObject);
        // Typed text goes to the focused field. The mix of accented Latin and Chinese characters
        // checks that text is handled by character and not by byte.
        Input.AddText("Xin chào 你好");
        UiBuilder.Frame();
        Assert.Equal("Xin chào 你好", field.Text);
        UiBuilder.Frame();
        // The caret stands after the last character, on the text's line.
        var caret = box.GetComponentsInChildren<InputFieldCaret>().Single();
        Assert.Equal(4, caret.Mesh.VertexCount);
        // The caret's left edge must lie at the right side of the last character, which is that
        // character's cursor position plus its width as the text generator laid them out.
        var gen = text.CachedTextGenerator;
        var last = gen.Characters[field.Text.Length - 1];
        Assert.Equal(last.CursorPos.X + last.CharWidth, caret.Mesh.Positions[0].X, 2);
        // Moves the caret between the last two characters. Shift+Home then selects from there back
        // to the start, which is why the final character is missing from the selected text.
        Input.PressKey(KeyCode.LeftArrow);
        UiBuilder.Frame();
        Input.SetKey(KeyCode.LeftShift, true);
        Input.PressKey(KeyCode.Home);
        UiBuilder.Frame();
        // Shift has to be released before End is pressed below, because End with Shift held would
        // extend the selection instead of clearing it.
        Input.SetKey(KeyCode.LeftShift, false);
        UiBuilder.Frame();
        Assert.Equal("Xin chào 你", field.SelectedText);
        UiBuilder.Frame();
        // The selection is drawn through the caret's mesh, so it must hold at least one quad.
        Assert.True(caret.Mesh.VertexCount >= 4);
        Input.PressKey(KeyCode.End);
        UiBuilder.Frame();
        Assert.Equal("", field.SelectedText);
        // End has put the caret after the last character, so Backspace removes that one. Home then
        // makes ">" go in at the front.
        Input.PressKey(KeyCode.Backspace);
        UiBuilder.Frame();
        Input.PressKey(KeyCode.Home);
        UiBuilder.Frame();
        Input.AddText(">");
        UiBuilder.Frame();
        Assert.Equal(">Xin chào 你", field.Text);
        Assert.Equal(">Xin chào 你", text.TextValue);
        Input.PressKey(KeyCode.Return);
        UiBuilder.Frame();
        Assert.Equal(">Xin chào 你", submitted);
        Assert.False(field.IsFocused);
        // One change per frame of typing: the text, the backspace, the ">".
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Dropdown_opens_its_list_and_a_picked_option_becomes_the_value()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var box = UiBuilder.Element<Image>("dropdown", canvas, new(200, 200), new(100, 30));
        var dropdown = box.GameObject.AddComponent<Dropdown>();
        var caption = UiBuilder.Element<Text>("caption", box, new(200, 200), new(90, 30));
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["one", "二", "셋"]);
        // Adding options fills the caption at once with the option at the current value, 0, before
        // any frame runs.
        Assert.Equal("one", caption.TextValue);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        void Click(Vector2 at)
        {
            UiBuilder.Mouse(at, false);
            UiBuilder.Mouse(at, true);
            UiBuilder.Mouse(at, false);
        }
        Click(new(200, 200));
        Assert.True(dropdown.IsExpanded);
        // Items hang below the dropdown, 32 units each.
        Click(new(200, 185 - 32 - 16));
        // The click landed at y = 137. The box is 30 high around y = 200, so its bottom is at 185.
        // The first item covers 185 to 153 and the second 153 to 121, which makes index 1 the one
        // picked.
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("二", caption.TextValue);
        Assert.Equal(new[] { 1 }, picked);
        Click(new(200, 200));
        // Reopens the list by the click above, then clicks far from both box and list. That must
        // close it and leave the value alone.
        Click(new(380, 20));
        UiBuilder.Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
    }
}
