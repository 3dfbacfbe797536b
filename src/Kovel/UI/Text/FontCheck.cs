using System.Buffers.Binary;

namespace Kovel.UI;

/// <summary>
/// Checks a font file before the rasteriser reads it. The rasteriser follows the file's offsets and counts
/// without bounds checks, so a damaged or hostile font would read outside its bytes. Every table must lie
/// inside the file and the counts it indexes by must fit their table; reads that a valid table still
/// leaves unbounded (a glyph's points, a coverage list) stay within <see cref="Padding"/> zero bytes kept
/// after the font. Compound glyphs are checked before they are drawn, as the rasteriser recurses into them.
/// </summary>
internal static class FontCheck
{
    /// <summary>Zero bytes kept after a font's bytes: the furthest the rasteriser reads past a checked table.</summary>
    public const int Padding = 2 * 1024 * 1024;

    private const int MaxCompoundDepth = 8;
    private const int MaxCompoundParts = 4096;

    /// <summary>Null when face <paramref name="faceIndex"/> of the file may be handed to the rasteriser, else why not.</summary>
    public static string? Face(ReadOnlySpan<byte> file, int faceIndex, out int fontStart)
    {
        fontStart = 0;
        if (file.Length < 12) return "too short";
        if (file[..4].SequenceEqual("ttcf"u8))
        {
            long count = U32(file, 8);
            if (12 + 4 * count > file.Length) return "the collection header runs past the end";
            if (faceIndex >= count) return $"face {faceIndex} of {count}";
            long start = U32(file, 12 + 4 * faceIndex);
            if (start + 12 > file.Length) return "the face starts past the end";
            fontStart = (int)start;
        }
        else if (faceIndex != 0) return $"face {faceIndex} of a single-face file";
        var font = file[fontStart..];
        int tables = U16(font, 4);
        if (12 + 16 * tables > font.Length) return "the table directory runs past the end";
        var found = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            long offset = U32(font, at + 8), length = U32(font, at + 12);
            // Table offsets count from the file start, also inside a collection.
            if (offset + length > file.Length) return $"table {i} runs past the end";
            found.TryAdd(System.Text.Encoding.ASCII.GetString(font.Slice(at, 4)), ((int)offset, (int)length));
        }
        if (!found.TryGetValue("head", out var head) || head.Length < 54) return "no usable 'head' table";
        int unitsPerEm = U16(file, head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384) return $"units per em {unitsPerEm}";
        int locFormat = (short)U16(file, head.Offset + 50);
        if (!found.TryGetValue("maxp", out var maxp) || maxp.Length < 6) return "no usable 'maxp' table";
        int glyphs = U16(file, maxp.Offset + 4);
        if (!found.TryGetValue("hhea", out var hhea) || hhea.Length < 36) return "no usable 'hhea' table";
        if (!found.TryGetValue("hmtx", out var hmtx) || hmtx.Length < 4 * (long)U16(file, hhea.Offset + 34)) return "no usable 'hmtx' table";
        if (found.TryGetValue("glyf", out var glyf))
        {
            if (locFormat is not (0 or 1)) return $"location format {locFormat}";
            if (!found.TryGetValue("loca", out var loca) || loca.Length < (glyphs + 1L) * (locFormat == 0 ? 2 : 4)) return "no usable 'loca' table";
            for (int g = 0; g <= glyphs; g++)
            {
                long at = locFormat == 0 ? 2L * U16(file, loca.Offset + 2 * g) : U32(file, loca.Offset + 4 * g);
                if (at > glyf.Length) return $"glyph {g} starts past the 'glyf' table";
            }
        }
        if (!found.TryGetValue("cmap", out var cmap) || cmap.Length < 4) return "no usable 'cmap' table";
        int encodings = U16(file, cmap.Offset + 2);
        if (4 + 8L * encodings > cmap.Length) return "the 'cmap' records run past the table";
        for (int i = 0; i < encodings; i++)
        {
            long sub = U32(file, cmap.Offset + 4 + 8 * i + 4);
            if (sub + 16 > cmap.Length) return $"cmap subtable {i} starts past the table";
            int format = U16(file, cmap.Offset + (int)sub);
            if (format is 12 or 13 && sub + 16 + 12 * U32(file, cmap.Offset + (int)sub + 12) > cmap.Length) return $"cmap subtable {i} runs past the table";
        }
        return null;
    }

    /// <summary>
    /// True when drawing glyph <paramref name="glyph"/> stays bounded: its compound parts nest at most a few
    /// levels, refer to no cycle and number at most a few thousand. <paramref name="data"/> holds the font
    /// and its padding. Plain glyphs and fonts without TrueType outlines pass.
    /// </summary>
    public static bool GlyphDrawable(ReadOnlySpan<byte> data, int glyf, int loca, bool longLoca, int glyphCount, int glyph)
    {
        if (glyf == 0 || loca == 0) return true;
        int parts = 0;
        return Walk(data, glyf, loca, longLoca, glyphCount, glyph, 0, ref parts);
    }

    private static bool Walk(ReadOnlySpan<byte> data, int glyf, int loca, bool longLoca, int glyphCount, int glyph, int depth, ref int parts)
    {
        if (glyph < 0 || glyph >= glyphCount) return true;
        long start = longLoca ? U32(data, loca + 4 * glyph) : 2L * U16(data, loca + 2 * glyph);
        long end = longLoca ? U32(data, loca + 4 * glyph + 4) : 2L * U16(data, loca + 2 * glyph + 2);
        if (start == end) return true;
        long at = glyf + start;
        if (at + 10 > data.Length) return false;
        if ((short)U16(data, (int)at) >= 0) return true;
        if (depth >= MaxCompoundDepth) return false;
        at += 10;
        while (true)
        {
            if (++parts > MaxCompoundParts || at + 4 > data.Length) return false;
            // Read the parts as the rasteriser does: a signed glyph index, and the offsets only when the
            // part gives them (it skips nothing otherwise), so both see the same parts.
            int flags = U16(data, (int)at);
            int part = (short)U16(data, (int)at + 2);
            if (part < 0 || !Walk(data, glyf, loca, longLoca, glyphCount, part, depth + 1, ref parts)) return false;
            at += 4;
            if ((flags & 2) != 0) at += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) at += 2;
            else if ((flags & 0x40) != 0) at += 4;
            else if ((flags & 0x80) != 0) at += 8;
            if ((flags & 0x20) == 0) return true;
        }
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => at >= 0 && at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : 0;

    private static long U32(ReadOnlySpan<byte> b, long at) => at >= 0 && at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[(int)at..]) : 0;
}
