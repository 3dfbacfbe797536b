/*
 * Checks the platform bridges and the SDKManager that owns one: stored values, user id, messages
 * in both directions, reminders and picker results. Messages to the platform go through a bridge
 * and are read from FakeJava's call list; messages from it enter through JavaEvent or the bridge
 * itself and end up in _toScripts. FakeJava and its answers must be in place before a bridge needs
 * them, and IsSDK before the manager is created. The constructor resets the shared framework state
 * these depend on.
 */
using Kovel;

namespace Vandoria.Tests.Platform;

public class SDKBridgeTests
{
    private readonly List<string?> _toScripts = new();
    private readonly List<string> _log = new();

    public SDKBridgeTests()
    {
        FrameworkState.Reset();
        Log.MessageReceived += (m, _, _) => _log.Add(m);
    }

    /// <summary>
    /// IsSDK is set first because it decides which bridge the manager gets: SDKForAndroid when
    /// true, the neutral SDKBase when false. The listener collects what the game's scripts would
    /// receive.
    /// </summary>
    private SDKManager Manager(bool androidBridge = false)
    {
        AssetDataPath.IsSDK = androidBridge;
        var m = SDKManager.GetInstance();
        m.Listen(s => _toScripts.Add(s));
        return m;
    }

    [Theory]
    [InlineData("Name,a,b", "Name", "a,b")]
    [InlineData("Name,", "Name", "")]
    [InlineData("Name", "Name", "")]
    public void SetDic_splits_at_the_first_comma(string text, string name, string value)
    {
        var bridge = new SDKBase();
        // An older value is stored first, so the rows expecting "" prove that it was overwritten
        // and not merely absent.
        bridge.SetDic(name + ",old");
        bridge.SetDic(text);
        Assert.Equal(value, bridge.GetDic(name));
    }

    [Fact]
    public void SetDic_of_a_text_that_begins_with_a_comma_stores_nothing()
    {
        var bridge = new SDKBase();
        bridge.SetDic(",x");
        // An unknown name reads as "", so these checks cover the empty name, the text after the
        // comma and a name never set.
        Assert.Equal("", bridge.GetDic(""));
        Assert.Equal("", bridge.GetDic("x"));
        Assert.Equal("", bridge.GetDic("Missing"));
    }

    [Fact]
    public void Without_platform_login_the_user_id_survives_a_restart()
    {
        new SDKBase().SetUserID("player-1");
        // Reloading the preferences and creating a new bridge plays the part of a restart: only
        // what was saved can come back.
        Preferences.Reload();
        Assert.Equal("player-1", new SDKBase().GetUserID());
    }

    [Fact]
    public void With_platform_login_the_user_id_lives_in_memory_only()
    {
        var java = FakeJava.Install();
        // With this answer the platform owns the login, so the id must not be written to the
        // preferences.
        java.Answers["IsSdkLogin"] = true;
        var bridge = new SDKForAndroid();
        bridge.SetUserID("player-2");
        Assert.Equal("player-2", bridge.GetUserID());
        Preferences.Reload();
        Assert.False(Preferences.HasKey("UserID"));
        Assert.Equal("", new SDKForAndroid().GetUserID());
        Assert.Equal(2, java.Calls.Count(c => c == "IsSdkLogin()")); // asked once per bridge, then kept
    }

    [Fact]
    public void Platform_messages_are_stored_shown_or_passed_to_the_scripts()
    {
        var m = Manager();
        var screen = new List<string?>();
        SDKManager.ScreenLog = s => screen.Add(s);
        m.JavaEvent("SetDic,Sign,abc,def");
        m.JavaEvent("ScreenLog,fps 30");
        m.JavaEvent("LoginCallBack,1,2");
        // Without a comma after SetDic this is no store command, so it goes to the scripts whole.
        // In the first message only the comma after the name splits, leaving "abc,def" as the
        // value.
        m.JavaEvent("SetDicSign");
        Assert.Equal("abc,def", m.MsdkApi.GetSign());
        Assert.Equal(["fps 30"], screen);
        Assert.Equal(["LoginCallBack,1,2", "SetDicSign"], _toScripts);
    }

    [Fact]
    public void On_the_neutral_bridge_a_logout_is_answered_at_once()
    {
        var m = Manager();
        m.MsdkApi.Login(1);
        m.MsdkApi.LogOut();
        m.MsdkApi.SwitchAccount();
        // LogOut and SwitchAccount each produce one callback, while Login produces none.
        Assert.Equal(["LogoutCallBack", "LogoutCallBack"], _toScripts);
    }

