using Kovel;
using Kovel.Rendering;

namespace Integration.Tests.Sample;

/// <summary>The sample world as a player sees it: the windowed client under Xvfb, its last frame read back.</summary>
public sealed class SampleWorldImageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vandoria-world-image-" + Guid.NewGuid().ToString("N"));

    public SampleWorldImageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_world_shows_the_pond_and_glowing_lanterns()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return; // the test command installs it; nothing to check without it
        var shot = Path.Combine(_dir, "world.png");
        var log = Path.Combine(_dir, "world.log");
        // Long enough for the world to be entered and the player to stand by the crates, the pond in view.
        var r = ClientProcess.Run(["--frames", "600", "--data-dir", Path.Combine(_dir, "data"), "--answer", "yes", "--screenshot", shot, "--log", log],
            wrapper: "xvfb-run", wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"], env: new Dictionary<string, string?> { ["VANDORIA_SAMPLE_USER"] = "dora" },
            timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, r.Output);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith("sample: world entered", StringComparison.Ordinal));
        // The default quality level is the highest: reflection, refraction and depth fading.
        Assert.Contains(lines, l => l.EndsWith("WorldFx: pond water mode high, depth fading", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("WorldFx: the pond mirrors the village", StringComparison.Ordinal));

        var image = Texture2D.FromImage(File.ReadAllBytes(shot)) ?? throw new InvalidDataException("the screenshot does not decode");
        int water = 0, lamp = 0, total = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image.GetPixel(x, y);
                total++;
                // Pond water: teal, darker than the sky (which is bluer still but bright).
                if (c.B > c.R + 40 && c.G > c.R + 20 && c.B < 190) water++;
                // A lamp's glowing core: warm and brighter than any lit surface of the village reaches (the
                // tonemapping keeps it just under white; the interface's white text is not warm).
                if (c.R >= 245 && c.G >= 238 && c.B > 150 && c.B < 235) lamp++;
            }
        // Without the effects: about 200 teal pixels (a shirt) and no lamp core.
        string counts = $"water {water}, lamp {lamp} of {total} sampled pixels";
        Assert.True(water > total / 50, counts);
        Assert.True(lamp > 8, counts);
    }
}
