using Kovel.UI;

namespace Kovel.Tests.UI;

public class FontFaceTests
{
    private static readonly string Regressions = Path.Combine(FindRepo(), "fuzz", "regressions", "font");

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vandoria.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Vandoria.slnx above the test folder");
    }

    [Fact]
    public void Damaged_fonts_are_refused_or_drawn_within_their_bytes()
    {
        // Each of these read outside its bytes or recursed through its own compound glyph (the process died),
        // or threw a plain Exception.
        var files = Directory.GetFiles(Regressions);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            FontFace face;
            try { face = FontFace.FromBytes(File.ReadAllBytes(file), Path.GetFileName(file)); }
            catch (InvalidDataException) { continue; }
            foreach (int cp in new[] { 'A', 'g', 0x4E2D, ' ' })
                face.Rasterize(face.GlyphIndex(cp), face.ScaleForEm(24), out _, out _, out _, out _);
        }
    }

    [Fact]
    public void Fonts_read_from_bytes_are_freed_with_their_faces()
    {
        // A refused or dropped face used to keep its pinned copy for the life of the process.
        var bytes = File.ReadAllBytes(Path.Combine(Regressions, "table-offset-past-end.ttf"));
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 50; i++)
            Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(bytes, "damaged"));
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(after - before < 16 * 1024 * 1024, $"{(after - before) / 1024 / 1024} MB kept after 50 refused fonts");
    }
}
