using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Integration.Tests.Packer;

namespace Integration.Tests.Sample;

/// <summary>The sample game's scripts run in the real client against the embedded dev server's game server.</summary>
public sealed partial class SampleGameTests : IDisposable
{
    private static readonly string[] Milestones =
        ["sample: launch", "sample: initialized", "sample: connected", "sample: logged in", "sample: chat received"];

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vandoria-sample-" + Guid.NewGuid().ToString("N"));

    public SampleGameTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private static Dictionary<string, string?> Environment(string user) => new()
    {
        ["VANDORIA_SAMPLE_USER"] = user,
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    // Frame limits only bound a run that goes wrong: each test ends its clients once it has seen the outcome.
    private const string Frames = "2700";

    [Fact]
    public void An_unattended_client_goes_from_launch_to_a_chat_line_in_order()
    {
        var log = Path.Combine(_dir, "alice.log");
        using var client = RunningClient.Start(
            ["--headless", "--frames", Frames, "--data-dir", Path.Combine(_dir, "alice"), "--answer", "yes"], log, Environment("alice"));

        client.WaitForLine(l => l.EndsWith("ChatPanel: alice: hello from alice", StringComparison.Ordinal), Patience, "alice's own line");

        Assert.True(Milestones.SequenceEqual(MilestonesIn(client)), client.Describe());
    }

    private static List<string> MilestonesIn(RunningClient client) =>
        client.Lines().Select(l => l.Replace("[Log] ", "", StringComparison.Ordinal))
            .Where(l => l.StartsWith("sample: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_chat_line_of_one_client_arrives_at_the_other()
    {
        // The first client serves everything; it runs until the test has seen what it waits for.
        using var first = RunningClient.Start(
            ["--headless", "--frames", Frames, "--data-dir", Path.Combine(_dir, "alice"), "--answer", "yes"],
            Path.Combine(_dir, "alice.log"), Environment("alice"));
        var served = ServedAt().Match(first.WaitForLine(l => ServedAt().IsMatch(l), Patience, "the embedded dev server's addresses"));
        first.WaitForLine(l => l.EndsWith("sample: logged in", StringComparison.Ordinal), Patience, "the first client's login");

        // The second client brings its own package and is pointed at the first one's services.
        var package = PackerFixture.Build(PackerFixture.SampleContent, Path.Combine(_dir, "package")).StreamingFolder;
        var settings = WriteSettings(served.Groups["root"].Value.TrimEnd('/'), int.Parse(served.Groups["port"].Value, CultureInfo.InvariantCulture));
        using var second = RunningClient.Start(
            ["--headless", "--frames", Frames, "--data-dir", Path.Combine(_dir, "bob"), "--answer", "yes", "--no-dev-server",
             "--package", package, "--settings", settings,
             "--set", "AssetDataPath.isUserAgreement=true", "--set", "AssetDataPath.IsSDK=false"],
            Path.Combine(_dir, "bob.log"), Environment("bob"));

        second.WaitForLine(l => l.EndsWith("sample: logged in", StringComparison.Ordinal), Patience, "the second client's login");
        first.WaitForLine(l => l.EndsWith("ChatPanel: bob: hello from bob", StringComparison.Ordinal), Patience, "bob's line at alice");
        second.WaitForLine(l => l.EndsWith("ChatPanel: bob: hello from bob", StringComparison.Ordinal), Patience, "bob's own line");
        Assert.True(Milestones.SequenceEqual(MilestonesIn(second)), second.Describe());
    }

    /// <summary>The settings of a client that uses another process's dev server and game server.</summary>
    private string WriteSettings(string root, int gamePort)
    {
        using var sample = JsonDocument.Parse(File.ReadAllText(Path.Combine(PackerFixture.SampleContent, "settings.json")));
        var settings = new Dictionary<string, object>();
        foreach (var p in sample.RootElement.EnumerateObject()) settings[p.Name] = p.Value.Clone();
        settings["endpoint1"] = root;
        settings["endpoint2"] = root;
        settings["endpoint3"] = root;
        settings["endpoint4"] = root;
        settings["gameServerIp"] = "127.0.0.1";
        settings["gameServerPort"] = gamePort;
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, JsonSerializer.Serialize(settings));
        return path;
    }

    [GeneratedRegex(@"EmbeddedDefault: dev server on (?<root>http://127\.0\.0\.1:\d+/), game server on 127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex ServedAt();
}
