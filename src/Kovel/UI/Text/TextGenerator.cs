/*
 * Turns a string and its settings into positioned, textured quads, one per character cell.
 * Populate answers from its cache where it can, and otherwise Generate runs four stages in order:
 * Prepare composes the text and parses it into cells, Measure gives cells their sizes and
 * advances, Break groups them into lines, and Emit writes vertices and the line and character
 * records. The stages hand data on through the shared _cells and _lines lists, so each needs the
 * one before it to have run for the same text and size. Best fit repeats Measure and Break at
 * trial sizes, and the preferred-size queries stop before Emit, leaving the published result as it
 * was.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kovel.UI;

/// <summary>
/// Lays out a text into character cells. Every character of the (NFC-normalised) text renders as one cell of
/// four vertices in the order top-left, top-right, bottom-right, bottom-left, so cell c owns vertices 4c..4c+3:
/// spaces, no-break spaces and line breaks included (spaces and line breaks as flat, invisible cells; the low
/// half of a surrogate pair as an empty cell next to its glyph). With rich text, colour, size, b and i tags render
/// no cells, a quad tag renders one empty cell of height size and width size × width, and a malformed tag renders
/// as text. Lines cut off by the height (truncate) give no cells, so cut-off text has fewer vertices. Vertices
/// are in the rectangle's local space (y up, origin at the pivot); uv0 holds the atlas coordinates and, in z,
/// the atlas page.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<UILineInfo> _lineInfos = new();
    private readonly List<UICharInfo> _charInfos = new();
    /// <summary>
    /// Working state rather than results: the cells belong to the last parsed text, and their
    /// measured fields to the last Measure, which may have come from a preferred-size query instead
    /// of Populate.
    /// </summary>
    private readonly List<Cell> _cells = new();
    private readonly List<Line> _lines = new();
    /// <summary>
    /// Open colour tags, innermost last. Parse empties both stacks first, so a tag left unclosed
    /// holds to the end of its own text and does not leak into the next.
    /// </summary>
    private readonly List<Color32> _colorStack = new();
    private readonly List<float> _sizeStack = new();
    private readonly GlyphAtlas _atlas;
    /// <summary>
    /// Key of the published result: text, settings snapshot, atlas generation and font version must
    /// all match for Populate to skip work. The _parsed fields form a separate key that covers just
    /// the cells, so a change of, say, alignment can lay out again without parsing again.
    /// </summary>
    private string? _lastText;
    private TextGenerationSettings? _lastSettings;
    private int _lastGeneration = -1, _lastFontVersion = -1, _parsedFontVersion = -1;
    private string? _parsedText;
    private TextGenerationSettings? _parsedSettings;

    public TextGenerator(GlyphAtlas? atlas = null)
    {
        _atlas = atlas ?? GlyphAtlas.Shared;
    }

    /// <summary>
    /// A live view of the internal list, not a copy: the next Populate that generates clears and
    /// refills it under a caller that kept the reference.
    /// </summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public int VertexCount => _vertices.Count;

    public IReadOnlyList<UILineInfo> Lines => _lineInfos;

    public IReadOnlyList<UICharInfo> Characters => _charInfos;

    /// <summary>Cells generated (a quarter of the vertex count).</summary>
    public int CharacterCountVisible => _vertices.Count / 4;

    /// <summary>The size chosen by best fit (or the font size without it).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Bounds of the generated vertices.</summary>
    public Rect Rectangle { get; private set; }

    /// <summary>The atlas generation the vertices refer to; regenerate when the atlas moved on.</summary>
    public int AtlasGeneration => _lastGeneration;

    public GlyphAtlas Atlas => _atlas;

    /// <summary>Generates; false (and nothing generated) without a font. Repeating the last text and settings does no work.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Null counts as empty text, so the two share a cached result and both succeed with no
        // cells.
        text ??= "";
        var font = settings.Font;
        if (font == null || font.IsDestroyed)
        {
            // The lists are about to be emptied, so the cache key must go too; otherwise the same
            // text and settings could later match and return true with nothing generated.
            Invalidate();
            _vertices.Clear();
            _lineInfos.Clear();
            _charInfos.Clear();
            return false;
        }
        // The record compares by value, so a different settings instance with equal contents still
        // hits the cache, and an instance changed in place since the last call misses it.
        bool sameSettings = _lastSettings != null && settings == _lastSettings;
        if (sameSettings && string.Equals(text, _lastText, StringComparison.Ordinal)
            && _lastGeneration == _atlas.Generation && _lastFontVersion == font.Version)
            return true;

        // Emit can make the atlas start over while it requests glyphs, which leaves the vertices
        // already written with coordinates from the earlier generation. Comparing the number
        // before and after detects this, and the second run writes every vertex again.
        int generation = _atlas.Generation;
        Generate(text, settings);
        if (_atlas.Generation != generation) Generate(text, settings); // the atlas started over mid-way
        _atlas.ApplyChanges();
        _lastText = text;
        // Settings are mutable: keep a snapshot, copied only when they differ from the last one.
        if (!sameSettings) _lastSettings = settings with { };
        // Read after generating, so the stored number includes a restart caused by this very call.
        _lastGeneration = _atlas.Generation;
        _lastFontVersion = font.Version;
        return true;
    }

    /// <summary>Forgets the last result so the next populate generates again.</summary>
    public void Invalidate()
    {
        // Clearing the settings is enough to make Populate miss, since sameSettings needs a
        // snapshot. The parse key goes as well, so the cells are rebuilt too.
        _lastSettings = null;
        _parsedText = null;
        _parsedSettings = null;
    }

    /// <summary>Width of the longest line without wrapping.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        // Uses the plain font size even when best fit is on, and gives 0 without a usable font. It
        // overwrites the cells' measurements and the lines, which is harmless to a later Populate
        // because Generate measures and breaks again.
        if (!Prepare(text ?? "", settings)) return 0;
        Measure(settings.FontSize, settings);
        // With no width limit a line ends only at a line break, so the widest line is the longest
        // paragraph.
        Break(float.PositiveInfinity);
        float w = 0;
        for (int i = 0; i < _lines.Count; i++) w = Math.Max(w, _lines[i].Width);
        return w;
    }

    /// <summary>Height of all lines, wrapped to the extents' width when wrapping.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        if (!Prepare(text ?? "", settings)) return 0;
        Measure(settings.FontSize, settings);
        Break(WrapWidth(settings));
        return TotalHeight(_lines.Count, settings.LineSpacing);
    }

    /// <summary>Adds the cells to a vertex helper as quads (two triangles each).</summary>
    public void FillVertexHelper(VertexHelper helper)
    {
        // Takes whatever the last Populate left; after one that failed for want of a font the list
        // is empty and nothing is added.
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < _vertices.Count; i += 4)
        {
            for (int k = 0; k < 4; k++) quad[k] = _vertices[i + k];
            helper.AddUIVertexQuad(quad);
        }
    }

    private void Generate(string text, TextGenerationSettings s)
    {
        _vertices.Clear();
        _lineInfos.Clear();
        _charInfos.Clear();
        Prepare(text, s);
        int size = s.FontSize;
        float wrap = WrapWidth(s);
        if (s.ResizeTextForBestFit)
        {
            // Binary search over whole sizes, relying on a size that fits implying that smaller
            // ones do. For 10 to 40 with 27 the largest that fits: 25 fits, 33 and 29 fail, 27
            // fits, 28 fails, so 27 stays. The bounds are forced to at least 1 and into order, and
            // the lower bound is used when nothing fits.
            int lo = Math.Max(1, s.ResizeTextMinSize), hi = Math.Max(lo, s.ResizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(mid, s, wrap)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        FontSizeUsedForBestFit = size;
        // Needed after the search as well: the last trial may have been a size that failed (28 in
        // the example above), and its measurements are still in the cells and lines.
        Measure(size, s);
        Break(wrap);
        Emit(s);
    }

    /// <summary>
    /// Leaves the cells and lines measured at the trial size. The 0.01 slack keeps float rounding
    /// from rejecting an exact fit, and an extent of 0 does not constrain. Width is tested when
    /// wrapping is off, since otherwise Break has already limited the lines.
    /// </summary>
    private bool Fits(int size, TextGenerationSettings s, float wrap)
    {
        Measure(size, s);
        Break(wrap);
        var ext = s.GenerationExtents;
        if (ext.Y > 0 && TotalHeight(_lines.Count, s.LineSpacing) > ext.Y + 0.01f) return false;
        if (s.HorizontalOverflow != HorizontalWrapMode.Wrap && ext.X > 0)
            for (int i = 0; i < _lines.Count; i++)
                if (_lines[i].Width > ext.X + 0.01f) return false;
        return true;
    }

    private static float WrapWidth(TextGenerationSettings s) =>
        s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.GenerationExtents.X > 0 ? s.GenerationExtents.X : float.PositiveInfinity;

    // ---- parsing ----

    private enum CellKind : byte { Glyph, Space, Newline, Empty, Quad }

    /// <summary>
    /// One UTF-16 unit of the composed text, or one whole quad tag. Parse fills the fields from
    /// Source to SynthItalic, and Measure rewrites Size, the metrics and PixelSize for each size
    /// tried, so one parse serves all of best fit.
    /// </summary>
    private struct Cell
    {
        /// <summary>
        /// Index into the composed text, which runs ahead of the cell index once a tag has been
        /// passed: in "&lt;b&gt;x&lt;/b&gt;" the x is cell 0 with source 3.
        /// </summary>
        public int Source;
        public int Codepoint;
        public CellKind Kind;
        public FontStyle Style;
        public bool HasColor;
        public Color32 Color;
        /// <summary>
        /// 0 means no size tag is open, and the cell then follows the base size. A tagged size is
        /// fixed, so best fit does not shrink it.
        /// </summary>
        public float TagSize;
        public float QuadSize, QuadWidth;
        public FontFace? Face;
        public int Glyph;
        public bool SynthBold, SynthItalic;
        public float Size, Advance, Ascent, Descent, Gap;
        public int PixelSize;
    }

    /// <summary>
    /// A half-open range of cells, End excluded. The range includes trailing spaces and the line
    /// break, while Width leaves them out.
    /// </summary>
    private struct Line
    {
        public int Start, End;
        public float Width, Ascent, Descent, Gap;
        public readonly float Height => Ascent + Descent + Gap;
    }

    private bool Prepare(string text, TextGenerationSettings s)
    {
        var font = s.Font;
        if (font == null || font.IsDestroyed) return false;
        // Compares just the settings that Parse reads. FontSize is among them because a quad tag
        // without a size stores it in its cell. The text is compared by reference, which is cheap;
        // text that composing had to change therefore misses when the caller passes its own string
        // again, and is parsed anew.
        if (_parsedSettings != null && ReferenceEquals(text, _parsedText) && _parsedSettings.Font == font
            && _parsedSettings.RichText == s.RichText && _parsedSettings.FontStyle == s.FontStyle && _parsedSettings.FontSize == s.FontSize
            && _parsedFontVersion == font.Version)
            return true;
        text = Composed(text);
        Parse(text, s, font);
        _parsedFontVersion = font.Version;
        _parsedText = text;
        if (_parsedSettings == null || _parsedSettings != s) _parsedSettings = s with { };
        return true;
    }

    /// <summary>The text in composed form; code units that form no character (half a surrogate pair, as text cut
    /// in the middle of one leaves) show as replacement characters instead of failing the whole text.</summary>
    private static string Composed(string text)
    {
        // IsNormalized and Normalize throw on an unpaired surrogate. The fallback enumerates
        // runes, which yields U+FFFD for each bad unit, and then tries once more; if that throws
        // too, the cleaned text is used without composing.
        try { return text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException)
        {
            var clean = new StringBuilder(text.Length);
            foreach (var rune in text.EnumerateRunes()) clean.Append(rune.ToString());
            var cleaned = clean.ToString();
            try { return cleaned.IsNormalized(NormalizationForm.FormC) ? cleaned : cleaned.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { return cleaned; }
        }
    }

    private void Parse(string text, TextGenerationSettings s, Font font)
    {
        _cells.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        int bold = 0, italic = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // A refused tag falls through, so its '<' becomes an ordinary character and scanning
            // goes on right behind it. In "1 < 2 <b>x</b>" the first '<' finds " 2 <b" up to the
            // next '>', is refused, and the real b tag is still recognised later.
            if (s.RichText && ch == '<' && TryTag(text, i, font, s, ref bold, ref italic, out int end))
            {
                i = end;
                continue;
            }
            var cell = NewCell(i, s, bold, italic);
            if (ch == '\n') cell.Kind = CellKind.Newline;
            else if (ch == '\r' || char.IsLowSurrogate(ch) || (char.IsHighSurrogate(ch) && !(i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))))
                cell.Kind = CellKind.Empty;
            else
            {
                int cp = ch;
                if (char.IsHighSurrogate(ch)) cp = char.ConvertToUtf32(ch, text[i + 1]);
                cell.Codepoint = cp;
                // A no-break space becomes a Glyph, so Break sees no place to break there. A tab
                // borrows the space's glyph but keeps its own code point, by which Measure widens
                // it.
                cell.Kind = ch is ' ' or '\t' ? CellKind.Space : CellKind.Glyph;
                var resolved = font.Resolve(ch == '\t' ? ' ' : cp, cell.Style);
                if (resolved.Face != null)
                {
                    cell.Face = resolved.Face;
                    cell.Glyph = resolved.Face.GlyphIndex(ch == '\t' ? ' ' : cp);
                    cell.SynthBold = resolved.SynthBold;
                    cell.SynthItalic = resolved.SynthItalic;
                }
                else
                {
                    // Nothing has it: the primary face's missing-glyph box keeps the cell visible.
                    cell.Face = font.Face;
                    cell.Glyph = 0;
                    cell.SynthBold = (cell.Style & FontStyle.Bold) != 0;
                    cell.SynthItalic = (cell.Style & FontStyle.Italic) != 0;
                }
            }
            _cells.Add(cell);
        }
    }

    /// <summary>
    /// Captures the tag state at this point in the text. Tags can only add to the settings' style:
    /// a closing b tag does not undo a bold FontStyle.
    /// </summary>
    private Cell NewCell(int source, TextGenerationSettings s, int bold, int italic)
    {
        var style = s.FontStyle;
        if (bold > 0) style |= FontStyle.Bold;
        if (italic > 0) style |= FontStyle.Italic;
        var cell = new Cell { Source = source, Style = style };
        if (_colorStack.Count > 0) { cell.HasColor = true; cell.Color = _colorStack[^1]; }
        if (_sizeStack.Count > 0) cell.TagSize = _sizeStack[^1];
        return cell;
    }

    /// <summary>
    /// Returns true when the tag was consumed, with end at its '&gt;'. Every refusal comes before
    /// the stacks, counters or cells are touched, so Parse can go on as if the tag were plain text.
    /// Names are matched exactly, case included.
    /// </summary>
    private bool TryTag(string text, int start, Font font, TextGenerationSettings s, ref int bold, ref int italic, out int end)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!RichTextColors.TryParse(Unquote(tag[6..]), out var c)) return false;
            _colorStack.Add(c);
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            // A closing tag with nothing open is refused and so shows as text; otherwise it ends
            // the innermost colour and the one around it applies again.
            if (_colorStack.Count == 0) return false;
            _colorStack.RemoveAt(_colorStack.Count - 1);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size <= 0 || size > 1000) return false;
            _sizeStack.Add(size);
            return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            if (_sizeStack.Count == 0) return false;
            _sizeStack.RemoveAt(_sizeStack.Count - 1);
            return true;
        }
        // Counters rather than flags, so nested b tags need as many closings before bold ends.
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
        if (tag.SequenceEqual("/i")) { if (italic == 0) return false; italic--; return true; }
        if (tag.StartsWith("quad", StringComparison.Ordinal) && tag.Length > 4 && (tag[4] == ' ' || tag[4] == '/') && tag[^1] == '/')
        {
            // Defaults to the enclosing size tag, or else the font size. For "quad size=20
            // width=2/" the attributes give a cell 20 high with an advance of 40, since width is a
            // factor of the size.
            float size = _sizeStack.Count > 0 ? _sizeStack[^1] : s.FontSize, width = 1f;
            var attrs = tag[4..^1];
            foreach (var range in attrs.SplitAny(" \t"))
            {
                var attr = attrs[range];
                if (attr.IsEmpty) continue;
                int eq = attr.IndexOf('=');
                // A word without '=' or without a name before it makes the whole tag malformed,
                // while an unknown name with a value is ignored.
                if (eq <= 0) return false;
                var key = attr[..eq];
                var value = Unquote(attr[(eq + 1)..]);
                if (key.SequenceEqual("size"))
                {
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || size < 0 || size > 4096) return false;
                }
                else if (key.SequenceEqual("width"))
                {
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out width) || width < 0 || width > 100) return false;
                }
            }
            var cell = NewCell(start, s, bold, italic);
            cell.Kind = CellKind.Quad;
            // Not a code point, so the quad cannot pass for a tab or a CJK character later.
            cell.Codepoint = -1;
            cell.QuadSize = size;
            cell.QuadWidth = width;
            _cells.Add(cell);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; a lone or mismatched quote stays and is left for the
    /// value's parser to judge.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    // ---- measuring and breaking ----

    private void Measure(int baseSize, TextGenerationSettings s)
    {
        float sf = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        var primary = s.Font!.Face;
        // Lets the loop change the structs in place rather than copies; the list must not grow or
        // shrink while the span is in use.
        var cells = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cells);
        int previous = -1;
        for (int i = 0; i < cells.Length; i++)
        {
            ref var c = ref cells[i];
            c.Size = c.TagSize > 0 ? c.TagSize : baseSize;
            // Glyphs are rasterised at whole pixel sizes, and the metrics below come from that
            // rounded size divided by the scale, so layout agrees with the drawn glyphs. Size 13
            // at scale 1.25 is 16.25, becomes 16 pixels, and is laid out as 12.8 units.
            c.PixelSize = Math.Max(1, (int)MathF.Round(c.Size * sf));
            var metricsFace = c.Face ?? primary;
            if (metricsFace != null)
            {
                float unit = metricsFace.ScaleForEm(c.PixelSize) / sf;
                c.Ascent = metricsFace.Ascent * unit;
                // Negated so that a face's descent below the baseline becomes a positive length
                // that Line.Height can add up.
                c.Descent = -metricsFace.Descent * unit;
                c.Gap = metricsFace.LineGap * unit;
            }
            else
            {
                c.Ascent = c.Size * 0.8f;
                c.Descent = c.Size * 0.2f;
                c.Gap = 0;
            }
            switch (c.Kind)
            {
                case CellKind.Quad:
                    c.Advance = c.QuadSize * c.QuadWidth;
                    // The quad stands on the baseline, so its height must count as ascent or the
                    // line would be too low to hold it.
                    c.Ascent = Math.Max(c.Ascent, c.QuadSize);
                    previous = -1;
                    break;
                case CellKind.Newline:
                case CellKind.Empty:
                    c.Advance = 0;
                    break;
                default:
                    if (c.Face == null)
                    {
                        // No face at all, not even a primary one: half the size stands in as the
                        // advance so that the text still takes up room.
                        c.Advance = c.Size * 0.5f;
                        previous = -1;
                        break;
                    }
                    float scale = c.Face.ScaleForEm(c.PixelSize);
                    float px = c.Face.GetAdvance(c.Glyph) * scale;
                    if (c.SynthBold) px += GlyphAtlas.BoldExtra(c.PixelSize);
                    if (c.Codepoint == '\t') px *= 4;
                    c.Advance = px / sf;
                    if (previous >= 0)
                    {
                        // Kerning goes onto the left cell's advance, because Emit places the next
                        // glyph at the pen after it. Pairs from different faces or pixel sizes are
                        // not kerned. The left advance was set afresh earlier in this pass, so
                        // repeated Measure calls do not pile kerning up.
                        ref var p = ref cells[previous];
                        if (ReferenceEquals(p.Face, c.Face) && p.PixelSize == c.PixelSize)
                            p.Advance += c.Face.GetKern(p.Glyph, c.Glyph) * scale / sf;
                    }
                    previous = i;
                    break;
            }
        }
    }

    /// <summary>
    /// Code points in these ranges allow a line break on either side without a space. The 0 of line
    /// breaks and empty cells and the -1 of quads fall outside.
    /// </summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// Greedy wrapping, where lastBreak is the last cell a line may end after, or -1. With cells 10
    /// wide and a limit of 50, "aaa bbbb" reaches 50 at the first b; the second would make 60, so
    /// the line ends after the space and the first b is carried over with x at 10.
    /// </summary>
    private void Break(float maxWidth)
    {
        _lines.Clear();
        int n = _cells.Count;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _cells[i];
            if (c.Kind == CellKind.Newline)
            {
                AddLine(lineStart, i + 1);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            bool cjk = IsCjk(c.Codepoint);
            if (cjk && i > lineStart) lastBreak = Math.Max(lastBreak, i - 1);
            // Spaces do not trigger a wrap but hang past the edge, where AddLine leaves them out
            // of the width. Requiring i > lineStart gives each line at least one cell, so a cell
            // wider than the limit cannot stall the loop.
            if (c.Kind != CellKind.Space && i > lineStart && x + c.Advance > maxWidth + 0.01f)
            {
                // Without a break opportunity on this line, a long word is split right before the
                // cell that overflows.
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                AddLine(lineStart, breakAt);
                lineStart = breakAt;
                x = 0;
                lastBreak = -1;
                // The cells after the break move to the new line, so their widths and break
                // opportunities have to be counted again for it.
                for (int k = lineStart; k < i; k++)
                {
                    x += _cells[k].Advance;
                    if (_cells[k].Kind == CellKind.Space || IsCjk(_cells[k].Codepoint)) lastBreak = k;
                }
                // The reset above dropped the opportunity noted before this CJK cell, so it is put
                // back.
                if (cjk && i > lineStart) lastBreak = Math.Max(lastBreak, i - 1);
            }
            x += c.Advance;
            if (c.Kind == CellKind.Space || cjk) lastBreak = i;
        }
        // A final line break opens one more, empty line: "a\n" gives cells 0 to 2 and then 2 to 2.
        // Empty text gives no lines at all.
        if (lineStart < n || (n > 0 && _cells[n - 1].Kind == CellKind.Newline)) AddLine(lineStart, n);
    }

    private void AddLine(int start, int end)
    {
        var line = new Line { Start = start, End = end };
        int visibleEnd = end;
        while (visibleEnd > start && _cells[visibleEnd - 1].Kind is CellKind.Space or CellKind.Newline or CellKind.Empty) visibleEnd--;
        for (int i = start; i < end; i++)
        {
            var c = _cells[i];
            if (i < visibleEnd) line.Width += c.Advance;
            line.Ascent = Math.Max(line.Ascent, c.Ascent);
            line.Descent = Math.Max(line.Descent, c.Descent);
            line.Gap = Math.Max(line.Gap, c.Gap);
        }
        if (start == end)
        {
            // An empty last line (after a final line break) takes the metrics of the break before it.
            if (start > 0) { var p = _cells[start - 1]; line.Ascent = p.Ascent; line.Descent = p.Descent; line.Gap = p.Gap; }
        }
        _lines.Add(line);
    }

    /// <summary>
    /// Spacing applies to the distance between lines and not to the last one: three lines of 20 at
    /// spacing 1.5 make 30 + 30 + 20 = 80. Also used for the first lineCount lines after
    /// truncation.
    /// </summary>
    private float TotalHeight(int lineCount, float lineSpacing)
    {
        if (lineCount == 0) return 0;
        float top = 0;
        for (int i = 0; i < lineCount - 1; i++) top += _lines[i].Height * lineSpacing;
        return top + _lines[lineCount - 1].Height;
    }

    // ---- emitting ----

    private void Emit(TextGenerationSettings s)
    {
        var ext = s.GenerationExtents;
        float sf = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        int visible = _lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && ext.Y > 0)
        {
            float top = 0;
            visible = 0;
            for (int i = 0; i < _lines.Count; i++)
            {
                // A line is kept only if all of it fits, and the first that does not ends the
                // text. Lines of 20 at spacing 1.5 in a height of 50 end at 20, 50 and 80, so two
                // stay. The slack matches the one in Fits.
                if (top + _lines[i].Height > ext.Y + 0.01f) break;
                visible++;
                top += _lines[i].Height * s.LineSpacing;
            }
        }
        float total = TotalHeight(visible, s.LineSpacing);
        // Reads the anchor as row × 3 + column, so TextAnchor's numeric order matters: 5 gives
        // column 2 and row 1, right-aligned and vertically centred.
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float left = -s.Pivot.X * ext.X, rectTop = (1f - s.Pivot.Y) * ext.Y;
        // Goes negative when the text is taller than the rectangle: 80 in 50 at row 1 gives -15,
        // so it sticks out by 15 above and below. An extent of 0 works the same way and aligns the
        // text around the origin.
        float vOffset = (ext.Y - total) * row * 0.5f;
        Color32 baseColor = s.Color;
        var normal = new Vector3(0, 0, -1);
        var tangent = new Vector4(1, 0, 0, -1);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float lineTop = 0;
        for (int li = 0; li < visible; li++)
        {
            var line = _lines[li];
            float topY = rectTop - vOffset - lineTop;
            float baseline = topY - line.Ascent;
            float pen = left + (ext.X - line.Width) * col * 0.5f;
            // The start is an index into the composed text, not into the cells. An empty last line
            // has no cell of its own and takes the position after the last one.
            _lineInfos.Add(new UILineInfo(line.Start < _cells.Count ? _cells[line.Start].Source : _cells.Count > 0 ? _cells[^1].Source + 1 : 0,
                line.Height, topY, line.Gap));
            for (int ci = line.Start; ci < line.End; ci++)
            {
                var c = _cells[ci];
                // Starts as a point at the pen on the baseline. Line breaks and empty cells keep
                // it, which gives them their four vertices without drawing anything.
                float x0 = pen, x1 = pen, yT = baseline, yB = baseline;
                float u0 = EmptyU, v0 = EmptyV, u1 = EmptyU, v1 = EmptyV;
                int page = 0;
                if (c.Kind == CellKind.Quad)
                {
                    x1 = pen + c.Advance;
                    yT = baseline + c.QuadSize;
                }
                else if (c.Kind is CellKind.Glyph or CellKind.Space && c.Face != null)
                {
                    // Glyphs are requested here and not while measuring, so best fit's trial sizes
                    // do not fill the atlas. The glyph's measures are in pixels, hence the
                    // division by the scale factor.
                    var g = _atlas.Get(c.Face, c.Glyph, c.PixelSize, c.SynthBold, c.SynthItalic);
                    if (g.Width > 0)
                    {
                        x0 = pen + g.BearingX / sf;
                        x1 = x0 + g.Width / sf;
                        yT = baseline + g.Top / sf;
                        yB = yT - g.Height / sf;
                        u0 = g.U0; v0 = g.V0; u1 = g.U1; v1 = g.V1;
                        page = g.Page;
                    }
                    else x1 = pen + c.Advance;
                }
                // A colour tag replaces the settings' colour, alpha included, rather than tinting
                // it.
                var color = c.HasColor ? c.Color : baseColor;
                AddVertex(x0, yT, u0, v0, page, color, normal, tangent);
                AddVertex(x1, yT, u1, v0, page, color, normal, tangent);
                AddVertex(x1, yB, u1, v1, page, color, normal, tangent);
                AddVertex(x0, yB, u0, v1, page, color, normal, tangent);
                // Added once per cell beside its four vertices, so entry c here describes vertices
                // 4c to 4c+3.
                _charInfos.Add(new UICharInfo(new Vector2(pen, topY), c.Advance, c.Source));
                minX = Math.Min(minX, x0); maxX = Math.Max(maxX, x1);
                minY = Math.Min(minY, yB); maxY = Math.Max(maxY, yT);
                pen += c.Advance;
            }
            lineTop += line.Height * s.LineSpacing;
        }
        // Without vertices the running bounds still hold their extreme start values, so an empty
        // rectangle is given instead.
        Rectangle = _vertices.Count == 0 ? default : Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Centre of the texel in the corner where u is near 0 and v near 1; cells without a glyph
    /// image point all four vertices at it.
    /// </summary>
    private const float EmptyU = 0.5f / GlyphAtlas.PageSize;
    private const float EmptyV = 1f - 0.5f / GlyphAtlas.PageSize;

    private void AddVertex(float x, float y, float u, float v, int page, Color32 color, Vector3 normal, Vector4 tangent) =>
        _vertices.Add(new UIVertex { Position = new Vector3(x, y, 0), Uv0 = new Vector4(u, v, page, 0), Color = color, Normal = normal, Tangent = tangent });
}
