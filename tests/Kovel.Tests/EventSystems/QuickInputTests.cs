/*
 * Checks that input arriving between two frames is neither lost nor reordered. Each test builds a
 * small canvas through UiBuilder, feeds raw presses, keys or characters to the static Input class,
 * runs a frame, and only then looks at listeners, selection state, field text or Input.Events.
 * UiBuilder.Mouse sets the pointer and runs a frame by itself, while the SetMouseButton and SetKey
 * calls wait for the next frame, which is how several changes are packed into one. Engine state is
 * static, so the constructor resets it before each test.
 */
using System.Numerics;
using Kovel.EventSystems;
using Kovel.Tests.UI;
using Kovel.UI;

namespace Kovel.Tests.EventSystems;

/// <summary>Presses and releases that fall between two frames, as fast clicks, touchpad taps and key taps give.</summary>
public class QuickInputTests
{
    private readonly ManualClock _clock = new();

    public QuickInputTests()
    {
        Engine.Reset();
        Engine.UseClock(_clock);
    }

    private static Button MakeButton(Canvas canvas, Vector2 at, out List<int> clickCounts)
    {
        var image = UiBuilder.Element<Image>("button", canvas, at, new(80, 40));
        var button = image.GameObject.AddComponent<Button>();
        // A lambda cannot capture an out parameter, so it captures this local. The caller holds
        // the same list and sees it grow with later clicks.
        var counts = new List<int>();
        button.OnClick.AddListener(_ => counts.Add(counts.Count + 1));
        clickCounts = counts;
        return button;
    }

