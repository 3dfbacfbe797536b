/*
 * Runs the client as a separate process and judges its start from outside, by exit code, captured
 * output and log file. The constructor makes a new folder under the temp path for each test and
 * Dispose removes it; data folder, logs and damaged inputs lie inside, so tests share nothing on
 * disk. One test damages settings files, the other lets the client serve its embedded content and
 * looks for leftover work folders.
 */
namespace Integration.Tests.Host;

/// <summary>How the host starts: its settings file, its first log line and the embedded default's work folders.</summary>
public sealed class HostStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vandoria-start-" + Guid.NewGuid().ToString("N"));

    public HostStartTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_damaged_package_settings_file_falls_back_to_the_defaults_and_a_damaged_given_one_stops()
    {
        var streaming = Directory.CreateDirectory(Path.Combine(_dir, "Vandoria_Data", "StreamingAssets")).FullName;
        // The settings file lies one level above the folder passed as --package, beside
        // StreamingAssets, so the host has to look there to find the damage.
        File.WriteAllText(Path.Combine(_dir, "Vandoria_Data", "settings.json"), "{ not json");
        var log = Path.Combine(_dir, "package.log");
        var r = ClientProcess.Run(["--headless", "--frames", "5", "--package", streaming, "--data-dir", Path.Combine(_dir, "data"), "--log", log]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("the package's settings file is damaged; the defaults are used.", File.ReadAllText(log));

        var given = Path.Combine(_dir, "given.json");
        File.WriteAllText(given, "[1, 2");
        // The package's settings file is still damaged in this run, yet the one given with
        // --settings decides: exit code 1 and no word of defaults. Without --log the reason is
        // read from the process output.
        var stop = ClientProcess.Run(["--headless", "--frames", "5", "--package", streaming, "--settings", given, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(1, stop.ExitCode);
        Assert.Contains("the settings file given with --settings is damaged; the host stops.", stop.Output);
        Assert.DoesNotContain("the defaults are used", stop.Output);
    }

    [Fact]
    public void The_embedded_default_names_its_own_package_first_and_cleans_stale_work_folders()
    {
        // No process can have this id (above the kernel's largest), so its folder is stale.
        var stale = Directory.CreateDirectory(Path.Combine(_dir, "vandoria-embedded-4194399")).FullName;
        File.WriteAllText(Path.Combine(stale, "left.txt"), "x");
        var log = Path.Combine(_dir, "embedded.log");
        // TMPDIR moves the child's temp path into _dir, so the client looks where the stale folder
        // was made and the checks below see only this test's work folders.
        var env = new Dictionary<string, string?> { ["TMPDIR"] = _dir };
        var r = ClientProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--log", log], env: env);
        Assert.True(r.ExitCode == 0, r.Output);
        var first = File.ReadLines(log).First();
        Assert.Contains("DesktopHost: data folder ", first);
        Assert.Matches("package " + System.Text.RegularExpressions.Regex.Escape(_dir) + "/vandoria-embedded-\\d+/", first);
        Assert.False(Directory.Exists(stale));
        Assert.Empty(Directory.GetDirectories(_dir, "vandoria-embedded-*"));

        // A pack that fails leaves no work folder either.
        var content = Directory.CreateDirectory(Path.Combine(_dir, "broken-content")).FullName;
        File.WriteAllText(Path.Combine(content, "content.json"), "{ \"version\": ");
        // The dictionary is reused, so TMPDIR still points at _dir and a folder left by the failed
        // pack would show in the last check.
        env["VANDORIA_CONTENT"] = content;
        var failed = ClientProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")], env: env);
        Assert.Contains("EmbeddedDefault.Start: the sample content could not be served", failed.Output);
        Assert.Empty(Directory.GetDirectories(_dir, "vandoria-embedded-*"));
    }
}
