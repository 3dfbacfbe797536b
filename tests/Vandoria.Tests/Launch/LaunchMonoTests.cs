/*
 * Plays the launch scene frame by frame, from the agreement and logo through the configuration
 * request to the hand-over, which shows as an object named HitFixManager. The constructor prepares
 * a package folder, a dev server and a manual clock; a test then adjusts the static switches,
 * calls Launch and drives frames with StepUntil or by hand. Because the launch code keeps its
 * state in statics, switches must be set before Launch, and ResetFramework runs both before and
 * after each test. Outcomes are read from the window's recording view, the server's request count
 * and the collected error log.
 */
using DevServer;
using DevServer.Services;
using Kovel;
using Kovel.Rendering;

namespace Vandoria.Tests.Launch;

/// <summary>The launch from the first frame to the hand-over, against a package folder and the dev server's configuration endpoint.</summary>
public sealed class LaunchMonoTests : IDisposable
{
    /// <summary>
    /// A folder name of its own for each test instance keeps runs from sharing package files or
    /// saved data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "launch-" + Guid.NewGuid().ToString("N"));
    private readonly string _package;
    /// <summary>
    /// Engine real time moves only when a test advances it, so ten-second timeouts are checked
    /// without waiting.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly ConfigEndpoint _config = new();
    private readonly DevServerHost _server;
    private readonly List<string> _errors = new();

