using System.Numerics;
using System.Text;
using Kovel;
using Kovel.UI;

namespace Vandoria.Fuzz;

/// <summary>The rich-text parser and text generator (marked-up text from scripts and tables) and the font loader.</summary>
internal static class TextTargets
{
    private static Font? _font;

    public static IEnumerable<FuzzTarget> All()
    {
        yield return new FuzzTarget("richtext", Generate, FuzzTargets.NeverThrows);
        // A font file that is not a font is refused with InvalidDataException (or a face index out of range).
        yield return new FuzzTarget("font", LoadFont, FuzzTargets.Refuses(typeof(InvalidDataException), typeof(ArgumentOutOfRangeException)));
    }

    /// <summary>Drops the cached font (an engine object that an engine reset destroys).</summary>
    public static void Forget() => _font = null;

    private static Font TextFont()
    {
        if (_font != null) return _font;
        var face = FontLibrary.FaceForScript("en") ?? throw new InvalidOperationException("no Latin system font (fonts-dejavu-core)");
        _font = Font.FromFile(face.Source, face.FaceIndex);
        _font.UseSystemFallback = false;
        return _font;
    }

    // Byte 0: wrap modes, best fit, rich text; byte 1: font size; byte 2: extents; the rest is the text.
    private static void Generate(byte[] input)
    {
        int flags = input.Length > 0 ? input[0] : 0;
        int size = input.Length > 1 ? input[1] : 14;
        int extent = input.Length > 2 ? input[2] : 100;
        var text = Encoding.UTF8.GetString(input.AsSpan(Math.Min(3, input.Length)));
        var settings = new TextGenerationSettings
        {
            Font = TextFont(),
            FontSize = size,
            RichText = (flags & 1) == 0,
            HorizontalOverflow = (flags & 2) != 0 ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap,
            VerticalOverflow = (flags & 4) != 0 ? VerticalWrapMode.Overflow : VerticalWrapMode.Truncate,
            ResizeTextForBestFit = (flags & 8) != 0,
            ResizeTextMinSize = 1,
            ResizeTextMaxSize = size + 1,
            Alignment = (TextAnchor)((flags >> 4) % 9),
            LineSpacing = (flags & 0x80) != 0 ? -1.5f : 1f,
            GenerationExtents = new Vector2(extent * 4, extent),
            Pivot = new Vector2(0.5f, 0.5f),
            Color = Color.White,
        };
        var generator = new TextGenerator();
        generator.Populate(text, settings);
        generator.GetPreferredWidth(text, settings);
        generator.GetPreferredHeight(text, settings);
        _ = generator.Characters.Count + generator.Lines.Count;
    }

    private static void LoadFont(byte[] input)
    {
        int faces = FontFace.CountFaces(input);
        var face = FontFace.FromBytes(input, "fuzz input", faces > 1 ? 1 : 0);
        int previous = 0;
        foreach (int cp in new[] { 'A', 'g', 0x4E2D, 0x1F600, ' ' })
        {
            int glyph = face.GlyphIndex(cp);
            face.GetAdvance(glyph);
            face.GetKern(previous, glyph);
            face.Rasterize(glyph, face.ScaleForEm(24), out _, out _, out _, out _);
            previous = glyph;
        }
    }
}
