/*
 * Checks LinkImageText from the markup assigned to TextValue through to links, images, animation
 * and clicks. The constructor builds an 800x600 rig and installs a static image callback that logs
 * the requested ids and names the sprites after them, so tests compare frames by name. Text
 * conversion, callbacks and frame lists can be read straight after the assignment. Boxes,
 * gradients and cell positions need a rig step first, and those tests use FontFact because they
 * depend on real fonts. Dispose puts the static callbacks back so that they do not carry over into
 * other tests.
 */
using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.Rendering;
using Kovel.UI;

namespace Vandoria.Tests.UI.Components;

public sealed class LinkImageTextTests : IDisposable
{
    private readonly UiRig _rig;
    /// <summary>
    /// Ids in the order the callback received them, repeats included, so one assertion covers both
    /// the order and the number of requests.
    /// </summary>
    private readonly List<string> _asked = new();
    /// <summary>
    /// One sprite per id. Two images that ask for the same id separately get the same instance,
    /// which the Assert.Same check on shared stickers relies on.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new();

    public LinkImageTextTests()
    {
        FrameworkState.Reset();
        Screen.SetSize(800, 600);
        _rig = new UiRig();
        // The callback is static, while xUnit builds a new instance of this class for each test,
        // so it has to be installed here to write to the current test's lists. It delivers by
        // setting the image's sprite and returns nothing.
        LinkImageText.ImageTexthEvent = (image, id) =>
        {
            _asked.Add(id);
            if (!_sprites.TryGetValue(id, out var s))
            {
                s = Sprite.Create(new Texture2D(4, 4));
                s.Name = id;
                _sprites[id] = s;
            }
            image.Sprite = s;
        };
    }

    public void Dispose()
    {
        // The installed lambda holds on to this instance and would go on filling its lists. The
        // colour callback goes back to "blue", the colour expected by the tests here that install
        // none.
        LinkImageText.ImageTexthEvent = static (_, _) => { };
        LinkImageText.LinkTexthEvent = static _ => "blue";
    }

