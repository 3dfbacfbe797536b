/*
 * Checks how UI events travel from input to handlers: directly through ExecuteEvents, and through
 * whole frames of simulated mouse, touch, wheel and keys. RecordingTrigger components note the
 * events they receive, so tests can assert order, recipients and click counts. UiBuilder creates
 * the canvas, event system and elements, and its Mouse and Frame helpers supply input and run
 * frames. The engine and its input are static and are reset before each test.
 */
using System.Numerics;
using Kovel.EventSystems;
using Kovel.Tests.UI;
using Kovel.UI;

namespace Kovel.Tests.EventSystems;

public class DispatchTests
{
    /// <summary>
    /// Set by hand so that the gap between two clicks is exact.
    /// </summary>
    private readonly ManualClock _clock = new();

    public DispatchTests()
    {
        Engine.Reset();
        Engine.UseClock(_clock);
    }

    /// <summary>
    /// Takes its cases from the enum itself, so a newly added kind is tested at once and fails in
    /// Send until it has an arm there.
    /// </summary>
    public static TheoryData<EventTriggerType> Kinds() => new(Enum.GetValues<EventTriggerType>());

    /// <summary>
    /// Calls the handler for one kind directly, bypassing input and hit testing. Pointer and drag
    /// kinds need PointerEventData, Move needs AxisEventData, and selection and key kinds take the
    /// base data.
    /// </summary>
    private static void Send(GameObject target, EventTriggerType kind, EventSystem es)
    {
        var p = new PointerEventData(es);
        var b = new BaseEventData(es);
        var a = new AxisEventData(es);
        // The discard is there because a switch expression cannot stand as a statement; whether a
        // handler was found is judged by what the trigger recorded.
        _ = kind switch
        {
            EventTriggerType.PointerEnter => ExecuteEvents.Execute(target, p, ExecuteEvents.PointerEnterHandler),
            EventTriggerType.PointerExit => ExecuteEvents.Execute(target, p, ExecuteEvents.PointerExitHandler),
            EventTriggerType.PointerDown => ExecuteEvents.Execute(target, p, ExecuteEvents.PointerDownHandler),
            EventTriggerType.PointerUp => ExecuteEvents.Execute(target, p, ExecuteEvents.PointerUpHandler),
            EventTriggerType.PointerClick => ExecuteEvents.Execute(target, p, ExecuteEvents.PointerClickHandler),
            EventTriggerType.Drag => ExecuteEvents.Execute(target, p, ExecuteEvents.DragHandler),
            EventTriggerType.Drop => ExecuteEvents.Execute(target, p, ExecuteEvents.DropHandler),
            EventTriggerType.Scroll => ExecuteEvents.Execute(target, p, ExecuteEvents.ScrollHandler),
            EventTriggerType.UpdateSelected => ExecuteEvents.Execute(target, b, ExecuteEvents.UpdateSelectedHandler),
            EventTriggerType.Select => ExecuteEvents.Execute(target, b, ExecuteEvents.SelectHandler),
            EventTriggerType.Deselect => ExecuteEvents.Execute(target, b, ExecuteEvents.DeselectHandler),
            EventTriggerType.Move => ExecuteEvents.Execute(target, a, ExecuteEvents.MoveHandler),
            EventTriggerType.InitializePotentialDrag => ExecuteEvents.Execute(target, p, ExecuteEvents.InitializePotentialDrag),
            EventTriggerType.BeginDrag => ExecuteEvents.Execute(target, p, ExecuteEvents.BeginDragHandler),
            EventTriggerType.EndDrag => ExecuteEvents.Execute(target, p, ExecuteEvents.EndDragHandler),
            EventTriggerType.Submit => ExecuteEvents.Execute(target, b, ExecuteEvents.SubmitHandler),
            EventTriggerType.Cancel => ExecuteEvents.Execute(target, b, ExecuteEvents.CancelHandler),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_reaches_the_object_itself_and_not_its_parent(EventTriggerType kind)
    {
        var (es, _) = UiBuilder.Events();
        // The parent can handle the event as well, so any bubbling upwards would show in its list.
        var parent = new GameObject("parent").AddComponent<RecordingTrigger>();
        var target = new GameObject("target").AddComponent<RecordingTrigger>();
        target.Transform.SetParent(parent.Transform);
        Send(target.GameObject, kind, es);
        Assert.Equal(new[] { kind }, target.Received);
        Assert.Empty(parent.Received);
    }

    [Fact]
    public void Execute_on_an_object_without_a_handler_reaches_nobody_and_hierarchy_finds_the_parent()
    {
        var (es, _) = UiBuilder.Events();
        var parent = new GameObject("parent").AddComponent<RecordingTrigger>();
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var data = new PointerEventData(es);
        // Execute looks at the given object alone, so the child without a handler gives false and
        // the parent hears nothing.
        Assert.False(ExecuteEvents.Execute(child, data, ExecuteEvents.PointerClickHandler));
        Assert.Empty(parent.Received);
        // ExecuteHierarchy climbs from the child and returns the object that handled the event,
        // here the parent.
        Assert.Same(parent.GameObject, ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.PointerClickHandler));
        Assert.Equal(new[] { EventTriggerType.PointerClick }, parent.Received);
        // A disabled component no longer counts as a handler, so the climb finds nobody.
        parent.Enabled = false;
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
    }

    [Fact]
    public void A_click_runs_enter_down_up_click_and_the_button_event_carries_the_button()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var image = UiBuilder.Element<Image>("button", canvas, new(100, 100), new(80, 40));
        var button = image.GameObject.AddComponent<Button>();
        var trigger = image.GameObject.AddComponent<RecordingTrigger>();
        Button? clicked = null;
        int clicks = 0;
        // The callback receives the button that was clicked, and the counter catches a click
        // raised twice.
        button.OnClick.AddListener(b => { clicked = b; clicks++; });
        // Starting away from the button makes the next move a real entry, so PointerEnter is
        // raised by the movement.
        UiBuilder.Mouse(new(10, 10), false);
        UiBuilder.Mouse(new(100, 100), false);
        UiBuilder.Mouse(new(100, 100), true);
        // Released one pixel from the press: such a small movement must still count as a click and
        // start no drag.
        UiBuilder.Mouse(new(101, 100), false);
        Assert.Same(button, clicked);
        Assert.Equal(1, clicks);
        var pointerKinds = new[] { EventTriggerType.PointerEnter, EventTriggerType.Select, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick };
        // Other kinds also arrive during these frames, so the list is filtered to the five whose
        // order matters. Select comes before PointerDown because pressing the button selects it
        // before the press is delivered.
        Assert.Equal(pointerKinds, trigger.Received.Where(pointerKinds.Contains));
        // Every press on a drag handler announces a possible drag, but BeginDrag follows only if
        // the pointer then moves far enough.
        Assert.Contains(EventTriggerType.InitializePotentialDrag, trigger.Received);
        Assert.DoesNotContain(EventTriggerType.BeginDrag, trigger.Received);
        // Well outside the button, so leaving it must be the last thing recorded.
        UiBuilder.Mouse(new(300, 250), false);
        Assert.Equal(EventTriggerType.PointerExit, trigger.Received[^1]);
    }

