/*
 * Builds one demonstration screen in code. Register hands Build to the scene manager; Build
 * creates the camera, the event objects and the scaled canvas, makes a few shared sprites, then
 * fills a left, a right and a bottom panel. The helper methods create a child object, position it,
 * add its components and mostly return the part the caller still has to adjust or listen to. A
 * parent must exist before its children, since they are placed relative to it. The click count and
 * echo labels are locals captured by listeners, so each call to Build gets its own set.
 */
using System.Numerics;
using Kovel;
using Kovel.EventSystems;
using Kovel.Rendering;
using Kovel.UI;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "UIGallery": every UI element on one overlay canvas scaled from 1280x720 — texts in Simplified Chinese,
/// Traditional Chinese, Korean and Vietnamese, coloured rich text with an inline quad image, sliced, tiled,
/// filled and aspect-kept images, a raw image, buttons, a toggle, a slider, a scroll view clipped by a
/// rectangular mask, a stencil mask, a fading canvas group, an input field, a dropdown and an
/// immediate-mode label. Mouse, wheel and keyboard drive it through the event system.
/// </summary>
public static class UIGalleryScene
{
    public const string Name = "UIGallery";

    /// <summary>
    /// Text colour for labels that sit on the pale panels; labels over the blue button sprite use
    /// white instead.
    /// </summary>
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color Paper = new(0.95f, 0.94f, 0.90f, 1f);

    /// <summary>
    /// Build returns its canvas for direct callers; the scene callback has no use for it and drops
    /// it.
    /// </summary>
    public static void Register() => SceneManager.RegisterScene(Name, scene => Build(scene));

