/*
 * Compares a rendered texture with a stored PNG and fails the test with enough detail to find the
 * difference. Matches first handles the recording mode, then a missing reference, then a size
 * mismatch, and only then compares pixels, building the diff image as it goes. Write saves the
 * failure images, and SourceReferences finds the folder that recording writes to.
 */
using Kovel;
using Kovel.Rendering;

namespace Render.Tests.Rendering;

/// <summary>
/// Whole-image comparison against a reference PNG in tests/Render.Tests/References (copied beside the test
/// assembly). A channel may differ by <c>tolerance</c>; on failure the actual image and a diff (differing
/// pixels red, the rest a dim copy of the reference) are written to "ImageDiffs" next to the assembly.
/// With KOVEL_UPDATE_REFERENCES=1 the actual image is written into the source References folder instead.
/// </summary>
internal static class ImageAssert
{
    public static void Matches(Texture2D actual, string name, int tolerance = 3)
    {
        string outDir = Path.Combine(AppContext.BaseDirectory, "ImageDiffs");
        // Recording returns before the comparison, so in this mode a test passes whatever it drew.
        if (Environment.GetEnvironmentVariable("KOVEL_UPDATE_REFERENCES") == "1")
        {
            File.WriteAllBytes(Path.Combine(SourceReferences(), name + ".png"), actual.EncodeToPng());
            return;
        }
        string referencePath = Path.Combine(AppContext.BaseDirectory, "References", name + ".png");
        if (!File.Exists(referencePath))
        {
            string written = Write(outDir, name + ".actual.png", actual.EncodeToPng());
            Assert.Fail($"no reference image '{name}.png'; the actual image is at {written} (KOVEL_UPDATE_REFERENCES=1 records it)");
        }
        var expected = Texture2D.FromImage(File.ReadAllBytes(referencePath), name)!;
        // Both images are read at the same coordinates below, so their sizes must agree first.
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            string written = Write(outDir, name + ".actual.png", actual.EncodeToPng());
            Assert.Fail($"'{name}': size {actual.Width}x{actual.Height}, reference {expected.Width}x{expected.Height}; actual at {written}");
        }
        var diff = new Texture2D(actual.Width, actual.Height);
        int bad = 0, firstX = -1, firstY = -1;
        Color32 firstWant = default, firstGot = default;
        for (int y = 0; y < actual.Height; y++)
            for (int x = 0; x < actual.Width; x++)
            {
                Color32 want = expected.GetPixel(x, y), got = actual.GetPixel(x, y);
                // The limit is inclusive and applies to each channel alone: with a tolerance of 3,
                // 100 against 103 passes and 100 against 104 differs. Bytes widen to int before
                // the subtraction, so it cannot wrap.
                bool differs = Math.Abs(want.R - got.R) > tolerance || Math.Abs(want.G - got.G) > tolerance
                    || Math.Abs(want.B - got.B) > tolerance || Math.Abs(want.A - got.A) > tolerance;
                diff.SetPixel(x, y, differs ? new Color32(255, 0, 0, 255) : new Color32((byte)(want.R / 4), (byte)(want.G / 4), (byte)(want.B / 4), 255));
                if (!differs) continue;
                // The old count is 0 only for the first mismatch, so its place and colours are
                // kept while later ones only add to the count.
                if (bad++ == 0) { firstX = x; firstY = y; firstWant = want; firstGot = got; }
            }
        if (bad == 0) return;
        string actualPath = Write(outDir, name + ".actual.png", actual.EncodeToPng());
        string diffPath = Write(outDir, name + ".diff.png", diff.EncodeToPng());
        Assert.Fail($"'{name}': {bad} pixels differ by more than {tolerance} (first at ({firstX},{firstY}) from the bottom: expected {firstWant}, got {firstGot}); actual {actualPath}, diff {diffPath}");
    }

    private static string Write(string dir, string file, byte[] png)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, file);
        File.WriteAllBytes(path, png);
        return path;
    }

    private static string SourceReferences()
    {
        // Climbs from the output folder to the one holding the project file, so recording changes
        // the source images and not the copies beside the assembly. Parent is null at the root,
        // which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Render.Tests.csproj"))) return Directory.CreateDirectory(Path.Combine(dir.FullName, "References")).FullName;
        throw new DirectoryNotFoundException("ImageAssert: Render.Tests.csproj not found above the test assembly.");
    }
}
