/*
 * Builds the component showcase in code: Build sets up camera, event system and scaled canvas,
 * loads the shaders, then runs the chat, list and effect builders in turn. The sticker table and
 * the two link hooks are static and must be filled before the texts and the glow image that rely
 * on them. Each builder stores its widgets in one UIComponentsSample, and the input handlers
 * capture that object, reading its fields only when a click, press or link arrives. Those handlers
 * write status labels, counters and lists, so a caller of Build can follow the interaction. Layout
 * numbers are units of the 1280x720 reference.
 */
using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.Rendering;
using Kovel.UI;
using static Vandoria.Desktop.SampleScenes.UIGalleryScene;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "UIComponents": the framework's UI components on one overlay canvas scaled from 1280x720. A chat window of
/// rich texts with coloured and gradient links that wrap and answer clicks, still and animated stickers; a
/// vertical scroll view holding a horizontal list that hands vertical drags on to it, whose items take long
/// presses and double clicks, and horizontal pages of vertical lists that hand sideways drags on to the pages;
/// and a row of effects: hopping letters, an underline, a flip-book, glows, a gradient, a per-letter gradient
/// mask, mirrored images, a masked image and an invisible tap area.
/// </summary>
public static class UIComponentsScene
{
    /// <summary>
    /// Key under which Register files the scene with the scene manager.
    /// </summary>
    public const string Name = "UIComponents";

    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color Paper = new(0.95f, 0.94f, 0.90f, 1f);

    /// <summary>
    /// The lambda is needed because Build returns a value: a method group with a return type does
    /// not convert to a delegate that returns nothing. The returned parts are dropped here; only
    /// direct callers of Build see them.
    /// </summary>
    public static void Register() => SceneManager.RegisterScene(Name, scene => Build(scene));

    /// <summary>Builds the scene into the current one (tests call this directly) and hands back its parts.</summary>
    public static UIComponentsSample Build(Scene scene)
    {
        // One object is filled step by step by the three builders. Handlers may name fields that
        // are still null when the handler is made, as long as the field is set before Build
        // returns.
        var s = new UIComponentsSample();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.20f, 0.27f, 1f);

        // Pointer input needs this pair as well as the raycaster on the canvas; without them the
        // listeners, scroll views and links below would get no events.
        var esGo = new GameObject("EventSystem");
        esGo.AddComponent<EventSystem>();
        esGo.AddComponent<StandaloneInputModule>();

        var canvasGo = new GameObject("Components Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        // The UI assets' gradient and mask shaders read the second texture coordinate.
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Halfway between matching width and matching height, so a window of another shape lets
        // both sides influence the scale.
        scaler.MatchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicRaycaster>();
        s.Canvas = canvas;
        var root = canvas.RectTransform;

        var gradient = RenderSampleScene.LoadShader("Lumora/UI/Gradient", "UIGradient.shader");
        var linkShader = RenderSampleScene.LoadShader("Lumora/UI/Text Link Gradient", "UITextLink.shader");
        var maskShader = RenderSampleScene.LoadShader("Lumora/UI/Mask", "UIMask.shader");
        // This one sprite is shared by the panels, the list cards and the pages view. Its border
        // of 16 is what lets sliced images of very different sizes use it without stretching the
        // frame.
        var panelSprite = SpriteWithBorder(UIGalleryTextures.Panel(new Color32(250, 248, 240, 255), new Color32(70, 80, 100, 255)), 16);

        // Goes before the builders: the chat texts need the colour and sticker hooks, and the
        // effects panel takes its glow picture from the sticker table.
        InstallStickers();
        BuildChat(s, root, panelSprite, linkShader);
        BuildLists(s, root, panelSprite);
        BuildEffects(s, root, panelSprite, gradient, maskShader);
        return s;
    }

    // ---- chat ----

    /// <summary>The colour a link's href gets: items orange, players blue, anything else green.</summary>
    public static string LinkColour(string href) =>
        href.StartsWith("item:", StringComparison.Ordinal) ? "#e07000" : href.StartsWith("player:", StringComparison.Ordinal) ? "#1d6fd8" : "#208040";