    /// <summary>
    /// A gap of 0.2 s makes the second click count as 2; at 0.5 s the window has passed and
    /// counting starts again at 1.
    /// </summary>
    [Theory]
    [InlineData(0.2, 2)]
    [InlineData(0.5, 1)]
    public void Click_count_rises_only_within_the_double_click_window(double gap, int expected)
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var trigger = UiBuilder.Element<Image>("target", canvas, new(100, 100), new(80, 40)).GameObject.AddComponent<RecordingTrigger>();
        var at = new Vector2(100, 100);
        UiBuilder.Mouse(at, false);
        UiBuilder.Mouse(at, true);
        UiBuilder.Mouse(at, false);
        // Only the clock moves here; the pointer stays put, so time alone decides the count.
        _clock.Advance(gap);
        UiBuilder.Mouse(at, true);
        UiBuilder.Mouse(at, false);
        // The first click counts 1 in both cases; only the second depends on the gap.
        Assert.Equal(new[] { 1, expected }, trigger.ClickCounts);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_go_to_the_dragged_object_and_end_with_a_drop_instead_of_a_click()
    {
        var canvas = UiBuilder.Canvas();
        var (es, _) = UiBuilder.Events();
        // Fixed here so that the distances below do not depend on the default.
        es.PixelDragThreshold = 10;
        var source = UiBuilder.Element<Image>("source", canvas, new(50, 50), new(40, 40)).GameObject.AddComponent<RecordingTrigger>();
        var target = UiBuilder.Element<Image>("target", canvas, new(200, 50), new(40, 40)).GameObject.AddComponent<RecordingTrigger>();
        UiBuilder.Mouse(new(50, 50), false);
        UiBuilder.Mouse(new(50, 50), true);
        Assert.Contains(EventTriggerType.InitializePotentialDrag, source.Received);
        // 6 pixels from the press, below the threshold of 10, so no drag yet.
        UiBuilder.Mouse(new(56, 50), true);
        Assert.DoesNotContain(EventTriggerType.BeginDrag, source.Received);
        // 11 pixels from the press. Distance is measured from where the button went down: this
        // move alone is only 5 pixels.
        UiBuilder.Mouse(new(61, 50), true);
        Assert.Contains(EventTriggerType.BeginDrag, source.Received);
        Assert.Contains(EventTriggerType.Drag, source.Received);
        // The pointer is now over the target, yet drag events keep going to the source, which owns
        // the drag until release.
        UiBuilder.Mouse(new(200, 50), true);
        Assert.DoesNotContain(EventTriggerType.Drag, target.Received);
        // On release the object under the pointer gets Drop and the source gets EndDrag. Having
        // dragged, the press no longer yields a click for either.
        UiBuilder.Mouse(new(200, 50), false);
        Assert.Contains(EventTriggerType.Drop, target.Received);
        Assert.Contains(EventTriggerType.EndDrag, source.Received);
        Assert.DoesNotContain(EventTriggerType.PointerClick, source.Received);
        Assert.DoesNotContain(EventTriggerType.PointerClick, target.Received);
    }

