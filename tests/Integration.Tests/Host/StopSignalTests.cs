using System.Runtime.InteropServices;
using System.Text.Json;
using Integration.Tests.Sample;

namespace Integration.Tests.Host;

/// <summary>SIGTERM and Ctrl+C end the default run (embedded dev server and game server) as closing the window does.</summary>
public sealed partial class StopSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vandoria-signal-" + Guid.NewGuid().ToString("N"));

    public StopSignalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private RunningClient StartLoggedIn(string name)
    {
        var env = new Dictionary<string, string?> { ["VANDORIA_SAMPLE_USER"] = name, ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // The signals at their defaults whatever the test runner inherited (a background job ignores SIGINT).
        var client = RunningClient.Start(["--headless", "--frames", "5400", "--data-dir", Path.Combine(_dir, "data"), "--answer", "yes"],
            Path.Combine(_dir, name + ".log"), env, wrapper: ["env", "--default-signal=INT,TERM"]);
        client.WaitForLine(l => l.EndsWith("sample: logged in", StringComparison.Ordinal), TimeSpan.FromSeconds(90), name + "'s login");
        return client;
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_stop_signal_ends_the_client_and_its_servers_within_seconds_leaving_the_data_folder_whole(int signal, string name)
    {
        int id;
        using (var client = StartLoggedIn("first"))
        {
            id = client.Id;
            Assert.Equal(0, Kill(id, signal));
            Assert.Equal(128 + signal, client.WaitForExit(TimeSpan.FromSeconds(8)));
            var lines = client.Lines();
            Assert.Contains($"[Log] DesktopHost: {name} received; quitting", lines);
            Assert.Contains(lines, l => l.StartsWith("[Log] DesktopHost: quit after ", StringComparison.Ordinal));
        }

        // The embedded services cleaned up after themselves; what the data folder holds is whole.
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), $"vandoria-embedded-{id}")));
        var data = Path.Combine(_dir, "data");
        Assert.Empty(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories));
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))))
            Assert.Equal(JsonValueKind.Object, prefs.RootElement.ValueKind);

        // The next run starts from that folder and gets as far again.
        using var again = StartLoggedIn("second");
        Assert.Equal(0, Kill(again.Id, 15));
        Assert.Equal(143, again.WaitForExit(TimeSpan.FromSeconds(8)));
    }
}
