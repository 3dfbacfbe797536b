/*
 * Runs the real client headless with --dev on a private copy of the sample, overwrites one Lua
 * module while the game plays, and judges the outcome from the client's log, the only view the
 * test has into that process. The steps depend on each other: the watcher must be up before the
 * first save, and the broken save comes last so that it meets a module that has already been
 * reloaded many times. A second, short run checks that --dev is refused for a packaged client.
 */
using System.Diagnostics;
using Integration.Tests.Packer;
using Xunit.Abstractions;

namespace Integration.Tests.Sample;

/// <summary>--dev in the real client: a save of the sample's own Lua source reaches the running game.</summary>
public sealed class HotReloadRunTests : IDisposable
{
    /// <summary>
    /// Limits each single wait, not the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly PackerFixture _fixture = new();
    private readonly ITestOutputHelper _output;

    public HotReloadRunTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_saved_sample_module_is_swapped_into_the_running_game_and_a_broken_one_is_refused()
    {
        // The test overwrites a source file, so it works on a copy and leaves the shared sample
        // untouched.
        var content = _fixture.CopyOfSample();
        var ui = Path.Combine(content, "Assets", "Script", "Lua", "UI", "UI.bytes");
        // A null value removes the variable from the client's environment, so the client sees no
        // display even on a desktop machine.
        var env = new Dictionary<string, string?>
        {
            ["VANDORIA_CONTENT"] = content,
            ["VANDORIA_SAMPLE_USER"] = "dana",
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        };
        using var client = RunningClient.Start(["--headless", "--frames", "2700", "--data-dir", _fixture.Out("data"), "--answer", "yes", "--dev"],
            _fixture.Out("run.log"), env);
        // A save made before the watcher runs could go unnoticed, and the reload wait would then
        // time out.
        client.WaitForLine(l => l.Contains("ScriptHotReload: watching " + Path.Combine(content, "Assets", "Script", "Lua"), StringComparison.Ordinal), Patience, "the watcher");
        client.WaitForLine(l => l.EndsWith("sample: initialized", StringComparison.Ordinal), Patience, "the scripts' start");

        // The module's top level runs again (its log line shows the new text ran); its canvas and screen (upvalues) live on.
        var original = File.ReadAllText(ui);
        // The line goes in just before the module's final return, so it runs only when the whole
        // top level has run.
        File.WriteAllText(ui, original.Replace("\nreturn UI", "\nCS.Kovel.Log.Info(\"sample: UI source reloaded\")\nreturn UI", StringComparison.Ordinal));
        client.WaitForLine(l => l.Contains("ScriptHotReload: UI/UI reloaded: ", StringComparison.Ordinal), Patience, "the reload");
        client.WaitForLine(l => l.EndsWith("sample: UI source reloaded", StringComparison.Ordinal), Patience, "the new text running");
        client.WaitForLine(l => l.EndsWith("ChatPanel: dana: hello from dana", StringComparison.Ordinal), Patience, "the game reaching its chat");

        // A measured run (no timing asserted): 20 saves, each from the write to its new text's log line in the running game.
        var latencies = new List<double>();
        // Stays set if the log grows between a look and the wait, so that growth is not lost. The
        // 200 ms limit on the wait covers a notification that never comes.
        using var grown = new AutoResetEvent(false);
        using var logWatch = new FileSystemWatcher(Path.GetDirectoryName(client.LogFile)!, Path.GetFileName(client.LogFile)) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size };
        logWatch.Changed += (_, _) => grown.Set();
        logWatch.EnableRaisingEvents = true;
        for (int i = 1; i <= 20; i++)
        {
            // The number makes each marker unique, so an earlier save's line cannot satisfy a
            // later wait. Each text is made from the original, so inserted lines do not pile up.
            var marker = $"sample: UI source saved {i}";
            var clock = Stopwatch.StartNew();
            File.WriteAllText(ui, original.Replace("\nreturn UI", $"\nCS.Kovel.Log.Info(\"{marker}\")\nreturn UI", StringComparison.Ordinal));
            // Each growth of the log is looked at; the wait is bounded.
            while (!client.Lines().Any(l => l.EndsWith(marker, StringComparison.Ordinal)))
            {
                Assert.True(clock.Elapsed < Patience, "save " + i + " did not reach the game\n" + client.Describe());
                grown.WaitOne(TimeSpan.FromMilliseconds(200));
            }
            latencies.Add(clock.Elapsed.TotalMilliseconds);
        }
        latencies.Sort();
        _output.WriteLine($"hot reload in the running client (30 frames/s), file write to new code running: median {latencies[10]:0} ms, min {latencies[0]:0} ms, max {latencies[^1]:0} ms (20 saves)");

        // Dropping the closing brace makes the module a syntax error, so it cannot be compiled.
        File.WriteAllText(ui, original.Replace("local UI = {}", "local UI = {", StringComparison.Ordinal));
        client.WaitForLine(l => l.Contains("ScriptHotReload: UI/UI not reloaded: ", StringComparison.Ordinal) && l.EndsWith("the old module keeps running", StringComparison.Ordinal), Patience, "the refusal");
        // A refused reload must not be logged at error level, and neither may anything else in the
        // run.
        Assert.DoesNotContain(client.Lines(), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_packaged_run_refuses_dev()
    {
        var r = ClientProcess.Run(["--dev", "--package", _fixture.Folder]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("a packaged run (--package, --join) never reloads scripts", r.Output, StringComparison.Ordinal);
    }
}