    [Fact]
    public void The_neutral_bridge_logs_messages_only_when_asked_and_stores_SetDic_messages()
    {
        var bridge = new SDKBase();
        bridge.AfSdk_Event("Init");
        // Storing sdk_log as 1 switches logging on. Init came before that and stays silent, and
        // the SetDic message is stored instead of logged, so only Pay appears.
        bridge.AfSdk_Event("SetDic,sdk_log,1");
        bridge.AfSdk_Event("Pay,1");
        Assert.Equal(["Kovel.SDKBase.AfSdk_Event:Pay,1"], _log);
    }

    [Fact]
    public void Pay_returns_3_on_every_bridge()
    {
        var java = FakeJava.Install();
        java.Answers["IsSdkLogin"] = true;
        foreach (var bridge in new SDKBase[] { new SDKBase(), new SDKForWin(), new SDKForAndroid() })
            Assert.Equal(3, bridge.Pay("s1", "Server One", "Hero", "r9", "40", "2", "100", "Guild", "o-1", "Gem", 2, 9.5f, "g7", "ex", "1.0"));
        // The fields are joined by commas in parameter order, with the price written as 9.5. Only
        // the Android bridge reaches the Java side.
        Assert.Contains("AfSdk_Event(Pay,s1,Server One,Hero,r9,40,2,100,Guild,o-1,Gem,2,9.5,g7,ex,1.0)", java.Calls);
    }

    [Fact]
    public void Messages_reach_the_Java_side_with_their_fields_in_order()
    {
        var java = FakeJava.Install();
        java.Answers["IsSdkLogin"] = true;
        var bridge = new SDKForAndroid();
        Assert.True(bridge.HasPeer);
        bridge.AfSdk_Event("Init");
        // The message order differs from the parameter order: the three numbers come first, then
        // "res", "1001" and lastly the first argument, "none".
        bridge.SendDown("none", "res", "1001", 2048, 1024, 12.5f);
        bridge.SetRoleInfo("s1", "One", "Hero", "r9", 40, 2, 1700000000, 1, 500, 1700000100, "mage");
        // Only the right's name is sent; the second argument does not appear in the message.
        bridge.AskRight("mic", "why");
        bridge.LogOut();
        bridge.Quit();
        Assert.Equal([
            "IsSdkLogin()",
            "AfSdk_Event(Init)",
            "AfSdk_Event(SendDown,2048,1024,12.5,res,1001,none)",
            "AfSdk_Event(RoleInfo,s1,One,Hero,r9,40,2,1700000000,1,500,1700000100,mage)",
            "AfSdk_Event(AskRight,mic)",
            "AfSdk_Event(Logout)",
            "AfSdk_Event(QuitUI)",
        ], java.Calls);
    }

    [Fact]
    public void Without_platform_login_a_logout_stays_on_the_client()
    {
        var java = FakeJava.Install();
        java.Answers["IsSdkLogin"] = false;
        var m = Manager(androidBridge: true);
        m.MsdkApi.LogOut();
        Assert.Equal(["LogoutCallBack"], _toScripts);
        // The answer to the scripts comes from the client itself, so no event may cross to Java.
        // The quit panel is likewise refused without asking.
        Assert.DoesNotContain(java.Calls, c => c.StartsWith("AfSdk_Event", StringComparison.Ordinal));
        Assert.False(m.MsdkApi.OpenQuitPanel());
        Assert.DoesNotContain("OpenQuitPanel()", java.Calls);
    }

    [Fact]
    public void Reminders_in_the_past_are_not_handed_to_the_Java_side()
    {
        var java = FakeJava.Install();
        var bridge = new SDKForAndroid();
        bridge.NotificationMessage(1, "t", "c", DateTime.Now.AddMinutes(-1), false);
        // Taken before the call, so the delay computed inside can only be 90,000 ms or slightly
        // less; the lower bound allows a second for a slow run.
        var before = DateTime.Now;
        bridge.NotificationMessage(2, "t", "c", before.AddSeconds(90), false);
        bridge.NotificationMessage(3, "t", "c", before.AddHours(1), true);
        bridge.CleanNotification();
        // The reminder set a minute in the past left no call, so the list holds the two future
        // ones and the cancellation. It also shows that creating a bridge does not ask for
        // IsSdkLogin, for which no answer is set here.
        Assert.Equal(3, java.Calls.Count);
        // Splitting at the bracket and bars turns "static AddNotification(2|89999|..." into the
        // method, the id and the delay in milliseconds.
        var once = java.Calls[0].Split('(', '|', ')');
        Assert.Equal("static AddNotification", once[0]);
        Assert.Equal("2", once[1]);
        Assert.InRange(long.Parse(once[2]), 89_000, 90_000);
        Assert.StartsWith("static AddRepeatingNotification(3|", java.Calls[1]);
        Assert.EndsWith("|t|c|86400000)", java.Calls[1]);
        Assert.Equal("static CancelNotifications()", java.Calls[2]);
    }