    /// <summary>Builds the gallery into the current scene (tests call this directly).</summary>
    public static Canvas Build(Scene scene)
    {
        // The camera supplies the plain backdrop: the solid clear mode is what makes
        // BackgroundColor show behind the panels.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.18f, 0.22f, 0.30f, 1f);

        // Input needs both ends: the event system and input module here, and the GraphicRaycaster
        // on the canvas, which finds the element under the pointer. Without either, the controls
        // would draw but not react.
        var esGo = new GameObject("EventSystem");
        esGo.AddComponent<EventSystem>();
        esGo.AddComponent<StandaloneInputModule>();
        esGo.AddComponent<GalleryOverlay>();

        var canvasGo = new GameObject("Gallery Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // The coordinates below are in these reference units, not screen pixels. The panels fill
        // 1280x720 with margins of 20: left spans 20 to 630, right 650 to 1260, and the scroll
        // view runs from y 440 to 700.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Halfway between following the width and following the height. On a 2560x1440 screen both
        // ratios are 2, so the choice matters only when the aspect differs from 16:9.
        scaler.MatchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvas.RectTransform;

        // These sprites are shared by many elements, so changing one alters each place that uses
        // it. The two panel sprites carry a 16 pixel border because they are drawn sliced; the
        // checker and the disc are drawn tiled, filled or whole and need none.
        var panelSprite = SpriteWithBorder(UIGalleryTextures.Panel(new Color32(250, 248, 240, 255), new Color32(70, 80, 100, 255)), 16);
        var buttonSprite = SpriteWithBorder(UIGalleryTextures.Panel(new Color32(80, 140, 230, 255), new Color32(30, 60, 120, 255)), 16);
        var checker = UIGalleryTextures.Checker(new Color32(240, 200, 80, 255), new Color32(200, 120, 40, 255));
        var checkerSprite = Sprite.Create(checker, new Rect(0, 0, checker.Width, checker.Height), new Vector2(0.5f, 0.5f));
        var disc = UIGalleryTextures.Disc(new Color32(255, 210, 60, 255), new Color32(200, 130, 20, 255));
        var discSprite = Sprite.Create(disc, new Rect(0, 0, disc.Width, disc.Height), new Vector2(0.5f, 0.5f));

        // ---- left column: texts ----
        var left = Panel(root, panelSprite, 20, 20, 610, 400);
        Label(left, "UI Gallery", 20, 14, 570, 36, 28, Ink, FontStyle.Bold);
        Label(left, "简体中文：欢迎来到瓦多利亚，勇士们集合！", 20, 60, 570, 32, 22, Ink).Font = ScriptFont("zh-cn");
        Label(left, "繁體中文：歡迎來到瓦多利亞，勇士們集合！", 20, 96, 570, 32, 22, Ink).Font = ScriptFont("zh-tw");
        Label(left, "한국어: 반도리아에 오신 것을 환영합니다, 용사여!", 20, 132, 570, 32, 22, Ink).Font = ScriptFont("ko");
        Label(left, "Tiếng Việt: Chào mừng đến Vandoria, dũng sĩ!", 20, 168, 570, 32, 22, Ink).Font = ScriptFont("vi");
        // Kept apart from the quad tag so that its length gives the tag's position. Text added
        // here moves the tag and the index together; text placed between this prefix and the tag
        // would break the match.
        const string rich = "<color=#d04020>Rich</color> <color=blue>text</color> <b>bold</b> <i>italic</i> <size=28>big</size> coin ";
        string richText = rich + "<quad name=coin size=26 width=1/> <color=#2a9d3a>+250</color>";
        var richLabel = Label(left, richText, 20, 206, 570, 40, 22, Ink);
        var coin = NewChild(richLabel.RectTransform, "Quad Image");
        var coinImage = coin.AddComponent<Image>();
        coinImage.Sprite = discSprite;
        // The coin is a decoration lying over the label, so it must not take pointer hits.
        coinImage.RaycastTarget = false;
        var placer = richLabel.GameObject.AddComponent<InlineQuadImage>();
        placer.Text = richLabel;
        placer.Image = coinImage;
        // Index of the "<" that opens the quad tag, counted in the raw string with its markup, not
        // in the visible characters.
        placer.TagIndex = rich.Length;

        // Sliced, tiled, filled, preserve-aspect images and a raw image.
        var sliced = Place(NewChild(left, "Sliced Image"), 20, 260, 140, 70).GameObject.AddComponent<Image>();
        sliced.Sprite = buttonSprite;
        sliced.Type = ImageType.Sliced;
        // The label is a child of the image, so it starts at 0, 0 and repeats the image's size;
        // that is what centres the word on it.
        Label(sliced.RectTransform, "sliced", 0, 0, 140, 70, 18, Color.White).Alignment = TextAnchor.MiddleCenter;
        var tiled = Place(NewChild(left, "Tiled Image"), 175, 260, 120, 70).GameObject.AddComponent<Image>();
        tiled.Sprite = checkerSprite;
        tiled.Type = ImageType.Tiled;
        var filled = Place(NewChild(left, "Filled Image"), 310, 260, 70, 70).GameObject.AddComponent<Image>();
        filled.Sprite = discSprite;
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Radial360;
        filled.FillOrigin = 2;
        // Created empty and handed to AlphaPulse further down, together with the filled image it
        // belongs to.
        var fillLabel = Caption(left, "", 310, 70);
        var aspect = Place(NewChild(left, "Aspect Image"), 395, 260, 90, 70).GameObject.AddComponent<Image>();
        aspect.Sprite = discSprite;
        // The sprite keeps its proportions inside the 90x70 rectangle: a square one would be drawn
        // 70x70.
        aspect.PreserveAspect = true;
        aspect.Color = new Color(0.6f, 0.8f, 1f, 1f);
        var raw = Place(NewChild(left, "Raw Image"), 500, 260, 90, 70).GameObject.AddComponent<RawImage>();
        raw.Texture = UIGalleryTextures.Gradient(new Color(0.9f, 0.2f, 0.4f, 1f), new Color(0.2f, 0.5f, 1f, 1f));
        Caption(left, "tiled", 175, 120);
        Caption(left, "preserve aspect", 395, 90);
        Caption(left, "raw image", 500, 90);

        // ---- right column: controls ----
        var right = Panel(root, panelSprite, 650, 20, 610, 400);
        var counter = Label(right, "Clicks: 0", 20, 20, 200, 30, 20, Ink);
        int clicks = 0;
        var button = MakeButton(right, buttonSprite, "Click me / 点我", 240, 16, 200, 40);
        button.OnClick.AddListener(b =>
        {
            // The increment happens here, so this line must stay ahead of the log call, which
            // reads the same captured variable. The first click gives 1 in both.
            counter.TextValue = $"Clicks: {++clicks} ({b.GetType().Name})";
            Log.Info($"UIGallery: Clicks: {clicks}");
        });
        var disabled = MakeButton(right, buttonSprite, "Disabled", 460, 16, 130, 40);
        disabled.Interactable = false;

        var toggle = MakeToggle(right, panelSprite, "Toggle / 토글", 20, 72);
        // Starts as "on" by hand, because MakeToggle switches the toggle on before the listener
        // below exists. Change both together if the starting state changes.
        var toggleState = Label(right, "on", 240, 72, 120, 30, 18, Ink);
        toggle.OnValueChanged.AddListener(on => toggleState.TextValue = on ? "on" : "off");

        var (slider, sliderValue) = MakeSlider(right, panelSprite, buttonSprite, 20, 120);
        slider.OnValueChanged.AddListener(v => sliderValue.TextValue = $"{v:0.00}");
        // Set after the listener is attached, so that the change event can replace the label's
        // initial 0.00 with 0.35.
        slider.Value = 0.35f;

        var field = MakeInputField(right, panelSprite, 20, 170, 360, 40);
        var echo = Label(right, "Type, then Return", 400, 176, 200, 30, 16, Ink);
        field.OnSubmit.AddListener(s =>
        {
            echo.TextValue = "→ " + s;
            Log.Info($"UIGallery: submitted \"{s}\"");
        });

        var dropdown = MakeDropdown(right, panelSprite, 20, 225, 260, 40);
        dropdown.AddOptions(["Vandoria", "瓦多利亚", "瓦多利亞", "반도리아", "Vàn Đô Ri"]);
        var dropEcho = Label(right, "", 300, 231, 290, 30, 16, Ink);
        // The index is looked up in Options when the event arrives, so the echo follows the
        // current list. The label stays blank until then.
        dropdown.OnValueChanged.AddListener(i => dropEcho.TextValue = "picked " + dropdown.Options[i]);

        // Stencil mask: a disc mask clipping a checker larger than it.
        var maskGo = Place(NewChild(right, "Stencil Mask"), 20, 280, 90, 90).GameObject;
        var maskImage = maskGo.AddComponent<Image>();
        maskImage.Sprite = discSprite;
        // The disc still defines the clipping shape, but is not drawn itself, so only the checker
        // shows.
        maskGo.AddComponent<Mask>().ShowMaskGraphic = false;
        // Runs from -30 to 130 on both axes while the mask covers 0 to 90, so the checker
        // overhangs on each side and the disc's edge is what cuts it.
        var masked = Place(NewChild(maskGo.GetComponent<RectTransform>()!, "Masked Checker"), -30, -30, 160, 160).GameObject.AddComponent<Image>();
        masked.Sprite = checkerSprite;
        masked.Type = ImageType.Tiled;
        Caption(right, "stencil mask", 15, 100, 372);

        // A canvas group fading in and out.
        var fadeGo = Place(NewChild(right, "Fading Group"), 140, 280, 150, 100).GameObject;
        var fadeImage = fadeGo.AddComponent<Image>();
        fadeImage.Sprite = buttonSprite;
        fadeImage.Type = ImageType.Sliced;
        // The group sits on the parent object, so one alpha value covers the button image and its
        // label together.
        var group = fadeGo.AddComponent<CanvasGroup>();
        Label(fadeGo.GetComponent<RectTransform>()!, "canvas group\n渐隐 fade", 0, 0, 150, 100, 18, Color.White).Alignment = TextAnchor.MiddleCenter;
        // Attached to the canvas object rather than to the group it is given, so it works only
        // through the references set below.
        var pulse = canvasGo.AddComponent<AlphaPulse>();
        pulse.Group = group;
        pulse.Fill = filled;
        pulse.FillLabel = fillLabel;

        // ---- bottom: scroll view ----
        MakeScrollView(root, panelSprite, 20, 440, 1240, 260);
        return canvas;
    }

    /// <summary>
    /// Finds a font face for the script tag and loads it. Returns null when the library has no such
    /// face, and callers assign that null straight to the label's Font.
    /// </summary>
    private static Font? ScriptFont(string script)
    {
        var face = FontLibrary.FaceForScript(script);
        if (face == null) return null;
        // The index matters because a single font file can hold several faces.
        var font = Font.FromFile(face.Source, face.FaceIndex);
        return font;
    }

    /// <summary>
    /// Uses one border width, in texture pixels, for all four sides. With 16, each 16x16 corner
    /// keeps its shape when the sprite is sliced, and only the middle parts stretch.
    /// </summary>
    internal static Sprite SpriteWithBorder(Texture2D t, float border) =>
        Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border));

    internal static GameObject NewChild(RectTransform parent, string name)
    {
        var go = new GameObject(name);
        // The RectTransform is added here, ahead of any graphic, which is why callers can fetch it
        // with GetComponent and a null-forgiving mark. Passing false keeps the local values
        // instead of preserving a world position.
        go.AddComponent<RectTransform>().SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// The cast selects the overload above, so this does not call itself. It throws if the parent
    /// has a plain Transform.
    /// </summary>
    internal static GameObject NewChild(Component parent, string name) => NewChild((RectTransform)parent.Transform, name);

    /// <summary>Places a rectangle by its top-left corner in the parent, y downwards, in reference pixels.</summary>
    internal static RectTransform Place(GameObject go, float x, float y, float w, float h)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        // Both anchors and the pivot are the top-left corner, so size and position are independent
        // of the parent's size. The interface's y axis points up, hence the minus: a y of 60 is
        // stored as -60.
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y));
        return rt;
    }

    /// <summary>
    /// The returned rectangle serves as the parent for the panel's contents.
    /// </summary>
    private static RectTransform Panel(RectTransform parent, Sprite sprite, float x, float y, float w, float h)
    {
        var go = NewChild(parent, "Panel");
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = Paper;
        return Place(go, x, y, w, h);
    }

    internal static Text Label(Component parent, string text, float x, float y, float w, float h, int size, Color color, FontStyle style = FontStyle.Normal)
    {
        // Only the object's name is cut to 16 characters; the displayed text stays whole.
        var go = NewChild(parent, "Text: " + (text.Length > 16 ? text[..16] : text));
        Place(go, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = size;
        t.Color = color;
        t.FontStyle = style;
        // Labels lie on top of buttons and fields, so they let the pointer through to the graphic
        // behind.
        t.RaycastTarget = false;
        t.Alignment = TextAnchor.MiddleLeft;
        return t;
    }

    /// <summary>
    /// The default y fits the left panel's image row: it starts at 260, is 70 high and leaves a gap
    /// of 6, giving 336. Other rows must pass their own y.
    /// </summary>
    private static Text Caption(Component parent, string text, float x, float w, float y = 336)
    {
        var t = Label(parent, text, x, y, w, 22, 14, Ink);
        t.Alignment = TextAnchor.UpperCenter;
        return t;
    }

    private static Button MakeButton(Component parent, Sprite sprite, string text, float x, float y, float w, float h)
    {
        var go = NewChild(parent, "Button " + text);
        Place(go, x, y, w, h);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        var colors = button.Colors;
        // The copy changes two states and keeps the remaining colours as they were, then is
        // written back through the property. Highlight values above 1 brighten the sprite rather
        // than darken it.
        button.Colors = colors with { HighlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f), PressedColor = new Color(0.7f, 0.7f, 0.75f, 1f) };
        Label(go.GetComponent<RectTransform>()!, text, 0, 0, w, h, 18, Color.White).Alignment = TextAnchor.MiddleCenter;
        return button;
    }

    private static Toggle MakeToggle(Component parent, Sprite sprite, string text, float x, float y)
    {
        var go = NewChild(parent, "Toggle");
        Place(go, x, y, 200, 32);
        // A fully transparent image that makes the whole 200x32 row clickable, text included,
        // since the label itself takes no hits.
        go.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var toggle = go.AddComponent<Toggle>();
        var box = NewChild(go.GetComponent<RectTransform>()!, "Box");
        Place(box, 0, 2, 28, 28);
        var boxImage = box.AddComponent<Image>();
        boxImage.Sprite = sprite;
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = new Color(0.85f, 0.88f, 0.95f, 1f);
        // State tints go to the visible box; on the transparent row they would not be seen.
        toggle.TargetGraphic = boxImage;
        var check = NewChild(box.GetComponent<RectTransform>()!, "Check");
        // Centres the mark in the box: (28 - 16) / 2 = 6.
        Place(check, 6, 6, 16, 16);
        var checkImage = check.AddComponent<Image>();
        checkImage.Color = new Color(0.15f, 0.55f, 0.25f, 1f);
        toggle.Graphic = checkImage;
        toggle.IsOn = true;
        Label(go.GetComponent<RectTransform>()!, text, 36, 0, 170, 32, 18, Ink);
        return toggle;
    }

    /// <summary>
    /// Returns the slider with its value label, which is a sibling placed 10 units past the 360
    /// wide track. The caller connects the two.
    /// </summary>
    private static (Slider, Text) MakeSlider(Component parent, Sprite track, Sprite knob, float x, float y)
    {
        var go = NewChild(parent, "Slider");
        Place(go, x, y, 360, 30);
        var bg = go.AddComponent<Image>();
        bg.Sprite = track;
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(0.8f, 0.82f, 0.88f, 1f);
        var slider = go.AddComponent<Slider>();
        var rt = go.GetComponent<RectTransform>()!;
        var fillArea = NewChild(rt, "Fill Area").GetComponent<RectTransform>()!;
        // Anchored to the full track and shrunk around its centre: 360 - 20 = 340 wide and 30 - 12
        // = 18 high.
        fillArea.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20, -12), Vector2.Zero);
        var fill = NewChild(fillArea, "Fill");
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = new Color(0.3f, 0.6f, 0.95f, 1f);
        fillImage.RaycastTarget = false;
        slider.FillRect = fill.GetComponent<RectTransform>();
        var handleArea = NewChild(rt, "Handle Area").GetComponent<RectTransform>()!;
        // Uses the same 20 unit reduction in width as the fill area, so handle and fill travel
        // over the same range. Change both together.
        handleArea.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20, 0), Vector2.Zero);
        var handle = NewChild(handleArea, "Handle");
        handle.GetComponent<RectTransform>()!.SizeDelta = new Vector2(22, 0);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Sprite = knob;
        handleImage.Type = ImageType.Sliced;
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.TargetGraphic = handleImage;
        var value = Label(parent, "0.00", x + 370, y, 80, 30, 18, Ink);
        return (slider, value);
    }

    private static InputField MakeInputField(Component parent, Sprite sprite, float x, float y, float w, float h)
    {
        var go = NewChild(parent, "Input Field");
        Place(go, x, y, w, h);
        var bg = go.AddComponent<Image>();
        bg.Sprite = sprite;
        bg.Type = ImageType.Sliced;
        var field = go.AddComponent<InputField>();
        var rt = go.GetComponent<RectTransform>()!;
        // The placeholder and the typed text share one rectangle, inset by 12 on each side, so
        // that typing starts where the hint stood.
        var placeholder = Label(rt, "Enter a name / 输入名字…", 12, 0, w - 24, h, 18, new Color(0.5f, 0.5f, 0.55f, 1f));
        placeholder.FontStyle = FontStyle.Italic;
        var text = Label(rt, "", 12, 0, w - 24, h, 18, Ink);
        // Keeps a long entry on one line instead of wrapping it below the field.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    private static Dropdown MakeDropdown(Component parent, Sprite sprite, float x, float y, float w, float h)
    {
        var go = NewChild(parent, "Dropdown");
        Place(go, x, y, w, h);
        var bg = go.AddComponent<Image>();
        bg.Sprite = sprite;
        bg.Type = ImageType.Sliced;
        var dropdown = go.AddComponent<Dropdown>();
        // Narrower than the field by 40, to leave room for the arrow at the right end.
        var caption = Label(go.GetComponent<RectTransform>()!, "", 12, 0, w - 40, h, 18, Ink);
        Label(go.GetComponent<RectTransform>()!, "▼", w - 30, 0, 24, h, 14, Ink);
        dropdown.CaptionText = caption;
        return dropdown;
    }

    /// <summary>
    /// Puts the background, the clipping mask and the scroll logic on one object, with the moving
    /// content as its child.
    /// </summary>
    private static void MakeScrollView(RectTransform root, Sprite sprite, float x, float y, float w, float h)
    {
        var view = Panel(root, sprite, x, y, w, h);
        view.GameObject.Name = "Scroll View";
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = NewChild(view, "Content").GetComponent<RectTransform>()!;
        // Stretches with the view's width and hangs from its top edge, so added height grows
        // downwards. The height starts at 0 and is left to the fitter.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), Vector2.Zero);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(16, 16, 10, 10);
        layout.Spacing = 4;
        // Lines keep their preferred height instead of sharing out spare space.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        // Takes the height from the layout group's total, which gives the scroll view its range;
        // without it the content would stay 0 high.
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        string[] lines =
        [
            "<b>Scroll view</b>: drag or use the wheel; it keeps moving after a flick and springs back at the ends.",
            "<color=#3060c0>[世界]</color> 勇者小明：今晚八点公会战，大家准时上线！",
            "<color=#3060c0>[世界]</color> 劍心：有人一起刷副本嗎？缺一個治療。",
            "<color=#c04080>[파티]</color> 하늘별: 보스 체력 30% 남았어요, 힘내세요!",
            "<color=#208040>[Bang hội]</color> Minh Anh: Mọi người nhớ nhận quà đăng nhập hằng ngày nhé.",
            "<color=#a06000>[System]</color> The market refreshes in 5 minutes.",
        ];
        for (int i = 0; i < 24; i++)
        {
            var line = NewChild(content, "Line " + i);
            var t = line.AddComponent<Text>();
            t.TextValue = $"{i + 1:00}. " + lines[i % lines.Length];
            t.FontSize = 20;
            t.Color = Ink;
            t.RaycastTarget = false;
        }
    }
}
