/*
 * Checks text layout through its results: a test lays text out with TextGenerator.Populate or
 * measures it with the GetPreferred methods, then reads back vertices, lines and characters.
 * Vertices come in fours, one group per cell, so counts and indexes are converted between the two
 * throughout. Font choice depends on static state in FontLibrary, which the constructor sets back
 * before a test runs. The glyph tests go one step further and read pixels out of GlyphAtlas pages.
 * The faces come from the machine, so many expectations are measured from the font first or given
 * as ranges.
 */
using System.Numerics;
using Kovel.UI;

namespace Kovel.Tests.UI;

public class TextGeneratorTests
{
    /// <summary>
    /// Filled by the handler that the constructor adds; the font tests search it for FontLibrary
    /// reports. xUnit makes a new instance per test, so it starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    public TextGeneratorTests()
    {
        // Engine and FontLibrary are static, so settings left by an earlier test would otherwise
        // decide which faces this one gets.
        Engine.Reset();
        FontLibrary.ConfiguredFonts.Clear();
        FontLibrary.UseSystemFonts = true;
        FontLibrary.Reset();
        // Subscribing last keeps messages from the resets above out of _log.
        Log.MessageReceived += (text, _, _) => _log.Add(text);
    }

    /// <summary>
    /// Loads the face that FontLibrary finds for "en" and turns system fallback off, so a character
    /// the face lacks stays missing instead of being drawn from another font.
    /// </summary>
    private static Font LatinOnly()
    {
        var face = FontLibrary.FaceForScript("en") ?? throw new InvalidOperationException("no Latin font here");
        var font = Font.FromFile(face.Source, face.FaceIndex);
        font.UseSystemFallback = false;
        return font;
    }