    /// <summary>A text of <paramref name="width"/> x 200 whose top-left corner is at (100, 500) on the screen.</summary>
    private LinkImageText AddText(float width = 600, string name = "Chat")
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(_rig.Canvas.Transform, false);
        // Anchored to the canvas's bottom-left corner with the pivot at the text's top left, so
        // local x runs right from 0 and local y runs down from 0 to -200. Local (300, -10) is
        // therefore screen (400, 490).
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(width, 200), new Vector2(100, 500));
        var text = go.AddComponent<LinkImageText>();
        text.FontSize = 20;
        return text;
    }

    /// <summary>
    /// Link boxes and click points are given in the text's local space, while the rig presses at
    /// screen positions. The world X and Y are used directly as screen coordinates.
    /// </summary>
    private static Vector2 ScreenOf(LinkImageText text, Vector2 local)
    {
        var p = text.Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    private void ClickAt(Vector2 screen)
    {
        _rig.Down(screen);
        _rig.Up();
        // Past the double-click window, so the next click starts a new count.
        _rig.Step(0.5f);
    }

    /// <summary>
    /// Reading TextValue gives the converted text, not the input. Spaces within a tag separate
    /// attributes or belong to the href, as in "p q", so they must survive, while those in the
    /// visible text, a link's caption included, become U+00A0.
    /// </summary>
    [Theory]
    [InlineData("a b", "a\u00A0b")]
    [InlineData("x <quad name=1 size=20 width=1 frame=0/> y", "x\u00A0<quad name=1 size=20 width=1 frame=0/>\u00A0y")]
    [InlineData("<a href=p q>go on</a>", "<color=blue>go\u00A0on</color>")]
    [InlineData("", "")]
    public void Spaces_outside_the_quad_and_anchor_tags_become_no_break_spaces_and_links_become_colour_tags(string input, string expected)
    {
        var text = AddText();
        text.TextValue = input;
        Assert.Equal(expected, text.TextValue);
    }

    /// <summary>
    /// Indices count four vertices to a cell and the end is inclusive: "xyz" fills cells 5 to 7, so
    /// it runs from 4*5 = 20 to 4*7+3 = 31. Colour tags and the line break take no cell in this
    /// count, and the quad takes one, written as &amp; below.
    /// </summary>
    [Fact]
    public void Plain_links_are_counted_in_cells_and_take_the_colour_the_callback_gives()
    {
        var hrefs = new List<string>();
        LinkImageText.LinkTexthEvent = h => { hrefs.Add(h); return h == "item:1" ? "#ff8800" : "#0088ff"; };
        var text = AddText();
        text.TextValue = "<color=#222222>ab</color>\n<quad name=7 size=20 width=1 frame=0/>c <a href=item:1>xyz</a> d <a href=p:2>kk</a>";
        Assert.Equal(["item:1", "p:2"], hrefs);
        // Counting text "ab&c xyz d kk": "xyz" starts at cell 5, "kk" at 11.
        Assert.Equal([(20, 31, "item:1", false), (44, 51, "p:2", false)], text.HrefInfos.Select(h => (h.startIndex, h.endIndex, h.name, h.isGradient)));
        Assert.EndsWith("<color=#ff8800>xyz</color>\u00A0d\u00A0<color=#0088ff>kk</color>", text.TextValue);
    }

    /// <summary>
    /// The presence of g= decides, not its value: g=0 is still listed and coloured, only without a
    /// gradient. Once one anchor carries g=, an anchor without it is neither listed nor converted,
    /// though the spaces around it still are.
    /// </summary>
    [Fact]
    public void A_text_with_one_gradient_link_shows_its_plain_anchors_as_typed()
    {
        var text = AddText();
        text.TextValue = "<a href=g1 g=1>shine</a> and <a href=p1>plain</a> <a href=g0 g=0>flat</a>";
        Assert.Equal([("g1", true), ("g0", false)], text.HrefInfos.Select(h => (h.name, h.isGradient)));
        Assert.Equal("<color=blue>shine</color>\u00A0and\u00A0<a href=p1>plain</a>\u00A0<color=blue>flat</color>", text.TextValue);
    }

    /// <summary>
    /// The text has 13 cells: "say " takes 0 to 3, the link 4 to 9 and " ok" 10 to 12. The u
    /// coordinate is a position along the link's width, so it grows from the left edge of "a" to
    /// the right edge of "f".
    /// </summary>
    [FontFact]
    public void A_gradient_link_runs_from_0_to_1_along_its_cells_and_other_cells_keep_no_gradient()
    {
        var text = AddText();
        var probe = text.GameObject.AddComponent<MeshProbe>();
        text.TextValue = "say <a href=g g=1>abcdef</a> ok";
        _rig.Step();
        var v = probe.Vertices;
        Assert.True(v.Count >= 4 * 13);
        // Cells 4 to 9 (vertices 16 to 39) are the link, every one of their vertices on the gradient.
        Assert.Equal(0f, v[16].Uv1.X, 3);
        // A cell's corners run top left, top right, bottom right, bottom left. Vertex 38 is thus
        // the bottom right of cell 9, the far end of the link, while 36 and 39 are its two left
        // corners and must share one u.
        float last = v[38].Uv1.X;
        Assert.True(last > 0.9f && last <= 1.0001f, $"last link vertex u {last}");
        for (int i = 16; i < 40; i++)
        {
            Assert.True(v[i].Uv1.X >= 0 && v[i].Uv1.X <= 1.0001f);
            Assert.Equal(0.5f, v[i].Uv1.Y);
        }
        Assert.Equal(v[36].Uv1.X, v[39].Uv1.X, 4);
        // A vertex outside the link has a zero Y as well. That tells it apart from the link's
        // first vertex, whose X is also 0 but whose Y is 0.5.
        Assert.Equal(Vector4.Zero, v[0].Uv1);
        Assert.Equal(Vector4.Zero, v[4 * 11].Uv1);
    }

    [FontFact]
    public void A_link_that_wraps_has_a_box_per_line_and_a_click_in_either_raises_its_href_once()
    {
        // At 150 wide and font size 20 the link breaks over two lines, which gives it two boxes
        // and two gradient runs while it stays a single HrefInfos entry.
        var text = AddText(width: 150);
        var probe = text.GameObject.AddComponent<MeshProbe>();
        var clicks = new List<string>();
        text.onHrefClick.AddListener(clicks.Add);
        text.TextValue = "hi <a href=item:long g=1>a rather long link name</a> end";
        _rig.Step();
        var link = Assert.Single(text.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        Assert.Equal(2, link.gradientInfos.Count);
        Assert.True(link.boxes[1].Y < link.boxes[0].Y, "the second box lies on a lower line");
        // The gradient goes on across the wrap: the second line starts where the first ended.
        float endFirst = probe.Vertices[link.gradientInfos[0].endIndex - 1].Uv1.X, startSecond = probe.Vertices[link.gradientInfos[1].startIndex].Uv1.X;
        Assert.True(startSecond >= endFirst - 1e-3f && startSecond < 1f, $"{endFirst} then {startSecond}");

        ClickAt(ScreenOf(text, link.boxes[0].Center));
        ClickAt(ScreenOf(text, link.boxes[1].Center));
        // Two entries for two clicks: either box raises the href, and neither click raises it
        // twice.
        Assert.Equal(["item:long", "item:long"], clicks);
    }

    [FontFact]
    public void A_click_beside_the_links_goes_on_to_the_first_object_below_that_does_not_pass_events_on()
    {
        // Creation order is stacking order among siblings: the button lies lowest, the
        // pass-through image covers it and the text is on top. The click has to travel down
        // through both to reach the button.
        var below = _rig.AddButton<RecordingClicks>("Below");
        ((RectTransform)below.Transform).SizeDelta = new Vector2(800, 600);
        var through = new GameObject("Pass-through");
        var rt = through.AddComponent<RectTransform>();
        rt.SetParent(_rig.Canvas.Transform, false);
        // Anchors at (0,0) and (1,1) with no extra size stretch the object over the whole canvas,
        // so it is hit wherever the click lands.
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        through.AddComponent<Image>();
        var listener = UIEventListener.Get(through);
        listener.IsPassEvent = true;
        var text = AddText();
        var links = new List<string>();
        text.onHrefClick.AddListener(links.Add);
        text.TextValue = "<a href=x>link</a> and more words here";
        _rig.Step();

        ClickAt(ScreenOf(text, new Vector2(300, -10)));
        Assert.Empty(links);
        Assert.Equal(["submit", "click"], below.Received);

        // Only the first 100 hits are walked: with the text, the pass-through object and 97 layers the one
        // below is hit 100 (index 99) and still reached; one layer more and it is not.
        void AddLayers(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var layer = new GameObject("Layer");
                var lrt = layer.AddComponent<RectTransform>();
                lrt.SetParent(_rig.Canvas.Transform, false);
                lrt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                layer.AddComponent<Image>();
                UIEventListener.Get(layer).IsPassEvent = true;
            }
            // New layers are added after the text and would cover it. Moving the text back to the
            // end keeps it the first hit, so the click still starts there.
            text.Transform.SetAsLastSibling();
            _rig.Step();
            below.Received.Clear();
        }
        AddLayers(97);
        ClickAt(ScreenOf(text, new Vector2(300, -10)));
        Assert.Equal(["submit", "click"], below.Received);
        AddLayers(1);
        ClickAt(ScreenOf(text, new Vector2(300, -10)));
        Assert.Empty(below.Received);
        Assert.Empty(links);
    }

    /// <summary>
    /// The list is a frame count followed by times: one time serves all frames, several give one
    /// per frame. Frame ids count up from the quad's name, so 100 with four frames asks for 100 to
    /// 103. Variable times are stored as running end times, so 0.1, 0.2, 0.3 becomes 0.1, 0.3, 0.6.
    /// </summary>
    [Fact]
    public void Frame_lists_pick_constant_or_variable_frame_times_and_ask_the_loader_for_each_frame_once()
    {
        var text = AddText();
        text.TextValue = "<quad name=100 size=30 width=1 frame=4,0.2/> <quad name=200 size=30 width=1 frame=3,0.1,0.2,0.3/>";
        Assert.Equal(["100", "101", "102", "103", "200", "201", "202"], _asked);
        var constant = text.Stickers[100];
        Assert.True(constant.IsConstFrameTime);
        Assert.Equal(0.2f, constant.constFrameTime);
        Assert.Equal(0.8f, constant.length, 5);
        Assert.Equal(["100", "101", "102", "103"], constant.sprites.Select(s => s!.Name));
        var variable = text.Stickers[200];
        Assert.False(variable.IsConstFrameTime);
        Assert.Equal([0.1f, 0.3f, 0.6f], variable.frames.Select(f => MathF.Round(f, 4)));
        Assert.Equal(0.6f, variable.length, 5);
        // Set-up ends with every image on its first frame.
        Assert.Equal("100", text.QuadImages[0].Sprite!.Name);
        Assert.Equal("200", text.QuadImages[1].Sprite!.Name);
    }

    /// <summary>
    /// Animation needs more than one frame and a time. "1,0" has a single frame and "0" has no
    /// time, so no sticker is made and the name is requested as it stands, which lets it be a word.
    /// The size is 30*2 by 30.
    /// </summary>
    [Theory]
    [InlineData("1,0")]
    [InlineData("0")]
    public void A_quad_whose_frame_list_is_short_shows_a_still_image(string frames)
    {
        var text = AddText();
        text.TextValue = $"<quad name=coin size=30 width=2 frame={frames}/>";
        Assert.Empty(text.Stickers);
        Assert.Equal(["coin"], _asked);
        var image = Assert.Single(text.QuadImages);
        Assert.Equal(new Vector2(60, 30), image.RectTransform.SizeDelta);
        Assert.True(image.Enabled);
        Assert.False(image.RaycastTarget);
        Assert.Equal("Image", image.GameObject.Name);
    }

    [Fact]
    public void Two_quads_of_one_id_share_a_sticker_and_change_frame_together()
    {
        var text = AddText();
        text.TextValue = "<quad name=100 size=30 width=1 frame=4,0.2/><quad name=100 size=30 width=1 frame=4,0.2/>";
        // The second image loads its own first sprite; the further frames are asked for once.
        Assert.Equal(["100", "101", "102", "103", "100"], _asked);
        var sticker = Assert.Single(text.Stickers.Values);
        Assert.Equal(2, sticker.images.Count);
        var (a, b) = (text.QuadImages[0], text.QuadImages[1]);
        var seen = new List<string>();
        // Time left over at a frame change is carried on. If it were dropped at each change, the
        // fifth step would still show 102 instead of 103.
        for (int i = 0; i < 5; i++)
        {
            _rig.Step(0.13f);
            Assert.Same(a.Sprite, b.Sprite);
            seen.Add(a.Sprite!.Name);
        }
        // 0.13 s steps against 0.2 s sticker frames: times 0.13, 0.26, 0.19, 0.32 and 0.25 into the frame.
        Assert.Equal(["100", "101", "101", "102", "103"], seen);
    }

    /// <summary>
    /// Update sets a sprite only when the frame changes, so the image is still null after 0.05 s.
    /// The frames end at 0.1, 0.3 and 0.6, and 0.65 wraps to 0.05, which brings back f0.
    /// </summary>
    [Fact]
    public void Variable_frames_follow_their_own_end_times_and_wrap_after_the_cycle()
    {
        var sticker = new Sticker();
        var image = new GameObject("i").AddComponent<Image>();
        sticker.AddImage(image);
        var sprites = Enumerable.Range(0, 3).Select(i => { var s = Sprite.Create(new Texture2D(2, 2)); s.Name = "f" + i; return s; }).ToArray();
        sticker.AddFrame(sprites[0], 0.1f);
        sticker.AddFrame(sprites[1], 0.2f);
        sticker.AddFrame(sprites[2], 0.3f);
        var shown = new List<string?>();
        foreach (float dt in new[] { 0.05f, 0.1f, 0.2f, 0.2f, 0.1f })
        {
            sticker.Update(dt);
            shown.Add(image.Sprite?.Name);
        }
        // Times 0.05, 0.15, 0.35, 0.55, 0.65 → 0.05 after the wrap.
        Assert.Equal([null, "f1", "f2", "f2", "f0"], shown);
        sticker.Clear();
        Assert.Null(image.Sprite);
        Assert.Equal(0, sticker.length);
        Assert.Empty(sticker.images);
    }

    [FontFact]
    public void Quad_images_sit_over_their_cells_and_an_empty_text_disables_them()
    {
        var text = AddText();
        var probe = text.GameObject.AddComponent<MeshProbe>();
        text.TextValue = "ab <quad name=coin size=30 width=1 frame=0/> c\n<quad name=gem size=20 width=2 frame=0/>";
        _rig.Step();
        // The index names the bottom-left vertex of the placeholder's cell. The first quad is cell
        // 3, giving 15; the second is cell 7, giving 31, with the line break counted as cell 6.
        Assert.Equal([4 * 3 + 3, 4 * (7 - 1 + 1) + 3], text.ImagesVertexIndex);
        var gen = text.CachedTextGenerator;
        for (int k = 0; k < 2; k++)
        {
            var image = text.QuadImages[k];
            // Taken from the generator, which still has the full cell. The mesh the probe sees has
            // already been collapsed there.
            var bl = gen.Vertices[text.ImagesVertexIndex[k]].Position;
            var size = image.RectTransform.SizeDelta;
            Assert.Equal(new Vector2(bl.X + size.X / 2, bl.Y + size.Y / 2 - 6), image.RectTransform.AnchoredPosition);
            // The placeholder cell collapses to its top-left corner.
            int a = text.ImagesVertexIndex[k];
            Assert.Equal(probe.Vertices[a - 3].Position, probe.Vertices[a].Position);
            Assert.Equal(probe.Vertices[a - 3].Position, probe.Vertices[a - 1].Position);
        }
        // Emptying the text only disables the images and keeps them in the list, so the next text
        // with one quad reuses the first and the count stays 2.
        text.TextValue = "";
        Assert.Empty(text.HrefInfos);
        Assert.All(text.QuadImages, i => Assert.False(i.Enabled));
        // Pooled images come back for the next text.
        text.TextValue = "<quad name=coin size=30 width=1 frame=0/>";
        Assert.True(text.QuadImages[0].Enabled);
        Assert.Equal(2, text.QuadImages.Count);
    }

    /// <summary>
    /// The error comes out of the assignment itself, before any rig step. A name such as "abc"
    /// fails only because two frames are asked for and the later ids are computed from it; a still
    /// image accepts a word.
    /// </summary>
    [Theory]
    [InlineData("<quad name=x size=30% width=1 frame=0/>")]
    [InlineData("<quad name=x size=30 width=1 frame=a,0.1/>")]
    [InlineData("<quad name=abc size=30 width=1 frame=2,0.1/>")]
    [InlineData("<a href=x g=yes>link</a>")]
    public void Numbers_that_do_not_parse_fail_the_assignment(string markup)
    {
        var text = AddText();
        Assert.Throws<FormatException>(() => text.TextValue = markup);
    }

    /// <summary>Records the submit and click events it receives.</summary>
    public sealed class RecordingClicks : Behaviour, IPointerClickHandler, ISubmitHandler
    {
        /// <summary>
        /// Both handlers write to one list, so it also shows that submit arrives before click.
        /// </summary>
        public readonly List<string> Received = new();

        public void OnPointerClick(PointerEventData eventData) => Received.Add("click");

        public void OnSubmit(BaseEventData eventData) => Received.Add("submit");
    }
}
