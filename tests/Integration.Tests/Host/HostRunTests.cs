/*
 * Runs the desktop client through ClientProcess and checks its exit code, output, log and files;
 * one test inspects the Lua runner in this process instead. Folders the tests need lie below _dir,
 * which the constructor creates and Dispose removes. ReadOnlyFolder and FullFolder prepare
 * unusable data folders and record in _immutable and _mounted what Dispose must undo first. Tests
 * that lack a mount or the X11 tools return early and count as passed.
 */
namespace Integration.Tests.Host;

public sealed class HostRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so the random name
    /// keeps the logs and data of different cases apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vandoria-host-" + Guid.NewGuid().ToString("N"));

    public HostRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Both steps must come before the delete: even root cannot remove an immutable folder, and
        // a mount point is busy until unmounted. A null field means there is nothing to undo.
        if (_immutable != null) System.Diagnostics.Process.Start("chattr", ["-i", _immutable])!.WaitForExit();
        if (_mounted != null) System.Diagnostics.Process.Start("umount", [_mounted])!.WaitForExit();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private string? _immutable;

    /// <summary>A folder nobody may write into: immutable for root (who ignores modes), mode 555 for others.</summary>
    private string ReadOnlyFolder()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "read-only")).FullName;
        if (Environment.UserName == "root")
        {
            using var chattr = System.Diagnostics.Process.Start("chattr", ["+i", folder])!;
            chattr.WaitForExit();
            // chattr fails on file systems without the immutable flag. The test then stops before
            // _immutable is set, so Dispose does not try to clear it.
            Assert.Equal(0, chattr.ExitCode);
            _immutable = folder;
        }
        else if (!System.OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        return folder;
    }

    private string? _mounted;

    /// <summary>A tiny file system filled to the last byte, or null where this user may not mount one.</summary>
    private string? FullFolder()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "full")).FullName;
        using (var mount = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=8k", "tmpfs", folder])
        { RedirectStandardError = true })!)
        {
            mount.WaitForExit();
            if (mount.ExitCode != 0) return null;
        }
        // Recorded before the filling starts, so Dispose unmounts the folder even if writing fails
        // in a way the catch below does not cover.
        _mounted = folder;
        try
        {
            using var filler = File.Create(Path.Combine(folder, "filler"));
            // The loop offers 64 × 4096 = 262,144 bytes to a file system of 8k, so the IOException
            // is its expected end. Flushing after each block makes the failure surface inside the
            // loop.
            for (int i = 0; i < 64; i++) { filler.Write(new byte[4096]); filler.Flush(); }
        }
        catch (IOException) { }
        return folder;
    }

    private static string LastLine(string log) => File.ReadAllLines(log).Last(l => l.Length > 0);

    [Fact]
    public void A_read_only_data_folder_ends_the_run_non_zero_and_the_last_line_says_why()
    {
        // The log lies beside the read-only folder, not in it, so the client can still write down
        // why it stopped.
        var log = Path.Combine(_dir, "run.log");
        var folder = ReadOnlyFolder();
        var r = ClientProcess.Run(["--headless", "--frames", "30", "--data-dir", folder, "--log", log]);

        // Passing the output as the message makes a wrong exit code show what the client printed.
        Assert.True(r.ExitCode == 1, r.Output);
        Assert.StartsWith($"[Error] DesktopHost: exit code 1: the data folder '{folder}' is read-only", LastLine(log), StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_data_folder_ends_the_run_non_zero_and_the_last_line_says_why()
    {
        var folder = FullFolder();
        if (folder == null) return; // mounting a small file system needs root; nothing to check without it
        var log = Path.Combine(_dir, "run.log");
        var r = ClientProcess.Run(["--headless", "--frames", "30", "--data-dir", folder, "--log", log]);

        Assert.True(r.ExitCode == 1, r.Output);
        Assert.StartsWith($"[Error] DesktopHost: exit code 1: the data folder '{folder}' is full", LastLine(log), StringComparison.Ordinal);
    }

    [Fact]
    public void A_package_without_launch_files_stops_the_launch_and_ends_non_zero()
    {
        var log = Path.Combine(_dir, "run.log");
        var package = Directory.CreateDirectory(Path.Combine(_dir, "empty-package")).FullName;
        // A run that uses up its frames logs "quit after N frames", as the headless test checks
        // for 60. The limit of 1200 leaves time for the prompt to be answered first.
        var r = ClientProcess.Run(["--headless", "--frames", "1200", "--no-dev-server", "--package", package, "--answer", "yes",
            "--data-dir", Path.Combine(_dir, "data"), "--log", log]);

        Assert.True(r.ExitCode == 1, r.Output);
        var lines = File.ReadAllLines(log);
        // The prompt's only button quits: the run ends before its frames do, and no configuration request goes out.
        Assert.DoesNotContain(lines, l => l.Contains("quit after 1200 frames", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("LaunchMono.ConfigUrl", StringComparison.Ordinal));
        // The desktop has no Java side: said once, as information.
        Assert.Single(lines, l => l.StartsWith("[Log] Kovel.SDKForAndroid: this host has no Java side", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Java class", StringComparison.Ordinal));
        Assert.StartsWith($"[Error] DesktopHost: exit code 1: the package folder '{package}' has no readable launch file AppConfig", LastLine(log), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_the_sample_scenes_and_the_environment()
    {
        var r = ClientProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var text in new[] { "--join FILE", "Sample scenes (--scene NAME): RenderSample, UIGallery, UpdateWindow", "VANDORIA_SAMPLE_USER", "VANDORIA_CONTENT" })
            Assert.Contains(text, r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_lua_uses_the_games_binding_configuration()
    {
        // Assert.Same compares references, so a runner holding an equal copy of the configuration
        // would fail.
        var runner = Vandoria.Desktop.DesktopHost.LuaRunner(TextWriter.Null, TextWriter.Null);
        Assert.Same(VexaGen.Config, runner.Config);
    }

    [Fact]
    public void A_window_destroyed_from_outside_quits_cleanly()
    {
        if (!File.Exists("/usr/bin/xvfb-run") || !File.Exists("/usr/bin/xdotool")) return; // the test command installs both
        var log = Path.Combine(_dir, "run.log");
        var script = Path.Combine(_dir, "close-window.sh");
        // Starts the client, waits until its window exists, destroys it outright and hands on the client's exit code.
        File.WriteAllText(script, """
            "$@" &
            client=$!
            window=$(xdotool search --sync --name '^Vandoria$' | head -1)
            xdotool windowclose "$window"
            wait $client
            """);
        // The full command is xvfb-run, its options, bash, the script, then dotnet and the client
        // with its arguments, so "$@" in the script is the client's command line. The -a option
        // picks a free display number.
        var r = ClientProcess.Run(["--scene", "UIGallery", "--data-dir", Path.Combine(_dir, "data"), "--log", log],
            wrapper: "xvfb-run", wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24", "bash", script]);

        Assert.True(r.ExitCode == 0, r.Output);
        // Xlib's default handler prints "X Error" when a request fails, for example one that names
        // a window already destroyed.
        Assert.DoesNotContain("X Error", r.Output, StringComparison.Ordinal);
        Assert.Contains("DesktopHost: the window was destroyed; quitting", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_run_needs_no_display_and_quits_after_the_frames()
    {
        var log = Path.Combine(_dir, "run.log");
        // A null value makes ClientProcess.Run remove the variable, so the client finds no X11 or
        // Wayland display even if the test session has one.
        var r = ClientProcess.Run(["--headless", "--frames", "60", "--data-dir", Path.Combine(_dir, "data"), "--log", log],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("quit after 60 frames", File.ReadAllText(log));
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [Fact]
    public void Windowed_run_without_a_display_explains_itself()
    {
        // Same environment as the headless test but without --headless, so a window is wanted and
        // the missing display must end the run.
        var r = ClientProcess.Run(["--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display is available", r.Output);
    }

    [Fact]
    public void Windowed_run_under_xvfb_writes_a_screenshot_and_quits()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return; // the test command installs it; nothing to check without it
        var shot = Path.Combine(_dir, "shot.png");
        var r = ClientProcess.Run(["--frames", "60", "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot],
            wrapper: "xvfb-run", wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"]);
        Assert.True(r.ExitCode == 0, r.Output);
        var png = File.ReadAllBytes(shot);
        // A PNG file starts with the byte 0x89 followed by "PNG". Two bytes are enough to tell the
        // format; the picture itself is not checked.
        Assert.Equal(0x89, png[0]);
        Assert.Equal((byte)'P', png[1]);
    }

    /// <summary>
    /// Each row is one whole command line, gathered by params. Exit code 2 marks a refused command
    /// line, while the tests of failed launches expect 1.
    /// </summary>
    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--answer", "maybe")]
    [InlineData("--bogus")]
    [InlineData("--set", "NoDot=1")]
    [InlineData("--join", "/nonexistent/join.json")]
    public void Bad_command_lines_are_refused_with_usage(params string[] args)
    {
        var r = ClientProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Output);
    }

    [Fact]
    public void A_set_naming_an_unknown_field_stops_the_launch()
    {
        // Unlike "NoDot=1" above, this name has the dotted form, so it passes the command line
        // check and fails with 1 when the field is looked up.
        var r = ClientProcess.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--set", "Nope.Field=1"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("'Nope.Field' is not a writable public static field of the framework", r.Output);
    }

    [Fact]
    public void A_sample_scene_opens_headless_and_an_unknown_one_is_refused()
    {
        // The known scene runs first with otherwise equal arguments, so the second failure can
        // only come from the scene name.
        var ok = ClientProcess.Run(["--headless", "--frames", "10", "--scene", "RenderSample", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(ok.ExitCode == 0, ok.Output);
        var bad = ClientProcess.Run(["--headless", "--frames", "10", "--scene", "NoSuchScene", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("there is no scene named 'NoSuchScene'", bad.Output);
    }

    /// <summary>
    /// The first script steps the engine once, so FrameCount is 1, and Lua's print joins its
    /// arguments with a tab: "frames\t1". The second raises an error inside a function, which must
    /// end with 1 and also print a stack trace.
    /// </summary>
    [Theory]
    [InlineData("local t = require('rapidjson').decode('{\"n\":3}')\nassert(t.n == 3)\nCS.Kovel.Engine.Step(0.1)\nprint('frames', CS.Kovel.Time.FrameCount)", 0, "frames\t1")]
    [InlineData("local function f() error('deep failure') end\nf()", 1, "deep failure")]
    public void Lua_files_run_in_a_game_like_vm(string source, int exitCode, string printed)
    {
        var file = Path.Combine(_dir, "script.lua");
        File.WriteAllText(file, source);
        var r = ClientProcess.Run(["--headless", "--run-lua", file, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == exitCode, r.Output);
        Assert.Contains(printed, r.Output);
        if (exitCode == 1) Assert.Contains("stack traceback:", r.Output);
    }
}