    public LaunchMonoTests()
    {
        Engine.Reset();
        Engine.UseClock(_clock);
        // Must come before the paths and switches below, since it puts the same statics back to
        // their defaults, for example IsSDK to true.
        ResetFramework();
        _package = Directory.CreateDirectory(Path.Combine(_root, "StreamingAssets")).FullName;
        Application.StreamingAssetsPath = _package;
        Application.PersistentDataPath = Path.Combine(_root, "data");
        var png = new Texture2D(4, 4).EncodeToPng();
        File.WriteAllBytes(Path.Combine(_package, "Loading1.png"), png);
        File.WriteAllBytes(Path.Combine(_package, "HotFixLogo.png"), png);
        // The ids 3 and 9 return later in the request's query and in ServerConfig.
        File.WriteAllText(Path.Combine(_package, "AppConfig"), "<config><plat_id>3</plat_id><ditch_id>9</ditch_id></config>");
        var options = new DevServerOptions { Output = null };
        options.Endpoints.Add(_config.Map);
        _server = DevServerHost.Start(options);
        // Channel 1 takes its configuration address from Endpoint1. The server's address is known
        // only once it has started.
        BuildSettings.Endpoint1 = _server.BaseAddress.ToString().TrimEnd('/');
        AssetDataPath.ChannelStatus = 1;
        AssetDataPath.IsSDK = false;
        // Only the Error level is collected; logged exceptions do not reach this list.
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) _errors.Add(m); };
    }

    public void Dispose()
    {
        _server.Dispose();
        ResetFramework();
        // A folder that is still in use must not fail a test that has otherwise passed, so it is
        // left behind.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private static void ResetFramework()
    {
        LaunchMono.LaunchGame = true;
        ClientExit.ResetState();
        HotFixWindow.OnDestroy();
        AssetDataPath.ResetState();
        ServerConfig.ResetState();
        SDKManager.ResetState();
        HotFixManager.ResetState();
        BuildSettings.ResetState();
        // These three follow AssetDataPath.ResetState so that their values are the ones that
        // stand.
        AssetDataPath.isUserAgreement = false;
        AssetDataPath.IsLogo = true;
        AssetDataPath.IsSDK = true;
    }

    private static LaunchMono Launch()
    {
        LaunchScene.Register();
        SceneManager.LoadScene(LaunchScene.Name);
        // The object is looked up straight after LoadScene, so this relies on the scene being
        // loaded within that call.
        return GameObject.Find("LaunchMono")!.GetComponent<LaunchMono>()!;
    }

    /// <summary>
    /// Steps frames until the condition holds. Answers from the network arrive in wall time, so the
    /// engine's real-time clock stands still while a configuration request travels (its 10 s resend must
    /// not fire on a slow machine) and otherwise moves a millisecond per frame.
    /// </summary>
    private void StepUntil(Func<bool> done, string what)
    {
        // The deadline uses wall time because the engine clock may be standing still while the
        // network is awaited.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            var launch = GameObject.Find("LaunchMono")?.GetComponent<LaunchMono>();
            // With no LaunchMono object there is no pending request either, so the clock also
            // moves then.
            if (launch?.PendingRequest == null) _clock.Advance(0.001);
            Engine.Step(1f / 30);
            Thread.Yield();
        }
    }

    /// <summary>
    /// The hand-over is recognised by this object's existence alone.
    /// </summary>
    private static bool HasManager => GameObject.Find("HitFixManager") != null;

    [Fact]
    public void A_new_user_sees_the_agreement_then_the_logo_the_hint_and_the_configuration_request()
    {
        AssetDataPath.isUserAgreement = true;
        Launch();
        // The cast allows for frames in which the window has no view yet; null then simply counts
        // as not shown.
        StepUntil(() => (HotFixWindow.View as HotFixRecordingView)?.IsActive("UserAgreementPanel") == true, "the agreement");
        Engine.Step(1f / 30);
        Assert.Equal(0, _config.Requests); // nothing goes on until the player agrees

        HotFixWindow.OnAgreeClick();
        // This stored 1 is what lets a later launch skip the agreement, as the next test presets
        // it.
        Assert.Equal(1, Preferences.GetInt("UserAgreement"));
        StepUntil(() => HotFixWindow.PanelNow == "Logo", "the logo");
        Assert.NotNull(LaunchMono.DynamicTexture);
        Assert.NotNull(LaunchMono.DynamicLogo);
        _clock.Advance(1.5);
        Engine.Step(1f / 30);
        Assert.Equal("Logo", HotFixWindow.PanelNow); // the logo stays for 2 s of real time
        // About half a second of the logo time is left, which StepUntil passes at a millisecond a
        // frame, roughly 500 frames.
        StepUntil(HasManagerOrRequest, "the configuration request");
        var view = (HotFixRecordingView)HotFixWindow.View!;
        // The history is searched because the hint may already have been replaced by another text.
        Assert.Contains(view.TextHistory, t => t.Text == L.Language(1));
        StepUntil(() => HasManager, "the hand-over");
        Assert.Equal(("3", "9"), (ServerConfig.PlatId, ServerConfig.DitchId));
        Assert.DoesNotContain(_errors, e => e.StartsWith("LaunchMono", StringComparison.Ordinal));
    }

    private bool HasManagerOrRequest() => _config.Requests > 0 || HasManager;

    [Fact]
    public void An_accepted_agreement_is_not_shown_again()
    {
        AssetDataPath.isUserAgreement = true;
        Preferences.SetInt("UserAgreement", 1);
        AssetDataPath.IsLogo = false;
        Launch();
        StepUntil(() => HasManager, "the hand-over");
        Assert.NotEqual("UserAgreementPanel", HotFixWindow.PanelNow);
    }

    [Fact]
    public void A_second_launch_component_does_nothing()
    {
        AssetDataPath.IsLogo = false;
        Launch();
        StepUntil(() => HasManager, "the hand-over");
        int requests = _config.Requests;
        SceneManager.LoadScene(LaunchScene.Name);
        // Thirty seconds of engine time, three times the resend interval, give a second component
        // ample chance to send a request if it were running.
        for (int i = 0; i < 30; i++) { _clock.Advance(1); Engine.Step(1f / 30); }
        Assert.Equal(requests, _config.Requests);
    }

    [Fact]
    public void The_sdk_hold_waits_for_InitCall()
    {
        AssetDataPath.IsLogo = false;
        // Sent before Launch, this event puts the launch on hold: in the two seconds stepped below
        // neither the splash is loaded nor a request sent. The event named InitCall then releases
        // it.
        SDKManager.GetInstance().JavaEvent("SetDic,Event.InitCall,1");
        Launch();
        for (int i = 0; i < 20; i++) { _clock.Advance(0.1); Engine.Step(1f / 30); }
        Assert.Equal(0, _config.Requests);
        Assert.Null(LaunchMono.DynamicTexture);

        SDKManager.GetInstance().JavaEvent("SetDic,InitCall,1");
        StepUntil(() => HasManager, "the hand-over after InitCall");
    }

    [Fact]
    public void A_silent_server_gets_a_new_request_every_ten_seconds()
    {
        AssetDataPath.IsLogo = false;
        // The server counts the request but leaves it open, so it stays pending and StepUntil
        // holds the clock. Only the explicit Advance calls below bring the timeout nearer.
        _config.Mode = ConfigMode.NeverAnswer;
        Launch();
        StepUntil(() => _config.Requests == 1, "the first request");
        for (int i = 0; i < 99; i++) { _clock.Advance(0.1); Engine.Step(1f / 30); } // 9.9 s
        Assert.DoesNotContain(_errors, e => e.Contains("超时10s重连"));
        // Two steps lead to 10.1 s, so that rounding in the sum of many 0.1 s steps cannot leave
        // the clock just short of the limit.
        for (int i = 0; i < 2; i++) { _clock.Advance(0.1); Engine.Step(1f / 30); }
        var timeouts = _errors.Where(e => e.StartsWith("LaunchMono.Update:超时10s重连http", StringComparison.Ordinal)).ToList();
        Assert.Single(timeouts);
        Assert.Contains("/login/getLoginParams?plat_id=3&ditch_id=9", timeouts[0]);
        StepUntil(() => _config.Requests == 2, "the second request");
        for (int i = 0; i < 101; i++) { _clock.Advance(0.1); Engine.Step(1f / 30); }
        StepUntil(() => _config.Requests == 3, "the third request");
        // Three requests go with two timeouts, since the third is still waiting.
        Assert.Equal(2, _errors.Count(e => e.Contains("超时10s重连")));
        Assert.False(HasManager);
    }

    [Theory]
    [InlineData(ConfigMode.Malformed)]
    [InlineData(ConfigMode.ServerError)]
    public void A_bad_answer_shows_the_retry_prompt_whose_button_tries_again(ConfigMode mode)
    {
        AssetDataPath.IsLogo = false;
        _config.Mode = mode;
        Launch();
        StepUntil(() => HotFixWindow.PanelNow == "OneKeyPanel", "the retry prompt");
        var view = (HotFixRecordingView)HotFixWindow.View!;
        Assert.Equal(L.Language(2), view.Text("OneKeyPanel/Content"));
        Assert.Contains(_errors, e => e.StartsWith("LaunchMono.ConfigUrl_End:", StringComparison.Ordinal));
        Assert.False(HasManager);

        // The mode must change before the click, because the click sends the new request.
        _config.Mode = ConfigMode.Normal;
        HotFixWindow.OnConfirmClick();
        StepUntil(() => HasManager, "the hand-over after the retry");
        // One failed request and one retry: nothing is resent while the prompt waits for the
        // player.
        Assert.Equal(2, _config.Requests);
    }

    [Fact]
    public void A_missing_splash_is_reported_and_the_launch_goes_on()
    {
        File.Delete(Path.Combine(_package, "Loading1.png"));
        AssetDataPath.IsLogo = false;
        Launch();
        StepUntil(() => HasManager, "the hand-over");
        Assert.Contains(_errors, e => e.StartsWith("LaunchMono.Start_SdkInit: the packaged loading image could not be read", StringComparison.Ordinal));
        // No exit reason means that a missing splash is logged but not treated as fatal, unlike a
        // missing AppConfig.
        Assert.Null(ClientExit.Reason);
    }

    /// <summary>
    /// The three cases are a deleted file, an empty one, and XML whose root element is never
    /// closed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<config><plat_id>3</plat_id>")]
    public void A_missing_or_unreadable_AppConfig_stops_the_launch_with_the_reason_on_screen(string? content)
    {
        var file = Path.Combine(_package, "AppConfig");
        if (content == null) File.Delete(file);
        else File.WriteAllText(file, content);
        AssetDataPath.IsLogo = false;
        Launch();
        StepUntil(() => HotFixWindow.IsWaiting, "the failure prompt");
        // Further frames after the prompt give the launch time to go on wrongly before the request
        // count is checked.
        Frames.Step(30);

        Assert.Equal(0, _config.Requests);
        Assert.False(HasManager);
        Assert.Contains(_errors, e => e.StartsWith("LaunchMono.Start_SdkInit: the packaged AppConfig could not be read", StringComparison.Ordinal));
        Assert.Contains("has no readable launch file AppConfig", ClientExit.Reason, StringComparison.Ordinal);
        Assert.Contains(ClientExit.Reason!, HotFixWindow.PromptText, StringComparison.Ordinal);
        Assert.Equal(1, ClientExit.Code);

        // Reason and exit code are already set while the prompt is open; confirming it is what
        // asks the engine to quit.
        HotFixWindow.OnConfirmClick();
        Assert.True(Engine.QuitRequested);
    }

    [Fact]
    public void With_channel_5_no_connection_hint_is_shown()
    {
        AssetDataPath.IsLogo = false;
        AssetDataPath.ChannelStatus = 5;
        // Channel 5 reads Endpoint3, so that one has to point at the dev server too.
        BuildSettings.Endpoint3 = BuildSettings.Endpoint1;
        Launch();
        StepUntil(() => HasManager, "the hand-over");
        var view = HotFixWindow.View as HotFixRecordingView;
        // If no view exists, no hint was shown either, so null counts as a pass.
        Assert.False(view?.TextHistory.Any(t => t.Text == L.Language(1)) ?? false);
    }
}
