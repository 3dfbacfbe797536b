/*
 * Checks three visual components by running frames through a UiRig and reading the scene
 * afterwards: TextAnimation, which makes the children of a row hop in turn; UISpriteAnimation,
 * which shows sprites as pages on an Image; and TextLick, which draws an underline made of
 * underscores. Element and FlipBook build the objects under the rig's canvas. Nothing moves until
 * a test calls Step or Wait on the rig, so each expected value depends on the simulated time up to
 * that point.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

namespace Vandoria.Tests.UI.Components;

public sealed class TextAndImageEffectTests
{
    private readonly UiRig _rig;

    /// <summary>
    /// The framework state is reset before the rig is created, so the rig is built on fresh state
    /// at an 800x600 screen.
    /// </summary>
    public TextAndImageEffectTests()
    {
        FrameworkState.Reset();
        Screen.SetSize(800, 600);
        _rig = new UiRig();
    }

    private GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().SetParent(parent, false);
        return go;
    }

    [Fact]
    public void Children_hop_one_after_another_and_disabling_puts_them_back_at_once()
    {
        var row = Element("Row", _rig.Canvas.Transform);
        var children = Enumerable.Range(0, 3).Select(i => Element("C" + i, row.Transform).Transform).ToArray();
        foreach (var c in children) c.LocalPosition = c.LocalPosition with { Y = 5 };
        // The row is inactive while the component is added and configured, so the animation starts
        // with the duration and height set here and with the children already at rest height 5.
        row.SetActive(false);
        var anim = row.AddComponent<TextAnimation>();
        anim.duration = 0.5f;
        anim.doLocalMoveY = 10;
        row.SetActive(true);
        // Rounding to three decimals lets the checks compare with exactly 5 and 15, where 15 is
        // the rest height 5 plus the hop of 10.
        float[] Heights() => children.Select(c => MathF.Round(c.LocalPosition.Y, 3)).ToArray();

        var ups = new List<int>();
        for (int step = 0; step < 8; step++)
        {
            _rig.Wait(0.25f);
            var h = Heights();
            Assert.True(h.Count(y => y > 5) <= 2, $"at most the rising and the falling child are off rest: {string.Join(",", h)}");
            _rig.Wait(0.25f);
            h = Heights();
            // IndexOf gives -1 when no child stands at exactly 15, so the comparison with ups also
            // proves that a child reached its peak at the end of each 0.5 s.
            ups.Add(Array.IndexOf(h, 15f));
            Assert.Equal(2, h.Count(y => y == 5f));
        }
        // Each hop takes 0.5 s; after child 2 the wave starts again at child 0.
        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1], ups);

        // A quarter second into the ninth hop a child is between rest and peak, so disabling has
        // something to put back.
        _rig.Wait(0.25f);
        Assert.Contains(Heights(), y => y > 5 && y < 15);
        anim.Enabled = false;
        Assert.Equal([5f, 5f, 5f], Heights());
        _rig.Wait(1f);
        Assert.Equal([5f, 5f, 5f], Heights());
        Assert.Equal(-1, anim.PlayIndex);
    }

    /// <summary>
    /// Builds a book whose pages are named f0, f1 and so on, with widths 2, 3, 4. No frame runs in
    /// here, so a caller can still change settings before the first update.
    /// </summary>
    private UISpriteAnimation FlipBook(int frames, bool autoPlay = true)
    {
        var go = Element("Book", _rig.Canvas.Transform);
        go.AddComponent<Image>();
        var book = go.AddComponent<UISpriteAnimation>();
        for (int i = 0; i < frames; i++)
        {
            var s = Sprite.Create(new Texture2D(2 + i, 2));
            s.Name = "f" + i;
            book.SpriteFrames.Add(s);
        }
        book.AutoPlay = autoPlay;
        return book;
    }

    /// <summary>
    /// Null means that the image has no sprite yet, which is how a test sees that no page was set.
    /// </summary>
    private static string? Shown(UISpriteAnimation book) => book.GetComponent<Image>()!.Sprite?.Name;

    [Fact]
    public void A_flip_book_at_30_per_second_turns_a_page_every_third_frame_of_60()
    {
        var book = FlipBook(4);
        var shown = new List<string?>();
        for (int i = 0; i < 9; i++)
        {
            // One page lasts 1/30 s, which two steps of 1/60 s only equal; the page turns on the
            // third step. The spare time is not carried over, or f1 would last two steps instead
            // of three.
            _rig.Step(1f / 60);
            shown.Add(Shown(book));
        }
        Assert.Equal([null, null, "f1", "f1", "f1", "f2", "f2", "f2", "f3"], shown);
    }

    [Fact]
    public void Backwards_without_loop_stops_at_the_first_page_and_with_loop_goes_on_from_the_last()
    {
        var book = FlipBook(3);
        // Ten pages a second make 0.1 s per page, so each later step of 0.11 s turns exactly one
        // page.
        book.speed = 10;
        _rig.Step();
        book.Loop = false;
        book.Stop();
        Assert.Equal("f0", Shown(book));
        // Playing backwards from f0 without loop has no page left to go to, so the book stops
        // where it is.
        book.PlayReverse();
        _rig.Wait(0.5f);
        Assert.False(book.IsPlaying);
        Assert.Equal("f0", Shown(book));

        book.Loop = true;
        book.PlayReverse();
        var shown = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            _rig.Step(0.11f);
            shown.Add(Shown(book));
        }
        Assert.Equal(["f2", "f1", "f0", "f2"], shown);

        book.Loop = false;
        // The last run went backwards, yet the book must end stopped on f2, the last page going
        // forwards. Five steps are more than three pages need.
        book.Rewind();
        for (int i = 0; i < 5; i++) _rig.Step(0.11f);
        Assert.False(book.IsPlaying);
        Assert.Equal("f2", Shown(book));
    }

    [Fact]
    public void Without_auto_play_the_book_waits_for_play()
    {
        var book = FlipBook(3, autoPlay: false);
        _rig.Wait(0.5f);
        Assert.False(book.IsPlaying);
        Assert.Null(Shown(book));
        book.Play();
        // 0.05 s is longer than one page (0.033 s) but shorter than two, so a single step moves
        // from f0 to f1.
        _rig.Step(0.05f);
        Assert.Equal("f1", Shown(book));
        book.Pause();
        _rig.Wait(0.5f);
        Assert.Equal("f1", Shown(book));

        // With native size the image takes each page's own size (page k is 2 + k pixels wide).
        book.IsSetNativeSize = true;
        book.Resume();
        _rig.Step(0.05f);
        Assert.Equal("f2", Shown(book));
        Assert.Equal(new Vector2(4, 2), ((RectTransform)book.Transform).SizeDelta);
    }

    /// <summary>
    /// The third case has a tag whose value is not hexadecimal; the underline then falls back to
    /// the text colour 20, 40, 60.
    /// </summary>
    [FontTheory]
    [InlineData("<color=#ff0000>Read me</color>", 255, 0, 0)]
    [InlineData("Read me", 20, 40, 60)]
    [InlineData("<color=#zzzzzz>Read me</color>", 20, 40, 60)]
    public void The_underline_takes_the_leading_colour_tag_or_the_text_colour(string content, byte r, byte g, byte b)
    {
        var go = Element("Label", _rig.Canvas.Transform);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(300, 40);
        var text = go.AddComponent<Text>();
        text.FontSize = 24;
        text.Color = new Color32(20, 40, 60, 255);
        text.TextValue = content;
        var lick = go.AddComponent<TextLick>();
        _rig.Step();
        var line = lick.Underline!;
        Assert.Equal("Underline", line.GameObject.Name);
        Assert.Same(text.Transform, line.Transform.Parent);
        Assert.False(line.RaycastTarget);
        Assert.Equal(new Color32(r, g, b, 255), (Color32)line.Color);
        Assert.Matches("^_+$", line.TextValue);
        // As wide as the text, give or take one underscore.
        float unit = line.PreferredWidth / line.TextValue.Length;
        Assert.InRange(line.PreferredWidth, text.PreferredWidth - unit, text.PreferredWidth + unit);

        // A new text gets a new underline; an unchanged one is not rebuilt.
        int before = line.TextValue.Length;
        _rig.Step();
        Assert.Equal(before, line.TextValue.Length);
        // Doubling the content keeps the same leading tag but widens the text, so the underline
        // must gain underscores.
        text.TextValue = content + content;
        _rig.Step();
        Assert.True(line.TextValue.Length > before);
    }
}

/// <summary>A theory that lays out text with this machine's fonts; skipped where fc-match is missing.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so xUnit reports the theory as skipped
    /// instead of running it and failing.
    /// </summary>
    public FontTheoryAttribute()
    {
        if (!FontLibrary.FontConfigAvailable) Skip = "fc-match (fontconfig) is not installed";
    }
}