    /// <summary>Sticker sprites by id: "coin" is still; 100-103 a face looking around; 200-202 a star changing colour.</summary>
    public static Dictionary<string, Sprite> StickerSprites { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Fills static state that outlives the scene. Clearing the table and assigning the hooks,
    /// rather than adding to them, means a second Build replaces the first set instead of piling up
    /// on it.
    /// </summary>
    private static void InstallStickers()
    {
        StickerSprites.Clear();
        StickerSprites["coin"] = UIComponentsTextures.Named(UIGalleryTextures.Disc(new Color32(255, 210, 60, 255), new Color32(200, 130, 20, 255), 32), "coin");
        // The fourth colour repeats the second, so green runs 200, 170, 140, 170 and the cycle
        // returns to its start without a jump.
        Color32[] faces = [new(255, 200, 60, 255), new(255, 170, 70, 255), new(255, 140, 80, 255), new(255, 170, 70, 255)];
        // Ids are 100 to 103, with i / 3f giving 0, 0.33, 0.67 and 1 as the face's second
        // argument. The key and the sprite's name are the same text, and the chat lines refer to
        // the first id, 100, with a frame count of 4.
        for (int i = 0; i < 4; i++)
            StickerSprites[(100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)] = UIComponentsTextures.Named(UIComponentsTextures.Face(faces[i], i / 3f), (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Color32[] stars = [new(250, 220, 40, 255), new(80, 200, 255, 255), new(240, 90, 200, 255)];
        // Three ids, 200 to 202, agree with the frame count of 3 in the gradient line; change both
        // together.
        for (int i = 0; i < 3; i++)
            StickerSprites[(200 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)] = UIComponentsTextures.Named(UIComponentsTextures.Star(stars[i]), (200 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Colours are picked by case-sensitive prefix: "item:sword" gives #e07000, "player:Bren"
        // gives #1d6fd8, and "event:raid" matches neither and falls to #208040.
        LinkImageText.LinkTexthEvent = LinkColour;
        // The table is read when a sticker is shown, not now. An id that is not in it yields a
        // null sprite instead of an exception.
        LinkImageText.ImageTexthEvent = static (image, id) => image.Sprite = StickerSprites.GetValueOrDefault(id);
    }

    /// <summary>Chat line with three plain links; the item link is long enough to wrap onto the next line.</summary>
    public const string PlainLine = "Aria: selling <a href=item:sword>[Sword of the Northern Dawn]</a> and <a href=item:shield>[Oak Shield]</a>, ask <a href=player:Bren>Bren</a> <quad name=coin size=24 width=1 frame=0/>";

    /// <summary>Chat line with one gradient link that wraps, and two animated stickers.</summary>
    public const string GradientLine = "Guild: tonight <a href=event:raid g=1>Raid on the Crimson Citadel, all welcome</a> <quad name=100 size=28 width=1 frame=4,0.2/> <quad name=200 size=28 width=1 frame=3,0.1,0.2,0.3/>";

    /// <summary>Chat line with a still sticker and two quads of one animated id (they share one sticker).</summary>
    public const string StickerLine = "Bren: <quad name=coin size=28 width=1 frame=1,0/> x3 <quad name=100 size=28 width=1 frame=4,0.2/><quad name=100 size=28 width=1 frame=4,0.2/> see <a href=player:Aria>Aria</a>";

    /// <summary>
    /// The texts are 92 high and start at 56, 156 and 256, which leaves gaps of 8; the last ends at
    /// 348, just above the status line at 350. Longer chat lines would need these numbers moved
    /// together.
    /// </summary>
    private static void BuildChat(UIComponentsSample s, RectTransform root, Sprite panelSprite, Shader linkShader)
    {
        var panel = Panel(root, panelSprite, 20, 20, 620, 400, "Chat Window");
        // Clicks beside the links fall through the texts to the window's background (a sibling below them:
        // a listener on a parent would take the presses away from the texts).
        var backgroundGo = NewChild(panel, "Chat Background");
        backgroundGo.GetComponent<RectTransform>()!.StretchOverParent();
        backgroundGo.AddComponent<TesselEmptyImage>();
        var background = UIEventListener.Get(backgroundGo);
        Label(panel, "Chat", 20, 10, 300, 34, 26, Ink, FontStyle.Bold);
        // ChatStatus is still null when this handler is made. It is looked up through the sample
        // at click time, after the label has been created below.
        background.onClick = (_, _) => s.ChatStatus!.TextValue = $"Window clicks: {++s.WindowClicks}";

        s.PlainText = ChatLine(panel, "Chat Plain", 20, 56, PlainLine, null);
        // Only this line gets a material of its own. The other two pass null and keep the text
        // component's default.
        s.GradientText = ChatLine(panel, "Chat Gradient", 20, 156, GradientLine, new Material(linkShader) { Name = "chat link gradient" });
        s.StickerText = ChatLine(panel, "Chat Stickers", 20, 256, StickerLine, null);
        s.ChatStatus = Label(panel, "Click a link", 20, 350, 580, 30, 18, Ink);
        // One handler body serves the three texts. LinkClicks keeps the raw href of each click in
        // order, repeats included, such as "item:sword".
        foreach (var t in new[] { s.PlainText, s.GradientText, s.StickerText })
            t.onHrefClick.AddListener(href =>
            {
                s.LinkClicks.Add(href);
                s.ChatStatus!.TextValue = "Link: " + href;
                Log.Info("UIComponents: link " + href);
            });
    }

    /// <summary>
    /// Links wrap against the width of 400 set here, not against the window's 620, so changing it
    /// changes which links break over two lines. The text is assigned last, once font, spacing and
    /// material are in place.
    /// </summary>
    private static LinkImageText ChatLine(RectTransform parent, string name, float x, float y, string text, Material? material)
    {
        var go = NewChild(parent, name);
        Place(go, x, y, 400, 92);
        var t = go.AddComponent<LinkImageText>();
        t.FontSize = 22;
        t.Color = Ink;
        t.LineSpacing = 1.2f;
        // Null means "leave the default alone"; assigning it would overwrite the component's own
        // material.
        if (material != null) t.Material = material;
        t.TextValue = text;
        return t;
    }

    /// <summary>
    /// Rectangles are relative to the parent. On the canvas the chat spans x 20 to 640, the lists
    /// 660 to 1260 and the effects y 440 to 700, which keeps margins of 20 around and between the
    /// windows across.
    /// </summary>
    private static RectTransform Panel(RectTransform parent, Sprite sprite, float x, float y, float w, float h, string name)
    {
        var go = NewChild(parent, name);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        // Sliced drawing depends on the sprite having a border; a sprite without one would be
        // stretched whole.
        image.Type = ImageType.Sliced;
        image.Color = Paper;
        return Place(go, x, y, w, h);
    }

    // ---- nested lists ----

    private static void BuildLists(UIComponentsSample s, RectTransform root, Sprite panelSprite)
    {
        var outer = Panel(root, panelSprite, 660, 20, 600, 340, "Outer Scroll View");
        // Clips the content to the window; without it the part scrolled out of view would be drawn
        // over the rest of the canvas.
        outer.GameObject.AddComponent<RectMask2D>();
        var outerScroll = outer.GameObject.AddComponent<ScrollRect>();
        outerScroll.Horizontal = false;
        // With inertia off the list stops where the drag leaves it, so its position after a drag
        // does not depend on later frames.
        outerScroll.Inertia = false;
        var outerContent = NewChild(outer, "Outer Content").GetComponent<RectTransform>()!;
        // Anchored to the full top edge with a width offset of 0, so the content is as wide as the
        // view and grows from its top. The last row starts at 210 + 13 * 38 = 704 and ends at 734,
        // inside the height of 760; more rows need a larger height.
        outerContent.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 760), Vector2.Zero);
        outerScroll.Content = outerContent;
        s.OuterScroll = outerScroll;

        Label(outerContent, "Drag up and down anywhere, sideways on the cards", 20, 12, 560, 30, 18, Ink);
        var inner = Panel(outerContent, panelSprite, 20, 50, 560, 140, "Inner Scroll View");
        inner.GetComponent<Image>()!.Color = new Color(0.85f, 0.89f, 0.96f, 1f);
        inner.GameObject.AddComponent<RectMask2D>();
        var innerScroll = inner.GameObject.AddComponent<ScrollRect>();
        innerScroll.Vertical = false;
        innerScroll.Inertia = false;
        var innerContent = NewChild(inner, "Inner Content").GetComponent<RectTransform>()!;
        // Twelve cards at a pitch of 120 plus a margin of 10 give 1450. The last card runs from
        // 1330 to 1440, which leaves the same margin of 10 at the far end.
        innerContent.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(12 * 120 + 10, 0), Vector2.Zero);
        innerScroll.Content = innerContent;
        var nested = inner.GameObject.AddComponent<NestedScrollRect>();
        // False marks this list as the sideways one, so vertical drags that begin on it go to the
        // outer scroll view. The page lists further down use the opposite value.
        nested.thisIsUpAndDown = false;
        s.InnerScroll = innerScroll;
        s.Nested = nested;

        for (int i = 0; i < 12; i++)
        {
            var card = NewChild(innerContent, "Card " + i);
            Place(card, 10 + i * 120, 15, 110, 110);
            var image = card.AddComponent<Image>();
            image.Sprite = panelSprite;
            image.Type = ImageType.Sliced;
            image.Color = CardColour(i, false);
            var caption = Label(card.GetComponent<RectTransform>()!, i % 2 == 0 ? $"Card {i}\nhold me" : $"Card {i}\ndouble-click", 0, 0, 110, 110, 16, Ink);
            caption.Alignment = TextAnchor.MiddleCenter;
            var listener = UIEventListener.Get(card);
            // The cards react and still let both lists scroll under them.
            listener.IsPassEvent = true;
            // A for loop has a single variable shared by its closures, so handlers that captured i
            // would all see 12 after the loop. The copy, like image and caption, is new in each
            // round.
            int index = i;
            listener.onClick = (_, _) => s.ListStatus!.TextValue = $"Clicked card {index}";
            if (i % 2 == 0)
            {
                // Even cards answer to long presses only and odd ones to double clicks only, as
                // their captions say. The orange mark and new caption stay, because nothing here
                // resets them, while repeated presses add the index again.
                listener.onLongPress = _ =>
                {
                    image.Color = CardColour(index, true);
                    caption.TextValue = $"Card {index}\nheld!";
                    s.ListStatus!.TextValue = $"Long press on card {index}";
                    s.LongPresses.Add(index);
                };
            }
            else
            {
                listener.onDoubleClick = _ =>
                {
                    image.Color = CardColour(index, true);
                    caption.TextValue = $"Card {index}\ndouble!";
                    s.ListStatus!.TextValue = $"Double click on card {index}";
                    s.DoubleClicks.Add(index);
                };
            }
            // Added in loop order, so the position in Cards equals the card number.
            s.Cards.Add(image);
        }
        for (int row = 0; row < 14; row++)
            Label(outerContent, $"Row {row + 1}: a plain line of the vertical list", 20, 210 + row * 38, 560, 30, 18, Ink);
        // A child of the canvas root rather than of the content, so it stays in place while the
        // lists scroll. The window ends at y 360 and this starts at 370.
        s.ListStatus = Label(root, "Hold an even card, double-click an odd one", 670, 370, 580, 30, 18, Color.White);
    }

    /// <summary>
    /// Unmarked cards blend from light blue at 0 to light green at 11. The divisor must stay a
    /// float: integer division would give 0 for each index below 11. Index 5 gives 0.45, about
    /// (0.65, 0.89, 0.89). With more than twelve cards the divisor has to grow too.
    /// </summary>
    public static Color CardColour(int index, bool marked) =>
        marked ? new Color(1f, 0.55f, 0.25f, 1f) : Color.Lerp(new Color(0.6f, 0.8f, 1f, 1f), new Color(0.7f, 1f, 0.75f, 1f), index / 11f);

    // ---- effects ----

    private static void BuildEffects(UIComponentsSample s, RectTransform root, Sprite panelSprite, Shader gradient, Shader maskShader)
    {
        var panel = Panel(root, panelSprite, 20, 440, 1240, 260, "Effects");

        // Hopping letters: one child text per letter.
        var hop = NewChild(panel, "Hopping Text");
        // Eight letters at a pitch of 26 take 208 of the 220 units; a longer word would run out of
        // the box towards the underline sample.
        Place(hop, 20, 30, 220, 60);
        string word = "HOP-HOP!";
        for (int i = 0; i < word.Length; i++)
        {
            var letter = Label(hop.GetComponent<RectTransform>()!, word[i].ToString(), i * 26, 20, 26, 40, 30, new Color(0.2f, 0.35f, 0.8f, 1f), FontStyle.Bold);
            letter.Alignment = TextAnchor.MiddleCenter;
        }
        // Set up while inactive, as a prefab's fields are, so the wave starts with them.
        hop.SetActive(false);
        var anim = hop.AddComponent<TextAnimation>();
        anim.duration = 0.25f;
        anim.doLocalMoveY = 14;
        hop.SetActive(true);
        s.Hop = anim;
        Caption(panel, "text hops", 20, 220);

        // Underlined text in the colour of its leading colour tag.
        var lick = Label(panel, "<color=#d02020>Underlined words</color>", 250, 45, 230, 36, 22, Ink);
        lick.Alignment = TextAnchor.MiddleLeft;
        s.Underlined = lick.GameObject.AddComponent<TextLick>();
        Caption(panel, "underline", 250, 230);

        // Flip-book.
        var book = Picture(panel, "Flip Book", 490, 25, 80, 80);
        // Gives the picture a sprite before the animation has run. The loop below makes its own
        // bar 0, so the frame list holds six sprites, 0 to 5.
        book.Sprite = UIComponentsTextures.Named(UIComponentsTextures.Bar(0, 6), "bar 0");
        var flip = book.GameObject.AddComponent<UISpriteAnimation>();
        for (int i = 0; i < 6; i++) flip.SpriteFrames.Add(UIComponentsTextures.Named(UIComponentsTextures.Bar(i, 6), "bar " + i));
        flip.speed = 4;
        flip.AutoPlay = true;
        s.FlipBook = flip;
        Caption(panel, "flip-book", 480, 100);

        // Glow around a disc.
        var glowImage = Picture(panel, "Glow Image", 620, 35, 60, 60);
        // The indexer throws if "coin" is missing, so InstallStickers has to have run by now.
        glowImage.Sprite = StickerSprites["coin"];
        var glow = glowImage.GameObject.AddComponent<Glow>();
        glow.glowColor = new Color(1f, 0.9f, 0.2f, 0.55f);
        glow.glowDistance = 3;
        glow.glowStep = 3;
        s.Glow = glow;
        Caption(panel, "glow", 600, 100);

        var glowText = Label(panel, "GLOW", 400, 140, 160, 80, 40, Color.White, FontStyle.Bold);
        glowText.Alignment = TextAnchor.MiddleCenter;
        var textGlow = glowText.GameObject.AddComponent<Glow>();
        textGlow.glowColor = new Color(0.1f, 0.45f, 1f, 0.7f);
        textGlow.glowDistance = 3;
        textGlow.glowStep = 1.5f;
        textGlow.outline = true;
        textGlow.EffectColor = new Color(0.05f, 0.1f, 0.35f, 1f);
        textGlow.EffectDistance = new Vector2(1, -1);
        Caption(panel, "glow + outline", 400, 160, 222);

        // A whole-element gradient.
        var grad = Picture(panel, "Gradient Image", 730, 25, 120, 80);
        // No property is set on this material, so the picture shows the gradient shader's
        // defaults.
        grad.Material = new Material(gradient) { Name = "gradient horizontal" };
        grad.GameObject.AddComponent<Gradient>();
        s.GradientImage = grad;
        Caption(panel, "gradient", 730, 120);

        // A gradient per letter.
        var masked = Label(panel, "GRADIENT", 870, 25, 220, 80, 36, Color.White, FontStyle.Bold);
        // A second material over the same shader, so that the axis and colours set next do not
        // reach the gradient picture beside it.
        var perLetter = new Material(gradient) { Name = "gradient per letter" };
        perLetter.SetFloat("_GradientAxis", 1);
        perLetter.SetColor("_GradientStart", new Color(0.9f, 0.1f, 0.1f, 1f));
        perLetter.SetColor("_GradientEnd", new Color(1f, 0.85f, 0.1f, 1f));
        masked.Material = perLetter;
        masked.GameObject.AddComponent<GradientMask>();
        s.GradientMaskText = masked;
        Caption(panel, "gradient mask", 870, 220);

        // Mirrors: half a heart made whole, and a quarter.
        var heart = UIComponentsTextures.Named(UIComponentsTextures.HalfHeart(), "half heart");
        var mirrored = Picture(panel, "Mirror Horizontal", 1100, 20, 60, 60);
        mirrored.Sprite = heart;
        s.Mirror = mirrored.GameObject.AddComponent<Mirror>();
        // Native size comes from the sprite, so this has to follow the sprite assignment; it
        // replaces the 60 by 60 given to Picture. The quarter mirror below keeps its 60 by 60.
        s.Mirror.SetNativeSize();
        var quarter = Picture(panel, "Mirror Quarter", 1170, 30, 60, 60);
        quarter.Sprite = UIComponentsTextures.Named(UIComponentsTextures.QuarterRings(), "quarter rings");
        quarter.GameObject.AddComponent<Mirror>().mirrorType = MirrorType.Quarter;
        Caption(panel, "mirror", 1090, 140);

        // An image cut by a mask texture through the sprite's own coordinates.
        var maskedImage = Picture(panel, "Masked Image", 40, 145, 80, 80);
        var checker = UIGalleryTextures.Checker(new Color32(60, 160, 230, 255), new Color32(30, 80, 160, 255));
        // The rectangle covers the whole texture, so the sprite's coordinates run over the full
        // checker and the mask is laid over the whole picture.
        maskedImage.Sprite = Sprite.Create(checker, new Rect(0, 0, checker.Width, checker.Height), new Vector2(0.5f, 0.5f));
        var maskMaterial = new Material(maskShader) { Name = "disc mask" };
        maskMaterial.SetTexture("_MaskTex", UIGalleryTextures.Disc(new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), 64));
        maskedImage.Material = maskMaterial;
        maskedImage.GameObject.AddComponent<MaskImage>();
        s.MaskedImage = maskedImage;
        Caption(panel, "mask image", 0, 120, 230);

        BuildPages(s, panel, panelSprite);

        // An invisible area that still takes taps.
        var tapGo = NewChild(panel, "Empty Tap Area");
        Place(tapGo, 150, 140, 200, 90);
        tapGo.AddComponent<TesselEmptyImage>();
        // The counter lies over the same rectangle as a later sibling, not as a child of the tap
        // area, so it must leave presses to the area beneath it.
        var tapLabel = Label(panel, "invisible tap area: 0", 150, 140, 200, 90, 16, Ink);
        tapLabel.Alignment = TextAnchor.MiddleCenter;
        // The count lives only in the closure and starts at 0 with each Build; from outside it can
        // be read only through the label's text.
        int taps = 0;
        UIEventListener.Get(tapGo).onClick = (_, _) => tapLabel.TextValue = $"invisible tap area: {++taps}";
        s.TapLabel = tapLabel;
    }

    /// <summary>Pages side by side in a horizontal view, each a vertical list that hands sideways drags on to the pages.</summary>
    private static void BuildPages(UIComponentsSample s, RectTransform panel, Sprite panelSprite)
    {
        var pages = Panel(panel, panelSprite, 620, 140, 600, 110, "Pages View");
        pages.GetComponent<Image>()!.Color = new Color(0.88f, 0.92f, 0.86f, 1f);
        pages.GameObject.AddComponent<RectMask2D>();
        var pagesScroll = pages.GameObject.AddComponent<ScrollRect>();
        pagesScroll.Vertical = false;
        pagesScroll.Inertia = false;
        var pagesContent = NewChild(pages, "Pages Content").GetComponent<RectTransform>()!;
        // Three slots of 600, the width of the view, so scrolling by 600 brings up exactly the
        // next page. Each page is 580 wide with 10 on either side: the second one spans 610 to
        // 1190.
        pagesContent.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(3 * 600, 0), Vector2.Zero);
        pagesScroll.Content = pagesContent;
        s.PagesScroll = pagesScroll;
        for (int p = 0; p < 3; p++)
        {
            var page = NewChild(pagesContent, "Page " + p);
            Place(page, p * 600 + 10, 8, 580, 94);
            page.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.6f);
            page.AddComponent<RectMask2D>();
            var list = page.AddComponent<ScrollRect>();
            list.Horizontal = false;
            list.Inertia = false;
            var content = NewChild(page.GetComponent<RectTransform>()!, "Page Content").GetComponent<RectTransform>()!;
            // Eight lines of 26 plus 8 give 216. Lines start at 4 and the last ends at 212, so 4
            // is left at both ends; with a page only 94 high, 122 units remain to scroll.
            content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 8 * 26 + 8), Vector2.Zero);
            list.Content = content;
            for (int line = 0; line < 8; line++)
                Label(content, $"Page {p + 1}, line {line + 1}: drag up and down here, sideways for the next page", 10, 4 + line * 26, 560, 26, 15, Ink);
            // True marks a vertical list, the reverse of the card list: sideways drags are the
            // ones passed up to the pages view.
            page.AddComponent<NestedScrollRect>().thisIsUpAndDown = true;
            s.PageLists.Add(list);
        }
    }

    /// <summary>
    /// Makes a picture that takes no presses, so it cannot block what lies under it. The caller
    /// supplies the sprite.
    /// </summary>
    private static Image Picture(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var go = NewChild(parent, name);
        Place(go, x, y, w, h);
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The default y of 112 suits the upper row, whose pictures reach down to 105 at most as
    /// placed; captions of the lower row pass their own y, 222 or 230.
    /// </summary>
    private static Text Caption(RectTransform parent, string text, float x, float w, float y = 112)
    {
        var t = Label(parent, text, x, y, w, 24, 16, Ink);
        t.Alignment = TextAnchor.UpperCenter;
        return t;
    }
}