    /// <summary>
    /// Zero extents neither wrap nor cut the text: only explicit line breaks start a line. The
    /// pivot (0, 1) puts the origin at the top left corner, so text runs right and downwards into
    /// negative Y.
    /// </summary>
    private static TextGenerationSettings Settings(Font font, float width = 0, float height = 0) => new()
    {
        Font = font,
        FontSize = 20,
        Color = Color.White,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0, 1),
    };

    /// <summary>
    /// Cell c owns vertices 4c to 4c + 3, so cell 2 is vertices 8 to 11. The index counts spaces
    /// and line breaks but not recognised tags, so with tags it differs from the position in the
    /// string.
    /// </summary>
    private static (Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl) Cell(TextGenerator g, int c) =>
        (g.Vertices[4 * c].Position, g.Vertices[4 * c + 1].Position, g.Vertices[4 * c + 2].Position, g.Vertices[4 * c + 3].Position);

    /// <summary>
    /// Recognised tags take no cells, except a quad, which takes one. A tag that is not understood,
    /// or a closing tag without its opening, stays as plain text and is counted by its characters:
    /// &lt;colr=red&gt;x gives 10 + 1 = 11 and x&lt;/color&gt; gives 1 + 8 = 9. The last case has
    /// one cell because e and its two combining accents compose into a single character.
    /// </summary>
    [FontTheory]
    [InlineData("abc", 3)]
    [InlineData("a b\u00A0c", 5)]
    [InlineData("\u00A0\u00A0", 2)]
    [InlineData("<color=#ff0000>ab</color>c", 3)]
    [InlineData("<color=blue>x</color><color=#00ff0080>y</color>", 2)]
    [InlineData("a<quad name=100 size=30 width=2 frame=1,0/>b", 3)]
    [InlineData("<b>a</b><i>b</i><size=30>c</size>", 3)]
    [InlineData("<colr=red>x", 11)]
    [InlineData("x</color>", 9)]
    [InlineData("<color=nosuch>x</color>", 23)]
    [InlineData("<quad size=abc/>", 16)]
    [InlineData("line1\nline2", 11)]
    [InlineData("e\u0302\u0301", 1)]
    public void One_cell_per_character_none_for_tags(string text, int cells)
    {
        var g = new TextGenerator();
        Assert.True(g.Populate(text, Settings(LatinOnly())));
        Assert.Equal(cells * 4, g.VertexCount);
    }

    [FontFact]
    public void Cell_vertices_run_top_left_top_right_bottom_right_bottom_left()
    {
        var g = new TextGenerator();
        g.Populate("Wa b", Settings(LatinOnly()));
        // The comparisons allow equality because the space in cell 2 has no height; the W and the
        // space get strict checks after the loop.
        for (int c = 0; c < 4; c++)
        {
            var (tl, tr, br, bl) = Cell(g, c);
            Assert.True(tl.Y >= bl.Y && tr.Y >= br.Y, $"cell {c}: top above bottom");
            Assert.True(tr.X >= tl.X && br.X >= bl.X, $"cell {c}: right of left");
            Assert.Equal(tl.X, bl.X);
            Assert.Equal(tl.Y, tr.Y);
        }
        var (wTl, _, _, wBl) = Cell(g, 0);
        Assert.True(wTl.Y - wBl.Y > 10, "the W has visible height");
        var space = Cell(g, 2);
        Assert.Equal(space.tl.Y, space.bl.Y); // a space is a flat cell
        Assert.True(space.tr.X > space.tl.X);
        Assert.True(Cell(g, 3).tl.X >= space.tr.X - 0.01f, "the b follows the space");
    }

    [FontFact]
    public void Half_a_surrogate_pair_shows_as_a_replacement_character()
    {
        // Text cut inside a pair used to fail normalisation and throw out of Populate.
        var g = new TextGenerator();
        Assert.True(g.Populate("ab\uD83D", Settings(LatinOnly())));
        Assert.Equal(3, g.Characters.Count);
        Assert.True(g.Populate("<b>\uDE00x</b>", Settings(LatinOnly())));
    }

    [FontFact]
    public void Colour_tags_colour_their_cells()
    {
        var g = new TextGenerator();
        var s = Settings(LatinOnly()) with { Color = new Color(0.5f, 0.5f, 0.5f, 1) };
        g.Populate("<color=#ff0000>a<color=blue>b</color></color><color=#00ff0080>c</color>d", s);
        // The cells are a, b, c and d, so their first vertices are 0, 4, 8 and 12. The inner blue
        // wins over the red around it, and the last two hex digits of #00ff0080 set alpha to 0x80
        // = 128.
        Assert.Equal(new Color32(255, 0, 0, 255), g.Vertices[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), g.Vertices[4].Color);
        Assert.Equal(new Color32(0, 255, 0, 128), g.Vertices[8].Color);
        // d is outside the tags and takes the colour from the settings: 0.5 * 255 = 127.5, stored
        // as 128.
        Assert.Equal(new Color32(128, 128, 128, 255), g.Vertices[12].Color);
    }

    [FontFact]
    public void Quad_cell_has_height_size_and_width_size_times_width()
    {
        var g = new TextGenerator();
        g.Populate("ab<quad name=7 size=30 width=1.5 frame=4,0.2/>c", Settings(LatinOnly()));
        Assert.Equal(16, g.VertexCount);
        var (tl, tr, br, bl) = Cell(g, 2);
        // Size 30 times width 1.5 is 45; the font size of 20 plays no part.
        Assert.Equal(45, tr.X - tl.X, 3);
        Assert.Equal(30, tl.Y - bl.Y, 3);
        Assert.Equal(br.Y, bl.Y);
        Assert.True(Cell(g, 3).bl.X >= tr.X - 0.01f);
        // Nothing visible is drawn in the cell: its uv sits on the atlas's transparent corner.
        Assert.Equal(g.Vertices[8].Uv0, g.Vertices[10].Uv0);
    }

    [FontFact]
    public void A_line_break_is_a_cell_so_a_quad_after_it_keeps_its_index()
    {
        var g = new TextGenerator();
        g.Populate("ab\n<color=red>c</color><quad name=5 size=24 width=1 frame=1,0/>", Settings(LatinOnly()));
        Assert.Equal(5 * 4, g.VertexCount);
        Assert.Equal(2, g.Lines.Count);
        var quad = Cell(g, 4); // a, b, line break, c, quad
        Assert.Equal(24, quad.tr.X - quad.tl.X, 3);
        Assert.Equal(24, quad.tl.Y - quad.bl.Y, 3);
        // Y grows upwards, so a lower line has smaller values.
        Assert.True(quad.bl.Y < Cell(g, 0).bl.Y, "the quad sits on the second line");
    }

    [FontFact]
    public void Wrapping_breaks_at_spaces_then_inside_long_words()
    {
        var font = LatinOnly();
        var g = new TextGenerator();
        float word = g.GetPreferredWidth("aaaa", Settings(font));
        // One and a half words wide: either word fits alone, but both together do not.
        var s = Settings(font, width: word * 1.5f);
        g.Populate("aaaa bbbb", s);
        Assert.Equal(9 * 4, g.VertexCount);
        Assert.Equal(2, g.Lines.Count);
        // The four letters and the space at index 4 stay on the first line. The space keeps its
        // cell there, which is why the count above is 9 and not 8.
        Assert.Equal(5, g.Lines[1].StartCharIdx);
        Assert.Equal(Cell(g, 0).tl.X, Cell(g, 5).tl.X, 1);

        // No-break spaces keep words together, so the long word breaks where it overflows.
        g.Populate("aaaa\u00A0bbbb", s);
        Assert.Equal(2, g.Lines.Count);
        // The exact break depends on the widths of a, b and the no-break space in the machine's
        // font, hence a range.
        Assert.InRange(g.Lines[1].StartCharIdx, 5, 7);

        s = s with { HorizontalOverflow = HorizontalWrapMode.Overflow };
        g.Populate("aaaa bbbb", s);
        Assert.Single(g.Lines);
    }

    [FontFact]
    public void Truncated_lines_give_no_cells()
    {
        var font = LatinOnly();
        var g = new TextGenerator();
        float lineHeight = g.GetPreferredHeight("A", Settings(font));
        // Room for two and a half lines: a line that fits only in part is dropped whole.
        var s = Settings(font, width: 500, height: lineHeight * 2.5f);
        g.Populate("one\ntwo\nthree", s);
        Assert.Equal(8 * 4, g.VertexCount); // "one\n" and "two\n"
        Assert.Equal(2, g.Lines.Count);

        g.Populate("one\ntwo\nthree", s with { VerticalOverflow = VerticalWrapMode.Overflow });
        // Overflow keeps the third line: 4 + 4 + 5 = 13 cells.
        Assert.Equal(13 * 4, g.VertexCount);
        // The preferred height counts three lines although s allows only two and a half, so
        // measuring is not limited by the height of the extents.
        Assert.Equal(3 * lineHeight, g.GetPreferredHeight("one\ntwo\nthree", s), 2);
    }

    [FontFact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var font = LatinOnly();
        var g = new TextGenerator();
        const string text = "The quick brown fox jumps over the lazy dog";
        var s = Settings(font, width: 200, height: 60) with { ResizeTextForBestFit = true, ResizeTextMinSize = 6, ResizeTextMaxSize = 60 };
        g.Populate(text, s);
        int chosen = g.FontSizeUsedForBestFit;
        // Both limits, 6 and 60, are left out, so the size must come from the fit and not from
        // clamping.
        Assert.InRange(chosen, 7, 59);
        // Measures at a fixed size with the same wrapping width. The chosen size must stay within
        // 60 and the next one must exceed it, which together prove that it is the largest.
        var fixedAt = s with { ResizeTextForBestFit = false, FontSize = chosen, VerticalOverflow = VerticalWrapMode.Overflow };
        Assert.True(g.GetPreferredHeight(text, fixedAt) <= 60.01f);
        Assert.True(g.GetPreferredHeight(text, fixedAt with { FontSize = chosen + 1 }) > 60);
        g.Populate(text, s);
        Assert.Equal(text.Length * 4, g.VertexCount); // all of it fits, nothing cut

        g.Populate(text, s with { GenerationExtents = new Vector2(400, 120) });
        Assert.True(g.FontSizeUsedForBestFit > chosen);
    }

    [FontFact]
    public void Preferred_width_is_the_sum_of_advances_and_alignment_uses_it()
    {
        var font = LatinOnly();
        var g = new TextGenerator();
        var s = Settings(font);
        float one = g.GetPreferredWidth("m", s), four = g.GetPreferredWidth("mmmm", s);
        // Advances simply add up. With several lines the widest one counts, and tags add nothing,
        // even an empty pair.
        Assert.Equal(4 * one, four, 2);
        Assert.Equal(four, g.GetPreferredWidth("mm\nmmmm\nm", s), 2);
        Assert.Equal(four, g.GetPreferredWidth("<color=red>mm</color><b></b>mm", s), 2);

        // With the pivot in the middle, the 200 by 100 extents run from -100 to 100 and from -50
        // to 50. Centred text therefore starts at minus half its width, right-aligned text at 100
        // minus its width, and the top line at 50.
        var centred = s with { GenerationExtents = new Vector2(200, 100), Pivot = new Vector2(0.5f, 0.5f), Alignment = TextAnchor.MiddleCenter };
        g.Populate("mmmm", centred);
        Assert.Equal(-four / 2, g.Characters[0].CursorPos.X, 2);
        var right = centred with { Alignment = TextAnchor.UpperRight };
        g.Populate("mmmm", right);
        Assert.Equal(100 - four, g.Characters[0].CursorPos.X, 2);
        Assert.Equal(50, g.Lines[0].TopY, 2);
    }

    [FontFact]
    public void Bold_and_italic_are_synthesised_when_the_font_has_no_such_face()
    {
        var font = LatinOnly();
        var g = new TextGenerator();
        var s = Settings(font);
        float plain = g.GetPreferredWidth("l", s), bold = g.GetPreferredWidth("<b>l</b>", s);
        // BoldExtra gets 20, the font size in Settings; emboldening widens the advance by that
        // amount.
        Assert.Equal(plain + GlyphAtlas.BoldExtra(20), bold, 3);
        g.Populate("l<i>l</i>", s);
        var upright = Cell(g, 0);
        var slanted = Cell(g, 1);
        // Both cells hold the same letter, so the extra width comes from the slant alone.
        Assert.True(slanted.tr.X - slanted.tl.X > upright.tr.X - upright.tl.X + 1, "the sheared glyph is wider");
    }

    [FontFact]
    public void Glyphs_are_written_into_an_atlas_page()
    {
        // An atlas of its own, so the page and glyph counts below come from this test alone.
        var atlas = new GlyphAtlas(maxPages: 2);
        var g = new TextGenerator(atlas);
        g.Populate("Hi", Settings(LatinOnly()));
        Assert.Single(atlas.Pages);
        var page = atlas.Pages[0];
        Assert.True(page.Version > 0, "the page was applied");
        var uv = g.Vertices[0].Uv0;
        // Averaging the left and right u and the top and bottom v gives the centre of the glyph,
        // and PageSize turns it into pixels. H suits this because its crossbar runs through the
        // centre.
        var c = page.GetPixel((int)((uv.X + g.Vertices[1].Uv0.X) / 2 * GlyphAtlas.PageSize), (int)((uv.Y + g.Vertices[3].Uv0.Y) / 2 * GlyphAtlas.PageSize));
        Assert.True(c.A > 0, "the middle of the H is covered");
        int version = page.Version;
        g.Populate("iH", Settings(LatinOnly())); // another font asset of the same face shares its glyphs
        Assert.Equal(2, atlas.GlyphCount);
        Assert.Equal(version, page.Version); // same glyphs: nothing new to upload
    }

    [FontFact]
    public void Cjk_falls_back_from_a_latin_font_to_a_cjk_font()
    {
        var cjkFace = FontLibrary.FaceForScript("zh-cn");
        Assert.NotNull(cjkFace);
        var latin = LatinOnly();
        Assert.False(latin.HasCharacter('中'));
        var g = new TextGenerator();
        g.Populate("A中", Settings(latin));
        // Kept to show below that the fallback's own advance replaces the one used for a missing
        // glyph.
        float missingAdvance = g.Characters[1].CharWidth;

        latin.AddFallback(Font.FromFile(cjkFace!.Source, cjkFace.FaceIndex));
        Assert.True(latin.HasCharacter('中'));
        g.Populate("A中", Settings(latin));
        Assert.Equal(8, g.VertexCount);
        Assert.Equal(20, g.Characters[1].CharWidth, 1); // an ideograph is one em wide
        Assert.NotEqual(missingAdvance, g.Characters[1].CharWidth);
        var han = Cell(g, 1);
        Assert.True(han.tl.Y - han.bl.Y > 14, "the ideograph is drawn at full height");
    }

    [FontTheory]
    [InlineData("zh-cn", "简体中文")]
    [InlineData("zh-tw", "繁體中文")]
    [InlineData("ko", "한국어")]
    [InlineData("vi", "Tiếng Việt")]
    public void System_font_covers_each_game_language(string script, string sample)
    {
        var face = FontLibrary.FaceForScript(script);
        Assert.NotNull(face);
        var font = Font.CreateSystem();
        foreach (var rune in sample.EnumerateRunes()) Assert.True(font.HasCharacter(rune.Value), $"{script}: U+{rune.Value:X4}");
        var g = new TextGenerator();
        g.Populate(sample, Settings(font));
        // Holds only for samples in which each UTF-16 unit is a character of its own, without
        // surrogate pairs or accents left to compose.
        Assert.Equal(sample.Length * 4, g.VertexCount);
        // A FontLibrary message would mean that a font was found only after a complaint, or not at
        // all.
        Assert.DoesNotContain(_log, l => l.StartsWith("FontLibrary", StringComparison.Ordinal));
    }

    [FontFact]
    public void A_configured_font_without_the_script_is_reported_and_the_system_font_used()
    {
        // Looked up under the default settings, because its path then serves as a font that cannot
        // show Korean.
        var latin = FontLibrary.FaceForScript("en")!;
        FontLibrary.Reset();
        FontLibrary.ConfiguredFonts["ko"] = latin.Source;
        var face = FontLibrary.FaceForScript("ko");
        Assert.NotNull(face);
        // The configured Latin file has no Hangul, so a face with this glyph must have come from
        // the system fonts.
        Assert.True(face!.HasGlyph('한'));
        Assert.Contains(_log, l => l.StartsWith("FontLibrary.Resolve:", StringComparison.Ordinal) && l.Contains("ko") && l.Contains(latin.Source));
    }

    [FontFact]
    public void A_script_without_any_font_is_named_once_in_the_log()
    {
        // Must be found while system fonts are still on; its path is needed once they are off.
        var latin = FontLibrary.FaceForScript("en")!;
        FontLibrary.Reset();
        FontLibrary.UseSystemFonts = false;
        FontLibrary.ConfiguredFonts["en"] = latin.Source;
        FontLibrary.ConfiguredFonts["ko"] = latin.Source; // a Latin font cannot stand in for Korean
        try
        {
            var font = Font.CreateSystem();
            var g = new TextGenerator();
            g.Populate("A한글", Settings(font));
            // A second text with other characters and another size: the report must be made once
            // per script, not per text, glyph or size.
            g.Populate("국어", Settings(font) with { FontSize = 30 });
            Assert.Equal(8, g.VertexCount); // missing glyphs still take their cells
            var lines = _log.FindAll(l => l.Contains("no font for ko", StringComparison.Ordinal));
            Assert.Single(lines);
            Assert.Contains("fonts.ko", lines[0]);
        }
        finally
        {
            // These settings are static. Restoring them in finally keeps later tests in other
            // classes from running without system fonts, even when an assertion above fails.
            FontLibrary.UseSystemFonts = true;
            FontLibrary.ConfiguredFonts.Clear();
            FontLibrary.Reset();
        }
    }

    [FontFact]
    public void Chinese_wraps_between_ideographs()
    {
        var font = Font.CreateSystem();
        var g = new TextGenerator();
        // An ideograph is one em, here 20 units, so a width of 5.5 ems holds five. The 13
        // characters contain no space and split into 5 + 5 + 3, with lines starting at 0, 5 and
        // 10.
        g.Populate("今晚八点公会战大家准时上线", Settings(font, width: 20 * 5.5f));
        Assert.Equal(13 * 4, g.VertexCount);
        Assert.Equal(3, g.Lines.Count);
        Assert.Equal(5, g.Lines[1].StartCharIdx);
        Assert.Equal(10, g.Lines[2].StartCharIdx);
    }

    [FontFact]
    public void Scale_factor_rasterises_finer_at_the_same_layout_size()
    {
        var font = LatinOnly();
        var atlas = new GlyphAtlas();
        var g = new TextGenerator(atlas);
        var s = Settings(font);
        g.Populate("H", s);
        // The uv width is the share of the page the glyph takes, so it grows with the raster size,
        // while CharWidth stays in layout units. The ratio below need only be near 2.
        float width1 = g.Vertices[1].Uv0.X - g.Vertices[0].Uv0.X, advance1 = g.Characters[0].CharWidth;
        g.Populate("H", s with { ScaleFactor = 2 });
        float width2 = g.Vertices[1].Uv0.X - g.Vertices[0].Uv0.X;
        Assert.Equal(advance1, g.Characters[0].CharWidth, 1);
        Assert.InRange(width2 / width1, 1.7f, 2.3f);
    }

    [FontFact]
    public void A_full_atlas_starts_over_and_texts_regenerate()
    {
        var font = Font.CreateSystem();
        // A single page and glyphs of size 150 make the atlas run full after a few characters.
        var atlas = new GlyphAtlas(maxPages: 1);
        var first = new TextGenerator(atlas);
        var s = Settings(font) with { FontSize = 150, HorizontalOverflow = HorizontalWrapMode.Overflow };
        first.Populate("一二", s);
        var other = new TextGenerator(atlas);
        const string many = "三四五六七八九十百千万亿天地人山水火木金土日月星云风雨雪花草树";
        // Adds one new glyph per round through a second generator and stops as soon as the atlas
        // starts over, so first still holds its old result.
        for (int i = 0; i < many.Length && atlas.Generation == 0; i++) other.Populate(many[i].ToString(), s);
        Assert.Equal(1, atlas.Generation);
        Assert.Single(atlas.Pages);
        // The text and settings are the same as before, but the old uvs belong to the previous
        // generation, so Populate must lay the text out again and not keep its result.
        first.Populate("一二", s);
        Assert.Equal(atlas.Generation, first.AtlasGeneration);
        var uv = first.Vertices[0].Uv0;
        // The first character is a single horizontal stroke, so the centre of its box is inked.
        var mid = atlas.Pages[0].GetPixel((int)((uv.X + first.Vertices[1].Uv0.X) / 2 * 1024), (int)((uv.Y + first.Vertices[3].Uv0.Y) / 2 * 1024));
        Assert.True(mid.A > 0, "the regenerated glyph is back in the page");
    }

    /// <summary>
    /// A plain Fact, since it needs no font on the machine: settings without a font make Populate
    /// return false and leave no vertices.
    /// </summary>
    [Fact]
    public void No_font_generates_nothing()
    {
        var g = new TextGenerator();
        Assert.False(g.Populate("abc", new TextGenerationSettings()));
        Assert.Equal(0, g.VertexCount);
    }
}
