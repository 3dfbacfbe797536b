using System.Text;
using System.Text.Json;
using Kovel;

namespace Integration.Tests.Packer;

/// <summary>The packer's report.json and report.html, written by its command line on the sample content.</summary>
[Collection("Engine state")]
public sealed class BuildReportTests : IDisposable
{
    private readonly PackerFixture _fixture = new();

    public BuildReportTests() => Engine.Reset();

    public void Dispose()
    {
        Engine.Reset();
        _fixture.Dispose();
    }

    private static void Pack(string content, string output, string? previous = null)
    {
        string[] args = previous == null ? ["--content", content, "--out", output] : ["--content", content, "--out", output, "--previous", previous];
        Assert.Equal(0, global::Packer.Program.Main(args));
    }

    private static JsonElement Report(string output) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(output, "report.json"))).RootElement;

    private static string[] Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void Report_on_the_sample_lists_every_bundle_as_built_with_its_assets_graph_levels_and_largest_assets()
    {
        var output = _fixture.Out("out");
        Pack(PackerFixture.SampleContent, output);
        var report = Report(output);
        var server = HotFixManifestText.Read(File.ReadAllBytes(Path.Combine(output, "server", HotFixNaming.ServerVersionFileName("", 1))));

        var bundles = report.GetProperty("bundles").EnumerateArray().ToList();
        Assert.Equal(server.ResFileByName.Count, bundles.Count);
        foreach (var b in bundles)
        {
            // Each row is the file the server holds: its name, digest, size and download class.
            var entry = server.ResFileByName[b.GetProperty("file").GetString()!];
            Assert.Equal(entry.MD5, b.GetProperty("md5").GetString());
            Assert.Equal(entry.Size, b.GetProperty("bytes").GetInt32());
            Assert.Equal(entry.Level, b.GetProperty("level").GetInt32());
            Assert.Equal(entry.Size, new FileInfo(Path.Combine(output, "server", entry.Name + "_" + entry.MD5)).Length);
        }
        var byName = bundles.ToDictionary(b => b.GetProperty("name").GetString()!);
        Assert.Equal(["Assets/Prefabs/Hero.prefab", "Assets/Textures/Hero/Badge.png"], byName["prefabs/hero.prefab"].GetProperty("assets").EnumerateArray().Select(a => a.GetProperty("name").GetString()));
        Assert.Equal(["prefabs/village.prefab", "textures/props"], Strings(byName["scenes/town.kovel"].GetProperty("dependencies")));
        Assert.Contains("textures/common", Strings(byName["scenes/town.kovel"].GetProperty("allDependencies")));
        Assert.Contains(byName["script/lua.bytes"].GetProperty("assets").EnumerateArray(), a => a.GetProperty("name").GetString() == "Assets/Script/Lua/Launch.bytes");
        var welcome = byName["data/notes"].GetProperty("assets")[0];
        Assert.Equal(new FileInfo(Path.Combine(PackerFixture.SampleContent, "Assets/Text/Welcome.txt")).Length, welcome.GetProperty("bytes").GetInt64());

        var levels = report.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal([0, 1, 2], levels.Select(l => l.GetProperty("level").GetInt32()));
        foreach (var l in levels)
        {
            var files = server.ResFileByName.Values.Where(f => f.Level == l.GetProperty("level").GetInt32()).ToList();
            Assert.Equal(files.Count, l.GetProperty("files").GetInt32());
            Assert.Equal(files.Sum(f => f.Size), l.GetProperty("bytes").GetInt32());
        }
        var largest = report.GetProperty("largestAssets").EnumerateArray().Select(a => a.GetProperty("bytes").GetInt64()).ToList();
        Assert.Equal(largest.OrderDescending(), largest);
        Assert.Equal(bundles.SelectMany(b => b.GetProperty("assets").EnumerateArray()).Max(a => a.GetProperty("bytes").GetInt64()), largest[0]);
        Assert.Empty(report.GetProperty("duplicates").EnumerateArray());
        Assert.False(report.TryGetProperty("update", out _));

        var html = File.ReadAllText(Path.Combine(output, "report.html"), Encoding.UTF8);
        Assert.StartsWith("<!DOCTYPE html>", html, StringComparison.Ordinal);
        foreach (var name in byName.Keys) Assert.Contains(">" + name + "</text>", html, StringComparison.Ordinal); // a node of the graph
        Assert.Equal(byName.Values.Sum(b => b.GetProperty("dependencies").GetArrayLength()), CountOf(html, "<line "));
        // Self-contained: nothing fetched from a file or the network.
        foreach (var outside in new[] { "http:", "https:", "src=", "href=", "@import", "url(" })
            Assert.DoesNotContain(outside, html.Replace("url(#arrow)", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);
    }

    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Two_packs_of_the_same_content_give_byte_identical_reports()
    {
        Pack(PackerFixture.SampleContent, _fixture.Out("a"), previous: null);
        Pack(PackerFixture.SampleContent, _fixture.Out("b"), previous: null);
        Pack(PackerFixture.SampleContent, _fixture.Out("c"), previous: _fixture.Out("a"));
        Pack(PackerFixture.SampleContent, _fixture.Out("d"), previous: _fixture.Out("b"));
        Assert.Equal(PackerFixture.Tree(_fixture.Out("a")), PackerFixture.Tree(_fixture.Out("b")));
        Assert.Equal(PackerFixture.Tree(_fixture.Out("c")), PackerFixture.Tree(_fixture.Out("d")));
    }

    [Fact]
    public void Given_the_previous_version_the_report_shows_the_download_per_level_and_duplicates()
    {
        var v1 = _fixture.CopyOfSample("v1");
        Pack(v1, _fixture.Out("out1"));
        var v2 = _fixture.CopyOfSample("v2");
        var config = Path.Combine(v2, "content.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"version\": 1,", "\"version\": 2,", StringComparison.Ordinal));
        // The sample's own update (a new gradient, level 0), new notes (level 2), and a texture copied into a second bundle.
        File.Copy(Path.Combine(v2, "Update/Assets/Textures/Common/Gradient.png"), Path.Combine(v2, "Assets/Textures/Common/Gradient.png"), overwrite: true);
        File.AppendAllText(Path.Combine(v2, "Assets/Text/Welcome.txt"), "\nVersion 2 notes.\n");
        File.Copy(Path.Combine(v2, "Assets/Textures/Props/Stone.png"), Path.Combine(v2, "Assets/Textures/Common/StoneCopy.png"));
        Pack(v2, _fixture.Out("out2"), previous: _fixture.Out("out1"));

        var report = Report(_fixture.Out("out2"));
        var sizes = report.GetProperty("bundles").EnumerateArray().ToDictionary(b => b.GetProperty("name").GetString()!, b => b.GetProperty("bytes").GetInt64());
        var update = report.GetProperty("update");
        Assert.Equal(1, update.GetProperty("fromVersion").GetInt32());
        Assert.Equal(2, update.GetProperty("toVersion").GetInt32());
        var levels = update.GetProperty("levels").EnumerateArray().ToDictionary(l => l.GetProperty("level").GetInt32());
        Assert.Equal([0, 2], levels.Keys.Order());
        Assert.Equal(["textures/common"], Strings(levels[0].GetProperty("files")));
        Assert.Equal(["data/notes"], Strings(levels[2].GetProperty("files")));
        Assert.Equal(sizes["textures/common"], levels[0].GetProperty("bytes").GetInt64());
        Assert.Equal(sizes["textures/common"] + sizes["data/notes"], update.GetProperty("bytes").GetInt64());
        Assert.Equal(sizes.Count - 2, update.GetProperty("unchanged").GetInt32());

        var duplicate = Assert.Single(report.GetProperty("duplicates").EnumerateArray());
        Assert.Equal(new FileInfo(Path.Combine(v2, "Assets/Textures/Props/Stone.png")).Length, duplicate.GetProperty("bytes").GetInt64());
        Assert.Equal(["textures/common: Assets/Textures/Common/StoneCopy.png", "textures/props: Assets/Textures/Props/Stone.png"],
            duplicate.GetProperty("copies").EnumerateArray().Select(c => c.GetProperty("bundle").GetString() + ": " + c.GetProperty("asset").GetString()));
        var html = File.ReadAllText(Path.Combine(_fixture.Out("out2"), "report.html"), Encoding.UTF8);
        Assert.Contains("<h2>Update from version 1</h2>", html, StringComparison.Ordinal);
        Assert.Contains("textures/common: Assets/Textures/Common/StoneCopy.png", html, StringComparison.Ordinal);

        // A folder without a version manifest is refused, and says so.
        Assert.Equal(1, global::Packer.Program.Main(["--content", v2, "--out", _fixture.Out("out3"), "--previous", v1]));
    }
}