    [Fact]
    public void Without_a_Java_side_every_operation_keeps_the_neutral_behaviour()
    {
        var errors = new List<string>();
        Log.MessageReceived += (msg, _, t) => { if (t is LogType.Error) errors.Add(msg); };
        var m = Manager(androidBridge: true);
        var bridge = Assert.IsType<SDKForAndroid>(m.MsdkApi);
        Assert.False(bridge.HasPeer);
        // A second bridge is created so that the check below proves the notice is logged once
        // overall, not once per bridge.
        Assert.False(new SDKForAndroid().HasPeer);
        // The desktop's missing Java side is information, said once; it is no error.
        Assert.Single(_log, l => l == "Kovel.SDKForAndroid: this host has no Java side; the platform bridge keeps its neutral behaviour.");
        Assert.Empty(errors);
        Assert.Equal("0,0,0,0", bridge.GetSafeInsets());
        Assert.True(bridge.HasRight("mic"));
        Assert.True(bridge.CanAskRight("mic"));
        Assert.False(bridge.OpenQuitPanel());
        Assert.False(bridge.IsFullScreen());
        Assert.False(bridge.IsSdkLogin());
        Assert.Equal(0, bridge.GetLiuHai());
        bridge.NotificationMessage(1, "t", "c", DateTime.Now.AddHours(1), false);
        bridge.LogOut();
        Assert.Equal(["LogoutCallBack"], _toScripts);
    }

    /// <summary>
    /// Both conditions are needed. API-27 at 2160 by 1080, a ratio of 2, gives 64; the same system
    /// at 1920 by 1080, about 1.78, gives 0; and so does API-28 on the long screen.
    /// </summary>
    [Theory]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1)", 2160, 1080, 64)]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1)", 1920, 1080, 0)]
    [InlineData("Android OS 9 / API-28", 2160, 1080, 0)]
    public void Notch_height_of_an_Android_8_1_device(string os, int width, int height, int expected)
    {
        SystemInfo.OperatingSystem = os;
        Screen.SetSize(width, height);
        Assert.Equal(expected, new SDKForAndroid().GetLiuHai());
    }

    [Fact]
    public void The_manager_is_one_persistent_object_that_steps_its_bridge()
    {
        var m = Manager();
        Assert.Same(m, SDKManager.GetInstance());
        Assert.Equal("SDKManager", m.GameObject.Name);
        // Living in the kept scene is what lets the manager outlast a scene change.
        Assert.True(m.GameObject.Scene.IsKeptScene);
        Assert.IsType<SDKBase>(m.MsdkApi);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "file:///sdcard/a.png")]
    [InlineData(RuntimePlatform.IPhonePlayer, "file:///sdcard/a.png")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/sdcard/a.png")]
    public void Phone_paths_become_file_addresses(RuntimePlatform platform, string expected)
    {
        Application.Platform = platform;
        Assert.Equal(expected, Manager().GetPhonePath("/sdcard/a.png"));
    }

    [Fact]
    public void Picker_results_without_a_receiver_do_nothing_and_recordings_keep_their_receiver()
    {
        var m = Manager();
        m.SetPhoto("");
        m.SetAudio("");
        var got = new List<string?>();
        // The dialog is cancelled on its own thread, and as no engine step runs, that result is
        // never delivered; only the direct SetAudio calls reach the receiver.
        Kovel.Platform.FileDialog.Override = (_, _) => null;
        m.AudioUI("", s => got.Add(s));
        m.SetAudio("/a.mp3");
        m.SetAudio("/b.mp3");
        m.SetAudio("");
        m.SetAudio("/c.mp3");
        // A recording leaves the receiver in place, so a and b both arrive. The empty text arrives
        // as null and ends the pick, so c finds no receiver and is dropped.
        Assert.Equal(["/a.mp3", "/b.mp3", null], got);
    }
}
