using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Kovel.UI;

/// <summary>
/// One face of a TrueType/OpenType file or collection, read by the rasteriser. The rasteriser keeps a raw
/// pointer into the font bytes, so the bytes stay pinned for the process (files are shared by path: the
/// faces of one collection pin it once). Fonts may come from downloads: a file the rasteriser could not
/// read within its bytes is refused (<see cref="FontCheck"/>). Main thread only.
/// </summary>
public sealed unsafe class FontFace
{
    private static readonly Dictionary<string, PinnedBytes> Files = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, int), FontFace> Loaded = new();
    private static int _nextId;
    private readonly PinnedBytes _bytes;
    private readonly Dictionary<int, int> _glyphs = new();
    private const int MaxGlyphPixels = 2048;
    internal readonly stbtt_fontinfo Info;

    private FontFace(PinnedBytes bytes, int faceIndex, string source)
    {
        _bytes = bytes;
        FaceIndex = faceIndex;
        Source = source;
        Id = Interlocked.Increment(ref _nextId);
        int count = CountFaces(bytes.Pointer, bytes.Length);
        if (faceIndex < 0 || faceIndex >= Math.Max(1, count))
            throw new ArgumentOutOfRangeException(nameof(faceIndex), $"FontFace: '{source}' has {count} face(s); face {faceIndex} does not exist.");
        var problem = FontCheck.Face(bytes.Data.AsSpan(0, bytes.Length), faceIndex, out int offset);
        if (problem != null)
            throw new InvalidDataException($"FontFace: '{source}' face {faceIndex} is not a readable TrueType/OpenType font ({problem}).");
        Info = new stbtt_fontinfo();
        int ok;
        try { ok = stbtt_InitFont(Info, bytes.Pointer, offset); }
        catch (Exception e) { throw new InvalidDataException($"FontFace: '{source}' face {faceIndex} is not a readable TrueType/OpenType font ({e.Message}).", e); }
        if (ok == 0)
            throw new InvalidDataException($"FontFace: '{source}' face {faceIndex} is not a readable TrueType/OpenType font.");
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(Info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(Info, 1f);
    }

    /// <summary>Process-unique number (atlas keys).</summary>
    public int Id { get; }

    /// <summary>File path or name of the bytes.</summary>
    public string Source { get; }

    public int FaceIndex { get; }

    /// <summary>Font units above the baseline.</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public float UnitsPerEm { get; }

    /// <summary>Loads a face of a font file (a collection's face by index); the same face is loaded once.</summary>
    public static FontFace Load(string path, int faceIndex = 0)
    {
        string full = System.IO.Path.GetFullPath(path);
        if (Loaded.TryGetValue((full, faceIndex), out var known)) return known;
        if (!Files.TryGetValue(full, out var bytes))
        {
            if (!File.Exists(full)) throw new FileNotFoundException($"FontFace.Load: font file '{full}' does not exist.", full);
            bytes = new PinnedBytes(File.ReadAllBytes(full));
            Files[full] = bytes;
        }
        var face = new FontFace(bytes, faceIndex, full);
        Loaded[(full, faceIndex)] = face;
        return face;
    }

    /// <summary>A face of font bytes held in memory (copied and pinned).</summary>
    public static FontFace FromBytes(byte[] data, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new InvalidDataException($"FontFace.FromBytes: '{name}' is too short to be a font.");
        return new FontFace(new PinnedBytes(data), faceIndex, name);
    }

    /// <summary>Number of faces in a font file (1 for a plain font, n for a collection).</summary>
    public static int CountFaces(byte[] data)
    {
        fixed (byte* p = data) return CountFaces(p, data.Length);
    }

    private static int CountFaces(byte* p, int length) => length < 12 ? 0 : Math.Max(0, stbtt_GetNumberOfFonts(p));

    /// <summary>Scale from font units to pixels for an em of <paramref name="pixels"/>.</summary>
    public float ScaleForEm(float pixels) => pixels / UnitsPerEm;

    /// <summary>The glyph of a codepoint, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out int g)) return g;
        g = stbtt_FindGlyphIndex(Info, codepoint);
        _glyphs[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int GetAdvance(int glyph)
    {
        int advance, lsb;
        stbtt_GetGlyphHMetrics(Info, glyph, &advance, &lsb);
        return advance;
    }

    /// <summary>Kerning between two glyphs in font units (old-style kern table only).</summary>
    public int GetKern(int glyph1, int glyph2) => stbtt_GetGlyphKernAdvance(Info, glyph1, glyph2);

    /// <summary>Renders a glyph's coverage (one byte per pixel, rows top-down); box offsets are relative to the pen on the baseline, y down.</summary>
    internal byte[] Rasterize(int glyph, float scale, out int width, out int height, out int x0, out int y0)
    {
        int bx0, by0, bx1, by1;
        stbtt_GetGlyphBitmapBox(Info, glyph, scale, scale, &bx0, &by0, &bx1, &by1);
        x0 = bx0;
        y0 = by0;
        width = Math.Max(0, bx1 - bx0);
        height = Math.Max(0, by1 - by0);
        // A glyph larger than an atlas page, or one whose parts nest without bound, is drawn as nothing.
        if (width == 0 || height == 0 || width > MaxGlyphPixels || height > MaxGlyphPixels
            || !FontCheck.GlyphDrawable(_bytes.Data, Info.glyf, Info.loca, Info.indexToLocFormat == 1, Info.numGlyphs, glyph))
        {
            width = height = 0;
            return [];
        }
        var buffer = new byte[width * height];
        fixed (byte* p = buffer) stbtt_MakeGlyphBitmap(Info, p, width, height, width, scale, scale, glyph);
        return buffer;
    }

    public override string ToString() => $"{System.IO.Path.GetFileName(Source)}#{FaceIndex}";

    private sealed class PinnedBytes
    {
        /// <summary>
        /// Keeps a copy of <paramref name="data"/> followed by the zero padding the rasteriser may read. The copy
        /// lives on the pinned heap: it never moves, and it is freed with the last face using it (a pinning
        /// handle that nobody frees kept every font ever read from bytes, refused ones too).
        /// </summary>
        public PinnedBytes(byte[] data)
        {
            Length = data.Length;
            Data = GC.AllocateUninitializedArray<byte>(data.Length + FontCheck.Padding, pinned: true);
            data.CopyTo(Data, 0);
            Data.AsSpan(data.Length).Clear();
            Pointer = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(Data));
        }

        /// <summary>The font bytes, then the padding.</summary>
        public byte[] Data { get; }

        public byte* Pointer { get; }

        /// <summary>The length of the font itself.</summary>
        public int Length { get; }
    }
}
