/*
 * Turns a string and its style into glyph quads for a canvas and measures the same string for
 * layout. Setters store a value and mark the vertices dirty, and most also ask LayoutSystem for a
 * rebuild. Drawing and measuring both go through GetGenerationSettings, which fills one shared
 * settings object, but use separate generators. OnPopulateMesh reads TextValue and not the field,
 * so a subclass that computes its text is drawn and measured with it.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// A text on a canvas. Its mesh comes from a <see cref="TextGenerator"/> (four vertices per character cell),
/// regenerated only when the text, a setting, the rectangle or the glyph atlas changed. Subclasses may
/// override <see cref="TextValue"/> and <see cref="OnPopulateMesh"/> (call the base first, then rewrite).
/// As a layout element it reports its preferred size.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private static Font? _defaultFont;
    private readonly TextGenerator _generator = new();
    /// <summary>
    /// Measuring has a generator of its own so that a layout query does not replace the drawn
    /// result, which CachedTextGenerator exposes.
    /// </summary>
    private readonly TextGenerator _layoutGenerator = new();
    /// <summary>
    /// One instance reused by every GetGenerationSettings call of this text, for drawing and
    /// measuring alike.
    /// </summary>
    private readonly TextGenerationSettings _settings = new();
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit, _richText = true;
    private int _minSize = 10, _maxSize = 40;

    /// <summary>Used by texts without a font: the system's faces for each script.</summary>
    public static Font? DefaultFont
    {
        // Created on first use and again once destroyed; assigning null therefore makes the next
        // read create a system font.
        get => _defaultFont is { IsDestroyed: false } ? _defaultFont : _defaultFont = Font.CreateSystem("UI Default");
        set => _defaultFont = value;
    }

    /// <summary>The text shown (subclasses may compute it).</summary>
    public virtual string TextValue
    {
        get => _text;
        set
        {
            value ??= "";
            // Null has already become an empty string, so assigning null to an empty text changes
            // nothing and triggers no rebuild.
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? Font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; SetAllDirty(); SetLayoutDirty(); } } }

    /// <summary>
    /// Clamped before the comparison, so a negative size is stored as 0 and repeating it does no
    /// work.
    /// </summary>
    public int FontSize { get => _fontSize; set { value = Math.Max(0, value); if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    /// <summary>
    /// Alignment moves the glyphs inside the rectangle, so only the vertices are marked and no
    /// layout rebuild is requested.
    /// </summary>
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    public int ResizeTextMinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; SetVerticesDirty(); } } }

    public int ResizeTextMaxSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; SetVerticesDirty(); } } }

    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    /// <summary>The generator of the drawn mesh (line and character positions for carets).</summary>
    public TextGenerator CachedTextGenerator => _generator;

    internal override bool UsesGlyphPages => true;

    /// <summary>
    /// The first atlas page stands for the text's texture; it is null while the atlas has no pages.
    /// </summary>
    public override Texture? MainTexture => GlyphAtlas.Shared.Pages.Count > 0 ? GlyphAtlas.Shared.Pages[0] : null;

    /// <summary>The settings for generating into a rectangle of <paramref name="extents"/>.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        // The returned object is overwritten by the next call on this text, including one made by
        // PreferredWidth or PreferredHeight, so use it before asking again and do not keep it.
        var s = _settings;
        s.Font = _font ?? DefaultFont;
        s.FontSize = _fontSize;
        s.FontStyle = _fontStyle;
        s.LineSpacing = _lineSpacing;
        s.Alignment = _alignment;
        s.HorizontalOverflow = _horizontalOverflow;
        s.VerticalOverflow = _verticalOverflow;
        s.ResizeTextForBestFit = _bestFit;
        s.ResizeTextMinSize = _minSize;
        s.ResizeTextMaxSize = _maxSize;
        s.RichText = _richText;
        s.Color = Color;
        s.ScaleFactor = Canvas?.ScaleFactor ?? 1f;
        s.GenerationExtents = extents;
        s.Pivot = RectTransform.Pivot;
        return s;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var settings = GetGenerationSettings(r.Size);
        // When Populate returns false the helper stays cleared, so nothing is drawn and an
        // override that calls the base first finds no vertices.
        if (!_generator.Populate(TextValue, settings)) return;
        _generator.FillVertexHelper(vh);
    }

    private void SetLayoutDirty()
    {
        // Without an owner or a RectTransform there is nothing to lay out, so the setters can also
        // be used before the text is attached.
        if (Owner != null && Transform is RectTransform rt) LayoutSystem.MarkForRebuild(rt);
    }

    // ---- layout element ----

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float MinWidth => 0;

    public virtual float PreferredWidth
    {
        get
        {
            // Zero extents keep the text's present rectangle out of the width measurement.
            var s = GetGenerationSettings(Vector2.Zero);
            return _layoutGenerator.GetPreferredWidth(TextValue, s);
        }
    }

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => 0;

    public virtual float PreferredHeight
    {
        get
        {
            // The height is measured for the current width, since wrapping depends on it; the
            // width must be settled before this is read, or the answer belongs to the old width.
            var s = GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0));
            return _layoutGenerator.GetPreferredHeight(TextValue, s);
        }
    }

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;
}