    [Fact]
    public void Selection_moves_with_deselect_and_keys_reach_the_selected_object()
    {
        var (es, _) = UiBuilder.Events();
        var a = new GameObject("a").AddComponent<RecordingTrigger>();
        var b = new GameObject("b").AddComponent<RecordingTrigger>();
        es.SetSelectedGameObject(a.GameObject);
        // Selecting b first deselects a, so a ends with exactly one Select and one Deselect.
        es.SetSelectedGameObject(b.GameObject);
        Assert.Equal(new[] { EventTriggerType.Select, EventTriggerType.Deselect }, a.Received);
        // Drops the Select that b has just received, leaving only what the key frames add.
        b.Received.Clear();
        Input.PressKey(KeyCode.Return);
        UiBuilder.Frame();
        Input.PressKey(KeyCode.Escape);
        UiBuilder.Frame();
        Input.PressKey(KeyCode.LeftArrow);
        UiBuilder.Frame();
        // In each frame UpdateSelected comes first, then the key's own event: Return gives Submit,
        // Escape gives Cancel and the left arrow gives Move. The exact list also shows that no key
        // press carries over into the next frame.
        Assert.Equal(new[] { EventTriggerType.UpdateSelected, EventTriggerType.Submit, EventTriggerType.UpdateSelected, EventTriggerType.Cancel, EventTriggerType.UpdateSelected, EventTriggerType.Move }, b.Received);
    }

