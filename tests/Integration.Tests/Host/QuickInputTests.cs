/*
 * Starts a private X server, runs the real client window on it and drives that window with
 * xdotool, one short-lived process per command. The test follows the client through its log: it
 * waits for a line before it sends the next input, so input does not arrive before the gallery can
 * take it. StartServer has to come first, because the display name it returns is passed to the
 * client and to each XdoTool call. The client is disposed at the end of the test method, before
 * Dispose kills the server it draws on.
 */
using System.Diagnostics;
using Integration.Tests.Sample;

namespace Integration.Tests.Host;

/// <summary>
/// Clicks and key taps sent to the real window through the X server's test extension: each click presses and
/// releases within microseconds, so both reach the client between two of its frames.
/// </summary>
public sealed class QuickInputTests : IDisposable
{
    /// <summary>
    /// Upper limit for each single wait on a log line, not for the test as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vandoria-input-" + Guid.NewGuid().ToString("N"));
    private Process? _server;

    public QuickInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The server does not end by itself, and a test that failed before StartServer leaves the
        // field null. Waiting after Kill makes sure the process is gone before its handle is
        // disposed.
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server?.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void Five_quick_clicks_count_five_and_a_quick_return_submits_the_input_field()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool"), "Xvfb and xdotool are missing: run scripts/setup.sh");
        string display = StartServer();
        using var client = RunningClient.Start(
            ["--scene", "UIGallery", "--frames", "6000", "--data-dir", Path.Combine(_dir, "data")],
            Path.Combine(_dir, "client.log"), new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        client.WaitForLine(l => l.EndsWith("UIGallery: ready", StringComparison.Ordinal), Patience, "the gallery drawn");
        // With --sync xdotool blocks until a visible window with exactly this name exists. It
        // prints one id per line, and the first is used if there are several.
        string window = XdoTool(display, "search", "--sync", "--onlyvisible", "--name", "^Vandoria$").Split('\n')[0];

        // The gallery is laid out for 1280x720, the window's size: the button's centre, then the field's.
        XdoTool(display, "mousemove", "--window", window, "990", "56");
        XdoTool(display, "click", "--repeat", "5", "--delay", "40", "1");
        client.WaitForLine(l => l.EndsWith("UIGallery: Clicks: 5", StringComparison.Ordinal), Patience, "five clicks counted");

        XdoTool(display, "mousemove", "--window", window, "850", "210");
        XdoTool(display, "click", "1");
        // No window manager is started on this server, so the keyboard focus is set explicitly;
        // typed keys go to the window that has it.
        XdoTool(display, "windowfocus", "--sync", window);
        XdoTool(display, "type", "--delay", "30", "abc");
        XdoTool(display, "key", "Return");
        client.WaitForLine(l => l.EndsWith("UIGallery: submitted \"abc\"", StringComparison.Ordinal), Patience, "the field's submission");

        // Checked last, when the click on the field has been handled too: neither a click counted
        // twice nor the later one may have raised the button's count to 6.
        Assert.DoesNotContain(client.Lines(), l => l.Contains("UIGallery: Clicks: 6", StringComparison.Ordinal));
    }

    /// <summary>A private X server; it writes the display number it took once it accepts clients.</summary>
    private string StartServer()
    {
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        // Standard error is drained in the background, since a full pipe would block the server.
        _ = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        // The order matters: Result is read only once Wait has returned true, so a silent server
        // fails after 30 seconds instead of hanging. A server that exits early yields a null line,
        // which TryParse rejects. A reported 7 becomes the display ":7".
        Assert.True(number.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Result, out _), "Xvfb did not report its display");
        return ":" + number.Result!.Trim();
    }

    private static string XdoTool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; reading them only after the wait could
        // deadlock on a full pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors.Result}");
        return output.Result.Trim();
    }
}
