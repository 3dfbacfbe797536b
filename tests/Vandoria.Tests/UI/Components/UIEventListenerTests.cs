/*
 * Checks how pointer input becomes events and scrolling, for UIEventListener and for
 * NestedScrollRect. The listener tests drive simulated presses, moves and frames through the rig;
 * the handlers set by Listen write names into the shared _events list, so a test can compare both
 * which events came and their order. The nested view tests skip the input system and call the drag
 * handlers directly with hand-made data.
 */
using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.UI;

namespace Vandoria.Tests.UI.Components;

public sealed class UIEventListenerTests
{
    private readonly UiRig _rig;
    private readonly List<string> _events = new();

    public UIEventListenerTests()
    {
        FrameworkState.Reset();
        Screen.SetSize(800, 600);
        _rig = new UiRig();
    }

    /// <summary>
    /// Handlers are assigned, not added, so this replaces what the listener had. A test that wants
    /// a handler missing must clear it after this call.
    /// </summary>
    private UIEventListener Listen(GameObject go)
    {
        var l = UIEventListener.Get(go);
        l.onClick = (_, _) => _events.Add("click");
        l.onDoubleClick = _ => _events.Add("double");
        l.onLongPress = _ => _events.Add("long");
        l.onDown = (_, _) => _events.Add("down");
        l.onUp = (_, _) => _events.Add("up");
        l.onDragStart = (_, _) => _events.Add("drag start");
        l.onDragEnd = (_, _) => _events.Add("drag end");
        return l;
    }

