/*
 * Checks which names a screenshot may be saved under, and what happens when the device can't
 * capture. The name test only computes paths and needs no engine; the other resets the engine,
 * installs a null device and listens to the log.
 */
using Kovel.Rendering;

namespace Kovel.Tests.Rendering;

public sealed class ScreenCaptureTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "kovel-capture-root");

    /// <summary>
    /// Dots are resolved before the check, so "shots/../shot.png" is accepted as "shot.png". The
    /// folder "kovel-capture-root-other" begins with the root's name but lies beside it, so
    /// comparing bare text prefixes would wrongly let it in. Only a png extension passes, in either
    /// case.
    /// </summary>
    [Theory]
    [InlineData("shot.png", "shot.png")]
    [InlineData("shots/a/b.png", "shots/a/b.png")]
    [InlineData("shots/../shot.png", "shot.png")]
    [InlineData("../shot.png", null)]
    [InlineData("shots/../../shot.png", null)]
    [InlineData("/tmp/shot.png", null)]
    [InlineData("", null)]
    [InlineData("shots/", null)]
    [InlineData("..", null)]
    [InlineData("../kovel-capture-root-other/shot.png", null)]
    [InlineData("prefs.json", null)]
    [InlineData("SHOT.PNG", "SHOT.PNG")]
    public void A_name_stays_inside_the_folder_or_is_refused(string name, string? expected)
    {
        var path = ScreenCapture.PathUnder(Root, name);
        Assert.Equal(expected == null ? null : Path.Combine(Root, expected), path);
    }

    [Fact]
    public void The_null_device_captures_nothing_and_says_so()
    {
        Engine.Reset();
        Graphics.Initialize(new NullGraphicsDevice());
        var logged = new List<string>();
        void OnLog(string message, string stack, LogType type) => logged.Add(message);
        Log.MessageReceived += OnLog;
        try
        {
            Assert.False(ScreenCapture.CaptureScreenshot("shot.png"));
            Assert.Null(ScreenCapture.CaptureScreenshotAsTexture());
        }
        finally { Log.MessageReceived -= OnLog; }
        // One message from each of the two capture calls.
        Assert.Equal(2, logged.Count(m => m.Contains("nothing can be captured", StringComparison.Ordinal)));
    }
}