/// <summary>The parts of the UI components scene that its tests look at and drive.</summary>
public sealed class UIComponentsSample
{
    /// <summary>
    /// The nullable parts are null until their builder has run, and set by the time Build returns.
    /// </summary>
    public Canvas? Canvas;
    public LinkImageText? PlainText, GradientText, StickerText;
    public Text? ChatStatus, ListStatus, TapLabel;
    public int WindowClicks;
    /// <summary>
    /// Hrefs in click order, exactly as written in the chat text, with duplicates kept.
    /// </summary>
    public readonly List<string> LinkClicks = new();
    public ScrollRect? OuterScroll, InnerScroll, PagesScroll;
    /// <summary>
    /// Three entries, indexed by page number from 0, although the texts on the pages count from 1.
    /// </summary>
    public readonly List<ScrollRect> PageLists = new();
    public NestedScrollRect? Nested;
    public readonly List<Image> Cards = new();
    /// <summary>
    /// Card indices in the order of the gestures. LongPresses can hold only even numbers and
    /// DoubleClicks only odd ones, and a card marked twice appears twice.
    /// </summary>
    public readonly List<int> LongPresses = new(), DoubleClicks = new();
    public TextAnimation? Hop;
    public TextLick? Underlined;
    public UISpriteAnimation? FlipBook;
    public Glow? Glow;
    public Image? GradientImage, MaskedImage;
    public Text? GradientMaskText;
    public Mirror? Mirror;
}
