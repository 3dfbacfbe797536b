/*
 * Tests the FPS component in its two roles: a display with a frame rate and a short list of
 * content lines, and a static screen log that makes its own "FPS" object on demand. A manual clock
 * supplies real time, so the rate and the time stamps come out as exact numbers. FPS.IsScreenLog
 * selects the mode: while it is off Log does nothing, and while it is on AddContent does nothing.
 */
using Kovel;

namespace Vandoria.Tests.Script;

public sealed class FpsTests
{
    private readonly ManualClock _clock = new();

    public FpsTests()
    {
        FrameworkState.Reset();
        Engine.UseClock(_clock);
    }

    [Fact]
    public void The_27th_line_removes_the_first()
    {
        var fps = new GameObject("FPS").AddComponent<FPS>();
        for (int i = 1; i <= 27; i++) fps.AddContent("line " + i);

        var lines = fps.ContentText!.Split('\n');
        Assert.Equal(26, lines.Length);
        Assert.Equal("line 2", lines[0]);
        Assert.Equal("line 27", lines[^1]);
    }

    [Fact]
    public void Content_is_ignored_in_screen_log_mode()
    {
        var fps = new GameObject("FPS").AddComponent<FPS>();
        FPS.IsScreenLog = true;
        fps.AddContent("x");
        Assert.Null(fps.ContentText);
    }

    [Fact]
    public void The_frame_rate_is_measured_over_half_seconds_even_when_nothing_is_drawn()
    {
        AssetDataPath.IsFps = false;
        var fps = new GameObject("FPS").AddComponent<FPS>();
        Engine.Step(0); // first frame: the period starts at real time 0
        // Thirty steps of 0.02 s reach 0.6 s, so one period has ended and the next is still open;
        // the rate read below is that of the first.
        for (int i = 0; i < 30; i++)
        {
            _clock.Advance(0.02);
            Engine.Step(0.02f);
        }

        // The first frame counts too: 27 frames until real time passes 0.5 s at 0.52 s.
        Assert.Equal(27 / 0.52f, fps.Fps, 2);
        Assert.Equal("fps:" + (27 / 0.52f).ToString("#0.00", System.Globalization.CultureInfo.InvariantCulture), fps.FpsText);
    }

    [Fact]
    public void Screen_log_lines_carry_their_time_and_the_gap_and_keep_the_newest_hundred()
    {
        FPS.Log("ignored while off");
        Assert.Null(GameObject.Find("FPS"));
        FPS.IsScreenLog = true;

        // Times are cut to one decimal, not rounded: 1.26 shows as 1.2, and 1.56 after the next
        // advance as 1.5. The first line has no predecessor, so its gap equals its time.
        _clock.Advance(1.26);
        FPS.Log("Init");
        _clock.Advance(0.3);
        FPS.Log("Login");

        Assert.NotNull(GameObject.Find("FPS")?.GetComponent<FPS>());
        Assert.Equal(["Init,1.2差1.2", "Login,1.5差0.3"], FPS.ScreenLogLines);
        Assert.Equal("Login,1.5差0.3\nInit,1.2差1.2\n", FPS.ScreenLogText);

        for (int i = 0; i < 100; i++) FPS.Log("n" + i);
        // With Init and Login 102 lines were logged, so those two oldest have dropped out. The
        // list runs from oldest to newest, the text from newest to oldest.
        Assert.Equal(100, FPS.ScreenLogLines.Count);
        Assert.StartsWith("n0,", FPS.ScreenLogLines[0], StringComparison.Ordinal);
        Assert.StartsWith("n99,1.5差0\n", FPS.ScreenLogText, StringComparison.Ordinal);
        Assert.Single(GameObject.FindAll<FPS>());
    }

    [Fact]
    public void An_inactive_FPS_object_is_found_and_no_second_one_made()
    {
        FPS.IsScreenLog = true;
        FPS.Log("first");
        GameObject.FindAll<FPS>().Single().GameObject.SetActive(false);

        FPS.Log("second");

        Assert.Single(GameObject.FindAll<FPS>(includeInactive: true));
        Assert.Equal(2, FPS.ScreenLogLines.Count);
    }

    [Fact]
    public void Platform_screen_log_messages_reach_the_screen_log_in_its_mode()
    {
        SDKManager.ResetState();
        var bridge = SDKManager.GetInstance();
        // This message arrives while the mode is off, so it must be missing from the lines checked
        // at the end.
        bridge.JavaEvent("ScreenLog,before");
        FPS.IsScreenLog = true;
        _clock.Advance(2.05);

        bridge.JavaEvent("ScreenLog,PayStart");

        Assert.Equal(["PayStart,2差2"], FPS.ScreenLogLines);
    }
}
