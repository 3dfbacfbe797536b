/*
 * Builds the sample UI scene anew for each test under a hand-driven clock and plays pointer input
 * into it frame by frame. Down and Up set the input state and then step one frame, so the frame
 * that runs sees it; Click and Drag are made from them, and Top, ScreenOf and CentreOf supply the
 * points to aim at. A test then checks what the scene recorded, such as link clicks and status
 * texts, along with positions, colours and meshes read from its components.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.UI;

/// <summary>
/// The "UIComponents" scene driven headless through the real input and event system: pointer down, moves and
/// up, with game time and real time stepped together (in the gpu collection only so no drawing test runs at once).
/// </summary>
[Collection("gpu")]
public sealed class UIComponentsSceneTests
{
    private const float Frame = 1f / 60;
    private readonly ManualClock _clock = new();
    private readonly UIComponentsSample _scene;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and resets the
    /// process-wide engine and graphics state first. The clock goes in before the scene is built,
    /// and two frames run before a test reads a position or clicks.
    /// </summary>
    public UIComponentsSceneTests()
    {
        Engine.Reset();
        Graphics.ResetForTests();
        Engine.UseClock(_clock);
        Screen.SetSize(1280, 720);
        _scene = UIComponentsScene.Build(SceneManager.ActiveScene);
        Step();
        Step();
    }

    /// <summary>
    /// Clock and engine advance by the same dt, so code that reads the clock and code that uses the
    /// frame's delta agree on the time passed.
    /// </summary>
    private void Step(float dt = Frame)
    {
        _clock.Advance(dt);
        Engine.Step(dt);
    }

    /// <summary>
    /// Passes time in 0.05 s steps, so timers and animations see many short frames: 0.25 s is 5
    /// steps, 1.1 s is 22. The count is rounded, so 0.02 s would run no step at all.
    /// </summary>
    private void Wait(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) Step(0.05f);
    }

    /// <summary>A point given from the top-left of the 1280x720 screen.</summary>
    private static Vector2 Top(float x, float y) => new(x, 720 - y);

    /// <summary>
    /// The position is set before the button and within the same frame, so the press lands at the
    /// new point and not where the pointer last was.
    /// </summary>
    private void Down(Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
        Step();
    }

    private void Up()
    {
        Input.SetMouseButton(0, false);
        Step();
    }

    private void Click(Vector2 at)
    {
        Down(at);
        Up();
    }

    /// <summary>
    /// Takes one frame for the press, one per move and one for the release, 10 by default. Moves
    /// are even parts of the way: (-200, 0) in 8 steps goes 25 left each time, and the last lands
    /// on from + by, where Up releases.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by, int steps = 8)
    {
        Down(from);
        for (int i = 1; i <= steps; i++)
        {
            Input.SetMousePosition(from + by * i / steps);
            Step();
        }
        Up();
    }

    /// <summary>
    /// Uses world X and Y directly as screen pixels, which holds only while the canvas has one
    /// world unit per pixel and its origin at the screen's lower-left.
    /// </summary>
    private static Vector2 ScreenOf(Component c, Vector2 local)
    {
        var p = c.Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Averages two opposite corners, so the pivot does not matter. The result is a snapshot: after
    /// a scroll it has to be asked for again.
    /// </summary>
    private static Vector2 CentreOf(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    [Fontconfig]
    public void Coloured_and_gradient_links_wrap_and_every_box_answers_a_click()
    {
        var plain = _scene.PlainText!;
        var gradient = _scene.GradientText!;
        var sword = plain.HrefInfos[0];
        Assert.Equal("item:sword", sword.name);
        Assert.Equal(2, sword.boxes.Count);
        Assert.Contains("<color=#e07000>[Sword", plain.TextValue);
        Assert.Contains("<color=#1d6fd8>Bren</color>", plain.TextValue);
        var raid = Assert.Single(gradient.HrefInfos);
        Assert.True(raid.isGradient);
        Assert.Equal(2, raid.boxes.Count);

        // Each link wraps into two boxes, so these loops make four clicks, sword before raid; the
        // expected list below depends on that order. The half second after each click keeps it
        // apart from the next.
        foreach (var (text, info) in new[] { (plain, sword), (gradient, raid) })
            foreach (var box in info.boxes)
            {
                Click(ScreenOf(text, box.Center));
                Step(0.5f);
            }
        Click(ScreenOf(plain, plain.HrefInfos[2].boxes[0].Center));
        Assert.Equal(["item:sword", "item:sword", "event:raid", "event:raid", "player:Bren"], _scene.LinkClicks);
        Assert.Equal("Link: player:Bren", _scene.ChatStatus!.TextValue);

        // Beside the links the click falls through the text to the chat window.
        Step(0.5f);
        Click(Top(560, 300));
        Assert.Equal(1, _scene.WindowClicks);
        Assert.Equal("Window clicks: 1", _scene.ChatStatus.TextValue);
        // Still five: the click beside the links reached the window without being recorded as a
        // link click.
        Assert.Equal(5, _scene.LinkClicks.Count);
    }

    [Fact]
    public void Stickers_stand_still_or_change_frame_in_step()
    {
        var line = _scene.StickerText!;
        Assert.Equal(["coin", "100", "100"], line.QuadImages.Take(3).Select(i => i.Sprite!.Name));
        // Both animated stickers share one entry, which is why their sprites must be the same
        // object at each look below.
        var faces = Assert.Single(line.Stickers.Values);
        Assert.Equal(2, faces.images.Count);
        var names = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Wait(0.25f);
            Assert.Same(line.QuadImages[1].Sprite, line.QuadImages[2].Sprite);
            Assert.Equal("coin", line.QuadImages[0].Sprite!.Name);
            names.Add(line.QuadImages[1].Sprite!.Name);
        }
        // 0.2 s frames seen every 0.25 s: frames 1, 2, 3, 5 and 6 of the four-frame cycle.
        Assert.Equal(["101", "102", "103", "101", "102"], names);
        // The variable star: 0.1, 0.2 and 0.3 s frames.
        var star = _scene.GradientText!.Stickers[200];
        // The stored values are running end times, not lengths: 0.1, 0.1 + 0.2, then 0.3 + 0.3.
        // Rounding removes the float error of the sums.
        Assert.Equal([0.1f, 0.3f, 0.6f], star.frames.Select(f => MathF.Round(f, 4)));
    }

    [Fact]
    public void The_card_row_scrolls_sideways_and_hands_vertical_drags_to_the_list_around_it()
    {
        var outer = _scene.OuterScroll!.Content!;
        var inner = _scene.InnerScroll!.Content!;
        var card = CentreOf(_scene.Cards[1]);
        float outerY = outer.AnchoredPosition.Y, innerX = inner.AnchoredPosition.X;

        Drag(card, new Vector2(-200, 0));
        // The drag is 200 long but only 150 is asked for, which leaves room for movement lost
        // before the scroll takes hold. The other axis must match to one decimal place.
        Assert.True(inner.AnchoredPosition.X < innerX - 150, $"inner at {inner.AnchoredPosition.X}");
        Assert.Equal(outerY, outer.AnchoredPosition.Y, 1);
        Assert.True(_scene.InnerScroll.Enabled && _scene.OuterScroll.Enabled);

        // The first drag moved the row, so its position is read again, and the next card's centre
        // is likewise worked out after that scroll.
        innerX = inner.AnchoredPosition.X;
        Drag(CentreOf(_scene.Cards[3]), new Vector2(0, 160));
        Assert.True(outer.AnchoredPosition.Y > outerY + 120, $"outer at {outer.AnchoredPosition.Y}");
        Assert.Equal(innerX, inner.AnchoredPosition.X, 1);
        Assert.True(_scene.InnerScroll.Enabled && _scene.OuterScroll.Enabled);
        // Both drags began on cards, so this shows that a press which turns into a drag counts as
        // neither a long press nor a double click.
        Assert.Empty(_scene.LongPresses);
        Assert.Empty(_scene.DoubleClicks);
    }

    [Fact]
    public void A_vertical_page_list_scrolls_up_and_down_and_hands_sideways_drags_to_the_pages()
    {
        var pages = _scene.PagesScroll!.Content!;
        var list = _scene.PageLists[0].Content!;
        var at = CentreOf(_scene.PageLists[0]);
        float pagesX = pages.AnchoredPosition.X, listY = list.AnchoredPosition.Y;

        Drag(at, new Vector2(0, 60));
        Assert.True(list.AnchoredPosition.Y > listY + 30, $"list at {list.AnchoredPosition.Y}");
        Assert.Equal(pagesX, pages.AnchoredPosition.X, 1);

        // A new baseline, because the vertical drag has just moved the list; the sideways drag
        // must leave it there.
        listY = list.AnchoredPosition.Y;
        Drag(at, new Vector2(-300, 0));
        Assert.True(pages.AnchoredPosition.X < pagesX - 200, $"pages at {pages.AnchoredPosition.X}");
        Assert.Equal(listY, list.AnchoredPosition.Y, 1);
        Assert.True(_scene.PagesScroll.Enabled && _scene.PageLists.All(l => l.Enabled));
    }

    [Fact]
    public void Holding_an_even_card_marks_it_and_double_clicking_an_odd_one_too()
    {
        var even = _scene.Cards[2];
        Down(CentreOf(even));
        Wait(1.1f);
        Up();
        Assert.Equal([2], _scene.LongPresses);
        Assert.Equal(UIComponentsScene.CardColour(2, true), even.Color);
        Assert.Equal("Long press on card 2", _scene.ListStatus!.TextValue);

        Step(1);
        var odd = _scene.Cards[1];
        Click(CentreOf(odd));
        // A single click is answered at once with its own status text. The second press follows
        // two frames after the first, about 0.03 s, and turns the pair into a double click.
        Assert.Empty(_scene.DoubleClicks);
        Assert.Equal("Clicked card 1", _scene.ListStatus.TextValue);
        Click(CentreOf(odd));
        Assert.Equal([1], _scene.DoubleClicks);
        Assert.Equal(UIComponentsScene.CardColour(1, true), odd.Color);
        Assert.Equal("Double click on card 1", _scene.ListStatus.TextValue);
        Assert.Equal([2], _scene.LongPresses);
    }

    [Fontconfig]
    public void Letters_hop_in_turn_the_underline_follows_the_text_and_the_flip_book_turns()
    {
        var letters = Enumerable.Range(0, _scene.Hop!.Transform.ChildCount).Select(i => _scene.Hop.Transform.GetChild(i)).ToArray();
        float rest = _scene.Hop.RestY;
        var top = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Wait(0.25f);
            // Finds the letter within 0.5 of the top of its hop, 14 above rest, or gives -1 when
            // none is there.
            top.Add(Array.FindIndex(letters, l => MathF.Abs(l.LocalPosition.Y - (rest + 14)) < 0.5f));
        }
        Assert.Equal(4, top.Distinct().Count());
        // Needed beside the distinct count, since a single -1 would also pass as a distinct value.
        Assert.All(top, t => Assert.InRange(t, 0, letters.Length - 1));
        Assert.True(letters.Count(l => l.LocalPosition.Y > rest + 0.5f) <= 2);

        var underline = _scene.Underlined!.Underline!;
        Assert.Equal(new Color32(208, 32, 32, 255), (Color32)underline.Color);
        Assert.Matches("^_{5,}$", underline.TextValue);

        var book = _scene.FlipBook!;
        // The starting frame is read and not assumed, because the hops above have already used up
        // a second. The modulo covers the turn from the last frame back to 0.
        int frame = book.CurrentFrame;
        Wait(0.3f);
        Assert.Equal((frame + 1) % book.FrameCount, book.CurrentFrame);
        Assert.Equal("bar " + book.CurrentFrame, book.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void The_effects_rewrite_their_meshes_and_the_invisible_area_takes_taps()
    {
        // Glow distance 3: 49 copies of the disc's quad; the mirror doubles its quad; gradient uv1 spans 0..1.
        Assert.Equal(6 * 49 + 0, GraphicTriangles(_scene.Glow!.GetComponent<Image>()!) * 3);
        Assert.Equal(12, GraphicTriangles(_scene.Mirror!.GetComponent<Image>()!) * 3);
        var uv1 = _scene.GradientImage!.Mesh.Uv1;
        Assert.Equal((0f, 1f), (uv1.Min(u => u.X), uv1.Max(u => u.X)));
        var letters = _scene.GradientMaskText!.Mesh.Uv1;
        // Vertices 0 and 3 differ in Y alone, 1 against 0, so the text's gradient coordinate runs
        // along Y.
        Assert.Equal(new Vector4(0, 1, 0, 0), letters[0]);
        Assert.Equal(new Vector4(0, 0, 0, 0), letters[3]);
        var masked = _scene.MaskedImage!.Mesh.Uv1;
        Assert.Equal((0f, 1f), (masked.Min(u => u.Y), masked.Max(u => u.Y)));

        Click(Top(270, 440 + 185));
        Assert.Equal("invisible tap area: 1", _scene.TapLabel!.TextValue);
    }

    /// <summary>
    /// Whole triangles in the mesh; callers multiply by 3 to get back to indices, so one quad is 2
    /// triangles or 6 indices.
    /// </summary>
    private static int GraphicTriangles(Graphic g) => g.Mesh.Indices.Count / 3;
}

/// <summary>A test that lays out text with this machine's fonts through fontconfig; skipped where fc-match is missing.</summary>
public sealed class FontconfigAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped; left null, the test runs as a plain
    /// Fact.
    /// </summary>
    public FontconfigAttribute()
    {
        if (!FontLibrary.FontConfigAvailable) Skip = "fc-match (fontconfig) is not installed";
    }
}
