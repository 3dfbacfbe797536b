using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Integration.Tests.Packer;

namespace Integration.Tests.Sample;

/// <summary>The sample game's scripts run in the real client against the embedded dev server's game server.</summary>
public sealed partial class SampleGameTests : IDisposable
{
    private static readonly string[] Milestones =
        ["sample: launch", "sample: initialized", "sample: connected", "sample: logged in", "sample: role chosen", "sample: world entered", "sample: chat received",
         "sample: npc met", "sample: crate broken"];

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
    public void An_unattended_client_goes_from_launch_through_the_world_to_a_broken_crate_in_order()
    {
        var log = Path.Combine(_dir, "alice.log");
        using var client = RunningClient.Start(
            ["--headless", "--frames", Frames, "--data-dir", Path.Combine(_dir, "alice"), "--answer", "yes"], log, Environment("alice"));

        client.WaitForLine(l => l.EndsWith("sample: crate broken", StringComparison.Ordinal), Patience, "the broken crate");
        Assert.Contains(client.Lines(), l => l.EndsWith("ChatPanel: alice: hello from alice", StringComparison.Ordinal));
        Assert.Contains(client.Lines(), l => l.EndsWith("World: the player entered the well zone", StringComparison.Ordinal)); // a trigger zone on the way
        Assert.Contains(client.Lines(), l => l.EndsWith("ChatPanel: Warden Ilse: Welcome, alice. The crates by the well hide old coins and a [item:1]: break one.", StringComparison.Ordinal));

        Assert.True(Milestones.SequenceEqual(MilestonesIn(client)), client.Describe());
        // The world's look is built from the scripts too: its grass and culled props, and nothing it needs missing.
        Assert.Contains(client.Lines(), l => WorldLook().IsMatch(l));
        Assert.True(!client.Lines().Any(l => l.StartsWith("[Error]", StringComparison.Ordinal)), client.Describe());
        // Every effect of the world is built from the scripts, and the run reaches the ones it drives.
        var lines = client.Lines();
        Assert.Contains(lines, l => l.EndsWith("WorldFx: built pond, weapon trail, post effects, lanterns, fire, transition", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("WorldFx: cannot build", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("WorldFx: bloom volume entered", StringComparison.Ordinal));
        // The trail re-samples the swing (a ribbon of many sections, not a stub); it ends after the blow has landed.
        var trail = client.WaitForLine(l => l.Contains("WorldFx: sword trail of ", StringComparison.Ordinal), Patience, "the sword trail");
        Assert.True(int.Parse(TrailSections().Match(trail).Groups[1].Value, CultureInfo.InvariantCulture) >= 10, trail);
    }

    [GeneratedRegex(@"World: [1-9]\d* grass tufts combined, 21 props culled by distance$")]
    private static partial Regex WorldLook();

    private static List<string> MilestonesIn(RunningClient client) =>
        client.Lines().Select(l => l.Replace("[Log] ", "", StringComparison.Ordinal))
            .Where(l => l.StartsWith("sample: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_second_client_joins_the_first_with_the_join_file_its_log_names()
    {
        // The first client serves everything; it runs until the test has seen what it waits for.
        using var first = RunningClient.Start(
            ["--headless", "--frames", Frames, "--data-dir", Path.Combine(_dir, "alice"), "--answer", "yes"],
            Path.Combine(_dir, "alice.log"), Environment("alice"));
        var join = JoinedWith().Match(first.WaitForLine(l => JoinedWith().IsMatch(l), Patience, "the join command")).Groups["file"].Value;
        first.WaitForLine(l => l.EndsWith("sample: logged in", StringComparison.Ordinal), Patience, "the first client's login");

        // The documented command: nothing but the join file (and the unattended answers).
        using var second = RunningClient.Start(["--headless", "--frames", Frames, "--answer", "yes", "--join", join],
            Path.Combine(_dir, "bob.log"), Environment("bob"));

        second.WaitForLine(l => l.EndsWith("sample: logged in", StringComparison.Ordinal), Patience, "the second client's login");
        first.WaitForLine(l => l.EndsWith("ChatPanel: bob: hello from bob", StringComparison.Ordinal), Patience, "bob's line at alice");
        second.WaitForLine(l => l.EndsWith("ChatPanel: bob: hello from bob", StringComparison.Ordinal), Patience, "bob's own line");
        Assert.True(Milestones.Take(4).SequenceEqual(MilestonesIn(second).Take(4)), second.Describe());
        // Its own data folder: the first client's preferences (its user id) are not shared.
        Assert.Contains(second.Lines(), l => l.Contains("DesktopHost: data folder " + System.IO.Path.GetTempPath().TrimEnd('/') + "/vandoria-join-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_default_run_that_quits_by_itself_logs_no_error_and_one_update_summary()
    {
        var log = Path.Combine(_dir, "quiet.log");
        using var client = RunningClient.Start(
            ["--headless", "--frames", "900", "--data-dir", Path.Combine(_dir, "quiet"), "--answer", "yes"], log, Environment("carol"));

        Assert.Equal(0, client.WaitForExit(TimeSpan.FromSeconds(120)));

        var lines = client.Lines();
        Assert.Contains(lines, l => l.EndsWith("sample: logged in", StringComparison.Ordinal));
        Assert.True(!lines.Any(l => l.StartsWith("[Error]", StringComparison.Ordinal)), client.Describe());
        var summary = Assert.Single(lines, l => l.Contains("HotFixManager: resources updated", StringComparison.Ordinal));
        Assert.Matches(@"from version 1 to 2: [1-9]\d* files, [1-9]\d* bytes in \d+\.\d\d s$", summary);
    }

    [GeneratedRegex(@"WorldFx: sword trail of (\d+) sections$")]
    private static partial Regex TrailSections();

    [GeneratedRegex(@"EmbeddedDefault: a second client joins with: bash scripts/run\.sh --join (?<file>\S+)$")]
    private static partial Regex JoinedWith();

}
