/*
 * Runs the sample game's scripts from bundles through the script host, and expects its two
 * "sample: " milestones in that order, no logged errors and no script bundles held once start has
 * ended.
 */
using Kovel;

namespace Vandoria.Tests.Script;

public sealed class SampleScriptsTests
{
    private readonly ScriptHostSetup _setup = new();

    [Fact]
    public void The_sample_Launch_starts_the_game_and_reports_its_milestones()
    {
        SampleScripts.WritePackage();

        var host = ScriptHostSetup.Start();
        Frames.Step(3);

        Assert.True(host.Initialization);
        var lines = _setup.Logs.Select(l => l.Text).Where(t => t.StartsWith("sample: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["sample: launch", "sample: initialized"], lines);
        Assert.Empty(_setup.Errors);
        Assert.False(GameUtils.HaveBundle);
    }
}
