/*
 * Checks what AssetDataPath sets up when its single instance is made: the forwarding of logged
 * errors to the script bridge, the screen and version settings, and the folder addresses for each
 * platform. A logged error goes from Log to the receiver AssetDataPath registers, which stores the
 * text under "HttpBug" in the bridge's MsdkApi and raises an event of that name. The tests
 * therefore count events in _events and fetch the text separately with GetDic.
 */
using Kovel;

namespace Vandoria.Tests.Launch;

public class AssetDataPathTests
{
    private readonly List<string> _events = new();

    public AssetDataPathTests() => FrameworkState.Reset();

    private void Start()
    {
        // Making the instance registers the log receiver; without it, logged errors would not
        // reach the listener added next.
        AssetDataPath.GetInstance();
        SDKManager.GetInstance().Listen(s => _events.Add(s!));
    }

    [Fact]
    public void Each_distinct_error_text_reaches_the_bridge_once()
    {
        Start();
        Log.Write("broken", LogType.Error, "at A");
        Log.Write("broken", LogType.Error, "at A");
        Assert.Equal(["HttpBug"], _events);
        Assert.Equal("broken\nat A", SDKManager.GetInstance().MsdkApi.GetDic("HttpBug"));

        // Message and stack text together decide whether an error is new, so the same message from
        // "at B" is forwarded again.
        Log.Write("broken", LogType.Error, "at B");
        Assert.Equal(["HttpBug", "HttpBug"], _events);
        Assert.Equal("broken\nat B", SDKManager.GetInstance().MsdkApi.GetDic("HttpBug"));
    }

    [Fact]
    public void Errors_logged_on_worker_threads_stay_in_the_log()
    {
        Start();
        var seen = new List<string>();
        Log.MessageReceived += (m, _, _) => seen.Add(m);
        var worker = new Thread(() => Log.Error("from the receive thread"));
        worker.Start();
        // Joining makes sure the worker's line has been logged before the frame below, which gives
        // a postponed event its chance to appear.
        worker.Join();

        Engine.Step(1f / 60);

        Assert.Contains("from the receive thread", seen);
        Assert.Empty(_events);
        // The same kind of error from the main thread does arrive, so the empty list above isn't
        // caused by broken forwarding.
        Log.Error("from the main thread");
        Assert.Equal(["HttpBug"], _events);
    }

    [Fact]
    public void Assertions_and_exceptions_are_forwarded_warnings_and_plain_lines_are_not()
    {
        Start();
        Log.Warning("careful");
        Log.Info("hello");
        Assert.Empty(_events);
        Log.Write("a, with comma", LogType.Assert, "s");
        Assert.Equal("a, with comma\ns", SDKManager.GetInstance().MsdkApi.GetDic("HttpBug"));
        Log.Exception(new InvalidOperationException("bad"));
        // One event for the assertion and one for the exception; the warning and the plain line
        // added none.
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void A_failing_script_callback_does_not_break_logging()
    {
        Start();
        SDKManager.GetInstance().Listen(_ => throw new InvalidOperationException("script fault"));
        Log.Write("first", LogType.Error, "s");
        // The text has to differ from "first", or it would be dropped as a repeat and prove
        // nothing about the receiver surviving the throw.
        Log.Write("second", LogType.Error, "s");
        Assert.Equal("second\ns", SDKManager.GetInstance().MsdkApi.GetDic("HttpBug"));
    }

    [Fact]
    public void Errors_raised_by_the_scripts_callback_are_forwarded_after_the_current_one()
    {
        Start();
        var bridge = SDKManager.GetInstance();
        var seen = new List<string>();
        int depth = 0, deepest = 0;
        // Each call logs a new error while it is still handling the last, until four texts are
        // seen. The count in the text keeps each one distinct, so none is dropped as a repeat.
        bridge.Listen(_ =>
        {
            deepest = Math.Max(deepest, ++depth);
            var text = bridge.MsdkApi.GetDic("HttpBug");
            seen.Add(text);
            if (seen.Count < 4) Log.Write("follow-up " + seen.Count, LogType.Error, "s");
            depth--;
        });
        Log.Write("first", LogType.Error, "s");
        // The whole chain is delivered before the outer Log.Write returns, as no frame is stepped
        // in between. A deepest level of 1 means that follow-ups wait until the running callback
        // has finished and aren't nested inside it.
        Assert.Equal(["first\ns", "follow-up 1\ns", "follow-up 2\ns", "follow-up 3\ns"], seen);
        Assert.Equal(1, deepest);
    }

    [Fact]
    public void The_instance_is_made_once_with_its_start_up_steps()
    {
        // Set to another value first, so that NeverSleep afterwards can be credited to
        // GetInstance.
        Screen.SleepTimeout = Screen.SystemSetting;
        var first = AssetDataPath.GetInstance();
        Assert.Same(first, AssetDataPath.GetInstance());
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(2020, AssetDataPath.KovelVer);
        Assert.True(GameObject.Find("SDKManager"));
        // The constructor refuses to run once the instance exists, and its exact message is part
        // of the check.
        Assert.Equal("单件实例错误", Assert.Throws<InvalidOperationException>(() => new AssetDataPath()).Message);

        // The log receiver was registered once: an error is still reported once.
        SDKManager.GetInstance().Listen(s => _events.Add(s!));
        Log.Write("once", LogType.Error, "s");
        Assert.Single(_events);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, true, OperatingSystem.ANDROID)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, true, OperatingSystem.IOS)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, true, OperatingSystem.WINDOWS)]
    [InlineData(RuntimePlatform.WindowsPlayer, true, true, OperatingSystem.WINDOWS)]
    [InlineData(RuntimePlatform.OSXEditor, true, true, OperatingSystem.Editor)]
    [InlineData(RuntimePlatform.WebGLPlayer, false, false, OperatingSystem.WEBGL)]
    [InlineData(RuntimePlatform.Other, false, false, OperatingSystem.Editor)]
    public void Folder_addresses_by_platform(RuntimePlatform platform, bool streamingUrl, bool persistentUrl, OperatingSystem os)
    {
        // The platform must be chosen before the instance is made, because the addresses are
        // worked out at that point.
        Application.Platform = platform;
        AssetDataPath.GetInstance();
        var sand = Application.StreamingAssetsPath;
        Assert.Equal(sand, AssetDataPath.SandPath);
        Assert.Equal((streamingUrl ? "file://" : "") + sand + "/", AssetDataPath.StreamingAssetsPath);
        Assert.Equal((persistentUrl ? "file://" : "") + Application.PersistentDataPath + "/", AssetDataPath.PersistentDataPath);
        Assert.Equal(os, AssetDataPath.OS);
    }
}