    /// <summary>A 400x300 vertical scroll view in the screen's middle with a 400x1000 content and one 200x100 item on it.</summary>
    private (ScrollRect Scroll, RectTransform Content, GameObject Item) ScrollWithItem()
    {
        var scroll = _rig.AddButton<ScrollRect>("Scroll View");
        var view = (RectTransform)scroll.Transform;
        view.SizeDelta = new Vector2(400, 300);
        scroll.GameObject.AddComponent<RectMask2D>();
        scroll.Horizontal = false;
        // Without inertia the content does not glide on after the release, so its position can be
        // compared with the distance dragged.
        scroll.Inertia = false;
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        // The anchors span the view's full width, so the width of 0 means the same 400 as the
        // view. The pivot and anchors at the top make the content hang down from the view's upper
        // edge.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 1000), Vector2.Zero);
        scroll.Content = content;
        var item = new GameObject("Item");
        var rt = item.AddComponent<RectTransform>();
        rt.SetParent(content, false);
        // The item starts 100 below the content's top and is 100 high, so its centre is 150 down:
        // the middle of the 300 high view, well inside the mask.
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(200, 100), new Vector2(0, -100));
        item.AddComponent<Image>();
        _rig.Step();
        return (scroll, content, item);
    }

    /// <summary>
    /// Moves the pointer in equal parts with one frame after each, so the event system sees a
    /// gradual drag; the last part lands exactly on from + by. With steps below 1 it would be a
    /// plain press and release.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by, int steps)
    {
        _rig.Down(from);
        for (int i = 1; i <= steps; i++)
        {
            Input.SetMousePosition(from + by * i / steps);
            _rig.Step();
        }
        _rig.Up();
    }

    [Fact]
    public void A_pass_through_item_lets_its_scroll_view_take_the_drag_to_the_end()
    {
        var (scroll, content, item) = ScrollWithItem();
        var listener = Listen(item);
        listener.IsPassEvent = true;
        var at = UiRig.CentreOf(item);
        float before = content.AnchoredPosition.Y;
        _rig.Down(at);
        for (int i = 1; i <= 6; i++)
        {
            Input.SetMousePosition(at + new Vector2(0, 10 * i));
            _rig.Step();
            // The first 10 px only reach the drag threshold, so the view is required to be
            // dragging from the second step on.
            if (i >= 2) Assert.True(scroll.IsDragging, $"step {i}");
        }
        _rig.Up();
        Assert.False(scroll.IsDragging);
        // The view follows from where the drag began (10 px past the press, at the threshold).
        Assert.Equal(before + 50, content.AnchoredPosition.Y, 1);
        // After the first drag event the view is the dragged object: it gets the rest and the end directly.
        Assert.Equal(["down", "drag start", "up"], _events);
    }

    [Fact]
    public void Without_pass_through_the_item_keeps_the_drag_and_the_view_stays()
    {
        var (scroll, content, item) = ScrollWithItem();
        // IsPassEvent is left at its default here, which is the sole difference from the
        // pass-through test that matters for who gets the drag.
        Listen(item);
        float before = content.AnchoredPosition.Y;
        Drag(UiRig.CentreOf(item), new Vector2(0, 60), 6);
        Assert.Equal(before, content.AnchoredPosition.Y);
        Assert.Contains("drag end", _events);
    }

    [Fact]
    public void Holding_for_the_long_press_time_fires_it_once_and_the_release_is_no_click()
    {
        var item = _rig.AddButton<UIEventListener>("Item").GameObject;
        Listen(item);
        _rig.Step();
        _rig.Down(UiRig.CentreOf(item));
        // The checks at 0.9 s and 1.1 s bracket the long-press time. The further second of holding
        // shows that the event does not repeat.
        _rig.Wait(0.9f);
        Assert.DoesNotContain("long", _events);
        _rig.Wait(0.2f);
        _rig.Wait(1f);
        Assert.Single(_events, "long");
        _rig.Up();
        Assert.Equal(["down", "long", "up"], _events);

        // The next press starts counting again, and a short one is a click.
        _rig.Step(1);
        _rig.Click(item);
        Assert.Equal(["down", "long", "up", "down", "up", "click"], _events);
    }

    [Fact]
    public void Two_quick_clicks_are_two_clicks_and_one_double_click()
    {
        var item = _rig.AddButton<UIEventListener>("Item").GameObject;
        Listen(item).onLongPress = null;
        _rig.Step();
        _rig.Click(item);
        _rig.Click(item);
        Assert.Equal(["down", "up", "click", "down", "up", "click", "double"], _events);
        // A third click within the window counts 3: no second double click.
        _rig.Click(item);
        Assert.Single(_events, "double");
    }

    [Fact]
    public void A_drag_before_the_threshold_cancels_the_long_press()
    {
        var (_, _, item) = ScrollWithItem();
        Listen(item).IsPassEvent = true;
        var at = UiRig.CentreOf(item);
        _rig.Down(at);
        _rig.Wait(0.5f);
        // The pointer moves 8, 16 and then 24 px, passing the 10 px drag threshold on the second
        // move. With the waits the press lasts over 2 s, long enough for a long press had the drag
        // not cancelled it.
        for (int i = 1; i <= 3; i++)
        {
            Input.SetMousePosition(at + new Vector2(0, 8 * i));
            _rig.Step();
        }
        _rig.Wait(1.5f);
        _rig.Up();
        Assert.DoesNotContain("long", _events);
        Assert.DoesNotContain("click", _events);
    }

    [Fact]
    public void Pass_through_reaches_only_the_first_object_below_that_does_not_pass_events_on()
    {
        // The three objects are stacked at the same place, and a later one lies above an earlier
        // one, so a click on the top one has the middle and the bottom beneath it.
        var bottom = _rig.AddButton<LinkImageTextTests.RecordingClicks>("Bottom");
        var middle = _rig.AddButton<UIEventListener>("Middle").GameObject;
        var top = _rig.AddButton<UIEventListener>("Top").GameObject;
        var mid = Listen(middle);
        // The middle listener has every handler from Listen, so anything that reached it would
        // show up in _events beside "top click".
        mid.IsPassEvent = true;
        var topListener = UIEventListener.Get(top);
        topListener.IsPassEvent = true;
        topListener.onClick = (_, _) => _events.Add("top click");
        _rig.Step();
        _rig.Click(top);
        // The top item and the middle one pass: the bottom takes submit and click, the middle is skipped.
        Assert.Equal(["top click"], _events);
        Assert.Equal(["submit", "click"], bottom.Received);
        // Get returns the listener already on the object instead of adding a second one.
        Assert.Same(topListener, UIEventListener.Get(top));
    }

    /// <summary>
    /// The angle between delta and up decides. (1, 1) is 45 degrees and stays with the inner view,
    /// while (2, 1) is about 63.4 and goes to the outer one. Straight down is 180 degrees and still
    /// counts as vertical, and a zero delta counts as angle 0, so the inner view keeps it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true, false)]
    [InlineData(0f, 5f, true, false)]
    [InlineData(0f, -5f, true, false)]
    [InlineData(2f, 1f, false, true)]
    [InlineData(-3f, 0f, false, true)]
    [InlineData(0f, 0f, true, false)]
    public void Nested_view_gives_a_drag_across_its_direction_to_the_outer_view(float dx, float dy, bool innerOn, bool outerOn)
    {
        var outer = _rig.AddButton<ScrollRect>("Outer");
        var innerGo = new GameObject("Inner");
        innerGo.AddComponent<RectTransform>().SetParent(outer.Transform, false);
        var inner = innerGo.AddComponent<ScrollRect>();
        // The outer view is looked up while the component is being added, so the parent must be
        // set before this line; no frame runs before the check.
        var nested = innerGo.AddComponent<NestedScrollRect>();
        Assert.Same(outer, nested.anotherScrollRect);
        var data = new PointerEventData(_rig.Events) { Delta = new Vector2(dx, dy), Button = PointerButton.Left };
        nested.OnBeginDrag(data);
        nested.OnDrag(data);
        Assert.Equal((innerOn, outerOn), (inner.Enabled, outer.Enabled));
        // A horizontal inner view decides the other way round.
        nested.thisIsUpAndDown = false;
        // OnDrag decides anew on each call, so flipping the direction takes effect without another
        // OnBeginDrag.
        nested.OnDrag(data);
        Assert.Equal((!innerOn, !outerOn), (inner.Enabled, outer.Enabled));
        // Ending the drag enables both views again, whichever one was switched off, so the next
        // drag starts with both available.
        nested.OnEndDrag(data);
        Assert.True(inner.Enabled && outer.Enabled);
    }

    [Fact]
    public void The_angle_is_measured_from_up_and_a_vanishing_delta_counts_as_zero()
    {
        Assert.Equal(45f, NestedScrollRect.Angle(new Vector2(1, 1), new Vector2(0, 1)), 3);
        Assert.Equal(63.435f, NestedScrollRect.Angle(new Vector2(2, 1), new Vector2(0, 1)), 0.01f);
        Assert.Equal(180f, NestedScrollRect.Angle(new Vector2(0, -1), new Vector2(0, 1)), 3);
        // By direction this delta would be 90 degrees from up, but it is too short to give a
        // usable direction, so the result is 0.
        Assert.Equal(0f, NestedScrollRect.Angle(new Vector2(1e-16f, 0), new Vector2(0, 1)));
    }

    /// <summary>
    /// The failure is not thrown to the caller of AddComponent; it arrives as a log message, which
    /// is why the test collects errors from the log.
    /// </summary>
    [Fact]
    public void A_nested_view_without_an_outer_one_fails_to_be_created()
    {
        var go = new GameObject("Lonely");
        go.AddComponent<RectTransform>();
        go.AddComponent<ScrollRect>();
        var errors = new List<string>();
        void Record(string message, string stack, LogType type) { if (type is LogType.Error or LogType.Exception) errors.Add(message); }
        Log.MessageReceived += Record;
        try { go.AddComponent<NestedScrollRect>(); }
        finally { Log.MessageReceived -= Record; }
        // The handler is removed in the finally block above because Log outlives the test and
        // would otherwise go on calling it.
        Assert.Contains(errors, e => e.Contains("has no outer scroll view", StringComparison.Ordinal));
    }
}
