using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// The glyph pages shared by all text: 1024² RGBA textures (white, coverage in alpha) filled shelf by shelf
/// as glyphs are first used, keyed by face, pixel size, synthesised style and glyph. When every page is
/// full the atlas starts over and <see cref="Generation"/> moves, so texts regenerate their meshes.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int Padding = 1;
    private readonly List<Texture2D> _pages = new();
    private readonly List<List<Shelf>> _shelves = new();
    private readonly List<int> _nextShelfY = new();
    private readonly HashSet<int> _dirtyPages = new();
    private readonly Dictionary<Key, GlyphEntry> _glyphs = new();

    public GlyphAtlas(int maxPages = 8)
    {
        MaxPages = Math.Max(1, maxPages);
    }

    /// <summary>The atlas every text uses.</summary>
    public static GlyphAtlas Shared { get; } = new();

    public int MaxPages { get; }

    public IReadOnlyList<Texture2D> Pages => _pages;

    /// <summary>Moves each time the atlas is emptied; meshes made before refer to stale places.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph's entry, rasterised into a page on first use.</summary>
    public GlyphEntry Get(FontFace face, int glyph, int pixelSize, bool bold, bool italic)
    {
        var key = new Key(face.Id, glyph, pixelSize, (bold ? 1 : 0) | (italic ? 2 : 0));
        if (_glyphs.TryGetValue(key, out var entry)) return entry;
        entry = Rasterize(face, glyph, pixelSize, bold, italic);
        _glyphs[key] = entry;
        return entry;
    }

    /// <summary>Hands changed pages to the device (once per text generation, not per glyph).</summary>
    public void ApplyChanges()
    {
        if (_dirtyPages.Count == 0) return;
        foreach (int p in _dirtyPages) _pages[p].Apply();
        _dirtyPages.Clear();
    }

    /// <summary>Empties every page (glyphs are rasterised again when next used).</summary>
    public void Clear()
    {
        _glyphs.Clear();
        for (int i = 0; i < _pages.Count; i++)
        {
            Array.Clear(_pages[i].RawPixels);
            _shelves[i].Clear();
            _nextShelfY[i] = Padding + 2;
            _dirtyPages.Add(i);
        }
        Generation++;
    }

    /// <summary>Synthetic bold widens strokes by this many pixels.</summary>
    public static int BoldExtra(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 20f));

    public const float ItalicSlant = 0.2f;

    private GlyphEntry Rasterize(FontFace face, int glyph, int pixelSize, bool bold, bool italic)
    {
        float scale = face.ScaleForEm(pixelSize);
        float advance = face.GetAdvance(glyph) * scale;
        var bitmap = face.Rasterize(glyph, scale, out int w, out int h, out int x0, out int y0);
        float bearing = x0;
        if (bold)
        {
            int extra = BoldExtra(pixelSize);
            advance += extra;
            if (w > 0) bitmap = Embolden(bitmap, ref w, h, extra);
        }
        if (italic && w > 0) bitmap = Shear(bitmap, ref w, h, y0, ref bearing);
        if (w == 0 || h == 0)
            return new GlyphEntry(0, EmptyUv, EmptyV, EmptyUv, EmptyV, 0, 0, bearing, 0, advance);

        if (!Place(w, h, out int page, out int px, out int py))
        {
            // Full: start over. Texts made before see the new generation and regenerate.
            Log.Info($"GlyphAtlas.Rasterize: all {MaxPages} pages are full; the atlas starts over.");
            Clear();
            if (!Place(w, h, out page, out px, out py))
                return new GlyphEntry(0, EmptyUv, EmptyV, EmptyUv, EmptyV, 0, 0, bearing, 0, advance);
        }
        var pixels = _pages[page].RawPixels;
        for (int r = 0; r < h; r++)
        {
            int row = (PageSize - 1 - (py + r)) * PageSize + px;
            for (int c = 0; c < w; c++) pixels[row + c] = new Color32(255, 255, 255, bitmap[r * w + c]);
        }
        _dirtyPages.Add(page);
        float u0 = px / (float)PageSize, u1 = (px + w) / (float)PageSize;
        float vTop = 1f - py / (float)PageSize, vBottom = 1f - (py + h) / (float)PageSize;
        return new GlyphEntry(page, u0, vTop, u1, vBottom, w, h, bearing, -y0, advance);
    }

    // The first two texels of every page stay transparent; empty cells sample there.
    private const float EmptyUv = 0.5f / PageSize;
    private const float EmptyV = 1f - 0.5f / PageSize;

    private bool Place(int w, int h, out int page, out int x, out int y)
    {
        int pw = w + Padding, ph = h + Padding;
        for (page = 0; page < _pages.Count; page++)
        {
            var shelves = _shelves[page];
            for (int s = 0; s < shelves.Count; s++)
            {
                var shelf = shelves[s];
                if (shelf.Height < ph || shelf.Height > ph + ph / 3 + 2 || shelf.X + pw > PageSize) continue;
                x = shelf.X;
                y = shelf.Y;
                shelves[s] = shelf with { X = shelf.X + pw };
                return true;
            }
            if (_nextShelfY[page] + ph <= PageSize && pw + Padding <= PageSize)
            {
                y = _nextShelfY[page];
                x = Padding;
                shelves.Add(new Shelf(y, ph, Padding + pw));
                _nextShelfY[page] += ph;
                return true;
            }
        }
        if (_pages.Count < MaxPages && pw + Padding <= PageSize && ph + Padding + 2 <= PageSize)
        {
            var tex = new Texture2D(PageSize, PageSize) { Name = "GlyphAtlas" + _pages.Count, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            _pages.Add(tex);
            _shelves.Add(new List<Shelf>());
            _nextShelfY.Add(Padding + 2);
            page = _pages.Count - 1;
            y = _nextShelfY[page];
            x = Padding;
            _shelves[page].Add(new Shelf(y, ph, Padding + pw));
            _nextShelfY[page] += ph;
            return true;
        }
        x = y = 0;
        page = -1;
        return false;
    }

    private static byte[] Embolden(byte[] src, ref int w, int h, int extra)
    {
        int nw = w + extra;
        var dst = new byte[nw * h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < nw; c++)
            {
                int max = 0;
                for (int k = 0; k <= extra; k++)
                {
                    int sc = c - k;
                    if (sc >= 0 && sc < w) max = Math.Max(max, src[r * w + sc]);
                }
                dst[r * nw + c] = (byte)max;
            }
        w = nw;
        return dst;
    }

    private static byte[] Shear(byte[] src, ref int w, int h, int y0, ref float bearing)
    {
        // Row r lies (y0 + r + 0.5) pixels below the baseline; it moves right by slant x its height above it.
        float lowShift = -(y0 + h - 0.5f) * ItalicSlant, highShift = -(y0 + 0.5f) * ItalicSlant;
        int extra = (int)MathF.Ceiling(highShift - lowShift) + 1;
        int nw = w + extra;
        var dst = new byte[nw * h];
        for (int r = 0; r < h; r++)
        {
            float shift = -(y0 + r + 0.5f) * ItalicSlant - lowShift;
            int whole = (int)MathF.Floor(shift);
            float frac = shift - whole;
            for (int c = 0; c < nw; c++)
            {
                int sc = c - whole;
                float a = sc >= 0 && sc < w ? src[r * w + sc] : 0;
                float b = sc - 1 >= 0 && sc - 1 < w ? src[r * w + sc - 1] : 0;
                dst[r * nw + c] = (byte)Math.Clamp(MathF.Round(a * (1 - frac) + b * frac), 0, 255);
            }
        }
        w = nw;
        bearing += MathF.Floor(lowShift);
        return dst;
    }

    private readonly record struct Key(int Face, int Glyph, int Size, int Synth);

    private readonly record struct Shelf(int Y, int Height, int X);
}