    [Fact]
    public void The_wheel_scrolls_the_first_scroll_handler_up_the_hierarchy()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        // The parent handles scrolling while the child has only an Image, so the event must climb
        // from the child that was hit.
        var parent = UiBuilder.Element<RecordingTrigger>("parent", canvas, new(100, 100), new(100, 100));
        var child = UiBuilder.Element<Image>("child", parent, new(100, 100), new(20, 20));
        // The wheel acts on what lies under the pointer, so the pointer is placed before
        // scrolling.
        UiBuilder.Mouse(new(100, 100), false);
        // Scroll input is only queued here; the next frame delivers it.
        Input.AddScroll(new Vector2(0, 1));
        UiBuilder.Frame();
        Assert.Contains(EventTriggerType.Scroll, parent.Received);
        Assert.NotNull(child);
    }

    [Fact]
    public void A_touch_tap_clicks_and_a_touch_drag_begins_past_the_threshold()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var trigger = UiBuilder.Element<Image>("target", canvas, new(100, 100), new(80, 80)).GameObject.AddComponent<RecordingTrigger>();
        // Hits land on what was drawn: let the new element be batched once.
        UiBuilder.Frame();
        // Replaces the current touches with one finger and runs a frame. The finger id stays the
        // same so that successive phases belong to one touch.
        void Touch(Vector2 at, TouchPhase phase)
        {
            Input.SetTouches([new Touch { FingerId = 3, Position = at, Phase = phase }]);
            UiBuilder.Frame();
        }
        Touch(new(100, 100), TouchPhase.Began);
        Assert.Equal(1, Input.TouchCount);
        Touch(new(100, 100), TouchPhase.Ended);
        Assert.Equal(new[] { 1 }, trigger.ClickCounts);
        // A lifted finger no longer hovers, so unlike a mouse click a tap ends with PointerExit.
        Assert.Equal(EventTriggerType.PointerExit, trigger.Received[^1]);
        // Separates the tap from the drag, so the checks below see only the second touch.
        trigger.Received.Clear();
        Touch(new(100, 100), TouchPhase.Began);
        // The finger moves 15 and then 30 pixels from where it began, enough to start a drag
        // before it lifts.
        Touch(new(100, 115), TouchPhase.Moved);
        Touch(new(100, 130), TouchPhase.Moved);
        Touch(new(100, 130), TouchPhase.Ended);
        Assert.Contains(EventTriggerType.BeginDrag, trigger.Received);
        Assert.Contains(EventTriggerType.EndDrag, trigger.Received);
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_scrolls_and_does_not_click()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Events();
        var view = UiBuilder.Element<Image>("view", canvas, new(200, 150), new(200, 200));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // The content is 600 high in a view of 200, which leaves it room to scroll vertically.
        var content = UiBuilder.Element<Image>("content", view, new(200, 150), new(200, 600)).RectTransform;
        scroll.Content = content;
        // The button takes the press but does not handle drags, so the drag goes to the ScrollRect
        // above it.
        var button = UiBuilder.Element<Image>("button", content, new(200, 150), new(100, 40)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(_ => clicks++);
        UiBuilder.Mouse(new(200, 150), false);
        UiBuilder.Mouse(new(200, 150), true);
        // Four moves of 8 pixels bring the pointer from y = 150 to 182. Several small moves let
        // the drag start and then continue over later frames.
        for (int i = 1; i <= 4; i++) UiBuilder.Mouse(new(200, 150 + 8 * i), true);
        // Released where the last move ended, so the release adds no movement of its own.
        UiBuilder.Mouse(new(200, 182), false);
        // The press began on the button, but once it has become a drag it must not click.
        Assert.Equal(0, clicks);
        // Dragging upwards carries the content up with the pointer, so its anchored y grows.
        Assert.True(content.AnchoredPosition.Y > 0);
    }
}