    [Fact]
    public void Five_clicks_each_pressed_and_released_within_one_frame_are_five_clicks_and_leave_the_button_unpressed()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var button = MakeButton(canvas, new(100, 100), out var clicks);
        UiBuilder.Mouse(new(100, 100), false);
        for (int i = 0; i < 5; i++)
        {
            Input.SetMouseButton(0, true);
            Input.SetMouseButton(0, false);
            UiBuilder.Frame();
            // The button is up at the end of both this frame and the last, so comparing held
            // states would show no change; the down and up flags must come from the queued
            // changes.
            Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        }
        Assert.Equal(5, clicks.Count);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);

        // Two clicks in the same frame are two clicks, and the pointer data counts them as a double click.
        var trigger = button.GameObject.AddComponent<RecordingTrigger>();
        // Moves time on from the five clicks above, so the click count starts again at 1 and the
        // pair below gives 1 and 2.
        _clock.Advance(1);
        for (int i = 0; i < 2; i++)
        {
            Input.SetMouseButton(0, true);
            Input.SetMouseButton(0, false);
        }
        UiBuilder.Frame();
        Assert.Equal(7, clicks.Count);
        Assert.Equal(new[] { 1, 2 }, trigger.ClickCounts);
        var order = new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick };
        // The filter drops the other events the trigger receives. What is left must be down, up,
        // click, twice over: the first click is finished before the second press is handled.
        Assert.Equal(order.Concat(order), trigger.Received.Where(order.Contains));
    }

    [Fact]
    public void A_quick_click_lands_where_the_pointer_was_when_it_was_pressed()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        MakeButton(canvas, new(100, 100), out var left);
        MakeButton(canvas, new(300, 100), out var right);
        UiBuilder.Frame();
        // The buttons cover x 60 to 140 and 260 to 340, both at y 80 to 120, so the pointer starts
        // the frame over neither.
        UiBuilder.Mouse(new(300, 250), false);
        // Within one frame: move onto the left button, click it, then move on over the right one.
        Input.SetMousePosition(new(100, 100));
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        // The frame ends over the right button. Were the click resolved at the final position, it
        // would land in the wrong list.
        Input.SetMousePosition(new(300, 100));
        UiBuilder.Frame();
        Assert.Single(left);
        Assert.Empty(right);
    }

    [Fact]
    public void Releasing_a_held_button_and_pressing_again_in_one_frame_clicks_once_and_holds_the_new_press()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var button = MakeButton(canvas, new(100, 100), out var clicks);
        UiBuilder.Mouse(new(100, 100), false);
        UiBuilder.Mouse(new(100, 100), true);
        Input.SetMouseButton(0, false);
        Input.SetMouseButton(0, true);
        UiBuilder.Frame();
        // The release completes the press held since the earlier frame. The new press has no
        // release yet, so it adds no click until the button goes up below.
        Assert.Single(clicks);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        UiBuilder.Mouse(new(100, 100), false);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// Focuses the field with a press and release inside one frame, so the tests that use it also
    /// depend on quick clicks working.
    /// </summary>
    private static (InputField Field, List<string> Submitted) FocusedField()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var box = UiBuilder.Element<Image>("field", canvas, new(200, 100), new(200, 30));
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = UiBuilder.Element<Text>("text", box, new(200, 100), new(190, 30));
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        UiBuilder.Mouse(new(200, 100), false);
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        UiBuilder.Frame();
        Assert.True(field.IsFocused);
        return (field, submitted);
    }

    [Fact]
    public void A_return_tapped_within_one_frame_submits_the_focused_field()
    {
        var (field, submitted) = FocusedField();
        Input.AddText("hi");
        Input.SetKey(KeyCode.Return, true);
        Input.SetKey(KeyCode.Return, false);
        UiBuilder.Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Return) && Input.GetKeyUp(KeyCode.Return) && !Input.GetKey(KeyCode.Return));
        Assert.Equal(new[] { "hi" }, submitted);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// In the second row "ab" is typed, Left puts the caret between the two, and "c" gives "acb".
    /// In the third, Return submits "xy" and ends the focus, so "z" goes nowhere. In the fourth,
    /// Backspace on an empty field does nothing.
    /// </summary>
    [Theory]
    // Keys and characters take effect in the order they were typed within the frame.
    [InlineData("a,<Backspace>,b", "b", null)]
    [InlineData("a,b,<Left>,c", "acb", null)]
    [InlineData("x,y,<Return>,z", "xy", "xy")]
    [InlineData("<Backspace>,<Backspace>,q", "q", null)]
    public void Keys_and_characters_of_one_frame_are_applied_in_order(string typed, string text, string? submit)
    {
        var (field, submitted) = FocusedField();
        foreach (var part in typed.Split(','))
        {
            if (!part.StartsWith('<')) { Input.AddText(part); continue; }
            // Any other marker counts as Return, so a row with a new key needs its own arm here.
            var key = part switch { "<Backspace>" => KeyCode.Backspace, "<Left>" => KeyCode.LeftArrow, _ => KeyCode.Return };
            Input.SetKey(key, true);
            Input.SetKey(key, false);
        }
        UiBuilder.Frame();
        Assert.Equal(text, field.Text);
        Assert.Equal(submit == null ? [] : new[] { submit }, submitted);
    }

    [Fact]
    public void The_frame_events_keep_their_order_and_only_state_changes_become_events()
    {
        InputSystem.Ensure();
        // Ends the frame before the input below, so that all of it falls into the next step.
        Engine.Step(0.01f);
        Input.SetMousePosition(new(5, 6));
        Input.SetMouseButton(1, true);
        Input.SetMouseButton(1, true);
        Input.SetKey(KeyCode.A, true);
        Input.AddCharacter('a');
        Input.SetMouseButton(1, false);
        Input.SetKey(KeyCode.A, false);
        Input.SetKey(KeyCode.A, false);
        Input.PressKey(KeyCode.B);
        Engine.Step(0.01f);
        // Nine calls give six events: the move is no event itself but puts its position on each
        // one, and the repeated mouse press and key release change nothing.
        Assert.Equal(new[]
        {
            new InputEvent(InputEventKind.MouseDown, 1, new(5, 6)),
            new InputEvent(InputEventKind.KeyDown, (int)KeyCode.A, new(5, 6)),
            new InputEvent(InputEventKind.Character, 'a', new(5, 6)),
            new InputEvent(InputEventKind.MouseUp, 1, new(5, 6)),
            new InputEvent(InputEventKind.KeyUp, (int)KeyCode.A, new(5, 6)),
            new InputEvent(InputEventKind.KeyDown, (int)KeyCode.B, new(5, 6)),
        }, Input.Events);
        // A step without new input empties the list and clears the flags, so an event is visible
        // for one frame only.
        Engine.Step(0.01f);
        Assert.Empty(Input.Events);
        Assert.False(Input.GetMouseButtonDown(1) || Input.GetMouseButtonUp(1) || Input.GetKeyDown(KeyCode.B));
    }
}
