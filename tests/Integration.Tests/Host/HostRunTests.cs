namespace Integration.Tests.Host;

public sealed class HostRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vandoria-host-" + Guid.NewGuid().ToString("N"));

    public HostRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void Headless_run_needs_no_display_and_quits_after_the_frames()
    {
        var log = Path.Combine(_dir, "run.log");
        var r = ClientProcess.Run(["--headless", "--frames", "60", "--data-dir", Path.Combine(_dir, "data"), "--log", log],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("quit after 60 frames", File.ReadAllText(log));
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
    }

    [Fact]
    public void Windowed_run_without_a_display_explains_itself()
    {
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
        Assert.Equal(0x89, png[0]);
        Assert.Equal((byte)'P', png[1]);
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--answer", "maybe")]
    [InlineData("--bogus")]
    [InlineData("--set", "NoDot=1")]
    public void Bad_command_lines_are_refused_with_usage(params string[] args)
    {
        var r = ClientProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Output);
    }

    [Fact]
    public void A_set_naming_an_unknown_field_stops_the_launch()
    {
        var r = ClientProcess.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--set", "Nope.Field=1"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("'Nope.Field' is not a writable public static field of the framework", r.Output);
    }

    [Fact]
    public void A_sample_scene_opens_headless_and_an_unknown_one_is_refused()
    {
        var ok = ClientProcess.Run(["--headless", "--frames", "10", "--scene", "RenderSample", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(ok.ExitCode == 0, ok.Output);
        var bad = ClientProcess.Run(["--headless", "--frames", "10", "--scene", "NoSuchScene", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("there is no scene named 'NoSuchScene'", bad.Output);
    }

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
