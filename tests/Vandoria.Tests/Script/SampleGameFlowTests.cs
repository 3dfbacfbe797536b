/*
 * Plays whole sessions of the sample game: login, role choice, chat, settings, pausing, lost
 * connections and bad server lists. The constructor starts the game server, then an HTTP host that
 * hands out its address. A test writes the script package, starts the script host and steps frames
 * until an expected log line appears, pressing buttons and filling fields by object name in
 * between. Log lines are thus both the signal to go on and much of what is checked. The server
 * list, the user variable and anything else the scripts read at start must be set before
 * ScriptHostSetup.Start.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using DevServer;
using DevServer.Game;
using Kovel;
using Kovel.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vandoria.Tests.UI.Components;

namespace Vandoria.Tests.Script;

/// <summary>
/// The sample game's scripts driven through their own screens, against a real game server and a server
/// list on 127.0.0.1.
/// </summary>
public sealed class SampleGameFlowTests : IDisposable
{
    private readonly ScriptHostSetup _setup = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number can be read from Port only after
    /// Start.
    /// </summary>
    private readonly GameServer _game = new(0);
    private readonly DevServerHost _http;
    /// <summary>
    /// The endpoint reads this field on each request, so a test can swap the answer after the HTTP
    /// host has started, as long as the game has not asked yet.
    /// </summary>
    private string _serverList = "";

    public SampleGameFlowTests()
    {
        _game.Start();
        _serverList = "[{\"id\":1,\"name\":\"Test realm\",\"ip\":\"127.0.0.1\",\"port\":" + _game.Port + "}]";
        var options = new DevServerOptions { Output = null };
        options.Endpoints.Add(app => app.MapGet("/serverlist", () => Results.Text(_serverList, "application/json")));
        _http = DevServerHost.Start(options);
        ServerConfig.ServerList = _http.BaseAddress + "serverlist";
        // With this variable set the game logs in by itself; without it the login screen waits for
        // a player. It belongs to the whole process, so it is cleared here and again in Dispose.
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", null);
    }

    public void Dispose()
    {
        // The client's connection goes first, so it is no longer there to notice the servers
        // shutting down.
        ClientSocket.DropInstance();
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", null);
        ServerConfig.ServerList = null;
        _http.Dispose();
        // Dispose cannot await, so it blocks until the game server has stopped.
        _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The query runs anew on each read, so a caller polling it sees lines logged since the last
    /// frame.
    /// </summary>
    private IEnumerable<string> Lines => _setup.Logs.Select(l => l.Text);

    /// <summary>
    /// The whole line must match. Tests that know only the beginning of a line search Lines
    /// themselves.
    /// </summary>
    private bool Logged(string line) => Lines.Contains(line);

    private void StepUntilLogged(string line) => Frames.StepUntil(() => Logged(line), "the log line '" + line + "'");

    /// <summary>
    /// Fails with the component type and object name, which says more than a null reference further
    /// on would.
    /// </summary>
    private static T Find<T>(string name) where T : class =>
        GameObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    private static string Status => Find<Text>("Status").TextValue;

    [Fact]
    public void A_player_logs_in_from_the_login_screen_and_chats()
    {
        SampleScripts.WritePackage();
        ScriptHostSetup.Start();
        StepUntilLogged("sample: initialized");

        // An empty name is refused on the screen, before anything goes out.
        Find<InputField>("User").Text = "   ";
        Find<Button>("Login").Press();
        // The name is three spaces, so blank input counts as empty too.
        Assert.Equal("Enter a user name.", Status);
        Assert.False(Logged("sample: connected"));

        Find<InputField>("User").Text = "carol";
        Find<Button>("Login").Press();
        StepUntilLogged("sample: logged in");
        Find<Button>("Enter").Press();

        Find<InputField>("Line").Text = "good morning";
        Find<Button>("Send").Press();
        StepUntilLogged("ChatPanel: carol: good morning");
        Assert.Equal("", Find<InputField>("Line").Text);
        // Spaces within the message become non-breaking ones in the panel, while the log line
        // above keeps plain spaces.
        Assert.Contains("<color=#7fd0ff>carol</color>:\u00A0good\u00A0morning", Find<Text>("Lines").TextValue);

        // Another player's line break cannot forge a line of the log.
        using var other = SayAsAnotherPlayer("mallory", "x\nsample: logged in");
        StepUntilLogged("ChatPanel: mallory: x sample: logged in");
        // Had the line break survived, its second half would be logged as a line of its own, equal
        // to this milestone, and there would be two.
        Assert.Single(Lines, "sample: logged in");
        Assert.Empty(_setup.Errors);
    }

    /// <summary>
    /// Press and release each get a frame of their own; with both set before a single frame, the
    /// button would already be up when input is read.
    /// </summary>
    private static void ClickAt(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Input.SetMouseButton(0, true);
        Frames.Step(1);
        Input.SetMouseButton(0, false);
        Frames.Step(1);
    }

    /// <summary>
    /// Takes the X and Y of the transformed point directly as screen pixels and drops Z.
    /// </summary>
    private static Vector2 ScreenOf(LinkImageText text, Vector2 local)
    {
        var p = text.Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    private static void Press(string button) => Find<Button>(button).Press();

    [FontFact]
    public void Chat_lines_carry_stickers_and_links_and_another_players_markup_stays_inert()
    {
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", "carol");
        SampleScripts.WritePackage();
        ScriptHostSetup.Start();
        StepUntilLogged("ChatPanel: carol: hello from carol");
        var lines = Find<LinkImageText>("Lines");

        // The picker puts a sticker's token into the line; the panel shows the sticker with its four frames.
        Press("Stickers");
        Press("Sticker100");
        // The picker leaves the scene only once a frame has passed.
        Frames.Step(1);
        Assert.Null(GameObject.Find("StickerPicker"));
        Assert.Equal("[s:100]", Find<InputField>("Line").Text);
        Press("Send");
        StepUntilLogged("ChatPanel: carol: [s:100]");
        // Disabled images may stay in QuadImages, so only the enabled ones count as shown.
        var sticker = Assert.Single(lines.QuadImages, i => i.Enabled);
        Assert.Equal("100", sticker.Sprite?.Name);
        Assert.Equal(["100", "101", "102", "103"], lines.Stickers[100].sprites.Select(s => s!.Name));

        // Mark-up typed by another player shows as typed (angle brackets as look-alikes) and makes nothing:
        // no colour, no image, no link of its own; only the whitelisted item token becomes a link.
        using var other = SayAsAnotherPlayer("mallory", "<color=red>x</color><quad name=1 size=9 width=99 frame=x/><a href=p:1 g=zz>y</a>[s:999][item:2]");
        StepUntilLogged("ChatPanel: mallory: <color=red>x</color><quad name=1 size=9 width=99 frame=x/><a href=p:1 g=zz>y</a>[s:999][item:2]");
        Frames.Step(2);
        Assert.Contains("‹color=red›x‹/color›‹quad\u00A0name=1", lines.TextValue);
        Assert.DoesNotContain("<color=red>", lines.TextValue);
        // Still only the sticker sent by carol: neither the typed quad tag nor the unknown [s:999]
        // has added an image.
        Assert.Single(lines.QuadImages, i => i.Enabled);
        // Each chat line numbers its sender's link: p:1 and p:2 are the two lines by carol, p:3 is
        // the line by mallory, and i:2 is the item in it. Hence index 2 for the name and index 3
        // for the item below.
        Assert.Equal(["p:1", "p:2", "p:3", "i:2"], lines.HrefInfos.Select(h => h.name));

        // The sender's name starts a whisper; the item link shows the item's line of the item table.
        var name = lines.HrefInfos[2];
        Assert.NotEmpty(name.boxes);
        ClickAt(ScreenOf(lines, name.boxes[0].Center));
        Assert.Equal("/w mallory ", Find<InputField>("Line").Text);
        // A second click too soon could count as a double click together with the first.
        Frames.Step(30); // past the double-click window
        ClickAt(ScreenOf(lines, lines.HrefInfos[3].boxes[0].Center));
        Assert.True(Logged("ChatPanel: item Leather Cap: 6 coins"));
        Assert.EndsWith("<color=#ffc04a>Leather\u00A0Cap:\u00A06\u00A0coins</color>", lines.TextValue);
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void The_quality_level_is_stored_applied_at_start_and_the_panel_toggles_the_frame_rate_and_frame_times()
    {
        Preferences.SetInt("GraphicsQuality", 1);
        Preferences.Save();
        // Reloading after saving makes the scripts start from the stored value, not from one held
        // only in memory.
        Preferences.Reload();
        SampleScripts.WritePackage();
        ScriptHostSetup.Start();
        StepUntilLogged("sample: initialized");
        Assert.True(Logged("Settings: quality 1 applied"));
        Assert.Equal(Lumora.GraphicsDetails.Quality.Low, Lumora.GraphicsDetails.QualityLevel);

        Press("SettingsButton");
        Assert.True(GameObject.Find("SettingsPanel")!.ActiveSelf);
        Press("Quality2");
        // The stored levels start at 1 and those of GraphicsSetup at 0, so choosing 2 gives 1 here
        // and Medium in GraphicsDetails.
        Assert.Equal(1, Lumora.GraphicsSetup.QualityLevel);
        Assert.Equal(Lumora.GraphicsDetails.Quality.Medium, Lumora.GraphicsDetails.QualityLevel);
        // Drops values that were only set in memory, so the 2 read next shows that the panel saved
        // its choice.
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("GraphicsQuality"));

        Press("FpsToggle");
        Assert.True(AssetDataPath.IsFps);
        Assert.NotNull(GameObject.Find("FPS")?.GetComponent<FPS>());
        Assert.Equal("Frame rate: on", GameObject.Find("FpsToggle")!.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!.TextValue);

        // The switch is static. If an assertion fails while it is on, the finally block keeps
        // later tests from running with timing enabled.
        try
        {
            Press("FrameTimesToggle");
            Frames.Step(12);
            // The first line gives the whole frame and the others one phase each, as a name, a
            // colon and a time; only the names are compared, as the times vary.
            var shown = Find<Text>("FrameTimeLines").TextValue.Split('\n');
            Assert.StartsWith("Frame ", shown[0]);
            Assert.Equal(["Input", "Physics", "Update", "Routines", "Animation", "Particles", "Late update", "UI layout", "UI canvas",
                "Rendering", "GUI", "Audio", "Present (frame end)", "Scripts (in updates)", "Network (in update)"], shown.Skip(1).Select(l => l[..l.IndexOf(':')]));
            Assert.True(FramePhaseTimes.FrameMilliseconds > 0);
            Assert.True(ScriptHostTimes.ScriptMilliseconds > 0);
            Press("FrameTimesToggle");
            Assert.False(FramePhaseTimes.Enabled);
        }
        finally
        {
            FramePhaseTimes.Enabled = false;
        }
    }

    private static string Role => Find<Text>("Role").TextValue;

    [Fact]
    public void After_the_login_a_player_chooses_a_role_with_arrows_and_clicks_and_enters_the_world_with_it()
    {
        SampleScripts.WritePackage();
        var host = ScriptHostSetup.Start();
        StepUntilLogged("sample: initialized");
        Find<InputField>("User").Text = "heidi";
        Find<Button>("Login").Press();
        StepUntilLogged("sample: logged in");

        // No bundles here: the stage is skipped with a warning, the choice itself still works.
        Assert.Contains(_setup.Logs, l => l.Type == LogType.Warning && l.Text.StartsWith("RoleSelect: cannot build the stage", StringComparison.Ordinal));
        Assert.Null(GameObject.Find("Role stage"));
        Assert.Equal("Choose your role, heidi", Find<Text>("Title").TextValue);
        // The list starts with the role shown first, Crimson. Three times Next gives Forest, Azure
        // and, past the end, Crimson again; Previous wraps back to Azure, and Pick 2 goes straight
        // to Forest.
        var seen = new List<string> { Role };
        foreach (var press in new[] { "Next", "Next", "Next", "Previous" })
        {
            Find<Button>(press).Press();
            seen.Add(Role);
        }
        Find<Button>("Pick 2").Press();
        seen.Add(Role);
        Assert.Equal(["Crimson", "Forest", "Azure", "Crimson", "Azure", "Forest"], seen);
        // Browsing commits nothing: neither the milestone nor the chat panel's input field may
        // exist before Enter is pressed.
        Assert.False(Logged("sample: role chosen"));
        Assert.Null(GameObject.Find("Line"));

        Find<Button>("Enter").Press();
        Assert.True(Logged("RoleSelect: heidi plays Forest"));
        var milestones = Lines.Where(l => l.StartsWith("sample: ", StringComparison.Ordinal)).ToList();
        // It must be the newest milestone, which also proves that it came after the login.
        Assert.Equal("sample: role chosen", milestones[^1]);
        // The world reads the chosen shirt; the chat panel takes over the screen.
        Assert.Equal(0.58, Convert.ToDouble(host.Vm.DoString("return require('Game/World').Shirt.G")[0]), 3);
        Assert.NotNull(GameObject.Find("Line"));
        // The role screen is removed over the next frames, not within the button press.
        Frames.Step(2);
        Assert.Null(GameObject.Find("Title"));
        Assert.Empty(_setup.Errors);
    }

    /// <summary>Logs in over a raw connection of its own and says one line; the connection stays open until disposed.</summary>
    private TcpClient SayAsAnotherPlayer(string user, string text)
    {
        var other = new TcpClient();
        other.Connect(IPAddress.Loopback, _game.Port);
        var stream = other.GetStream();
        // The login goes out first, as frame 0, and the chat line follows as frame 1 only after
        // the reply.
        stream.Write(GameFrame.Build(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, user))));
        // Without a limit, a server that never answers would hang the test run; this way the read
        // is cancelled after ten seconds and the test fails.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Skips other frames until the login reply arrives; a null frame ends the loop as well.
        while (GameFrame.ReadAsync(stream, timeout.Token).GetAwaiter().GetResult() is { } frame && frame.ProtocolId != SampleProtocol.LoginReply) { }
        stream.Write(GameFrame.Build(1, SampleProtocol.ChatSend, SampleProtocol.Encode((1, text))));
        return other;
    }

    [Fact]
    public void Pausing_reaches_the_game_and_resuming_pings_the_server()
    {
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", "frank");
        SampleScripts.WritePackage();
        ScriptHostSetup.Start();
        StepUntilLogged("sample: chat received");
        Assert.DoesNotContain("ping", Find<Text>("Info").TextValue);

        Engine.SetPaused(true);
        // The frame between the two calls lets the scripts see the pause before the resume
        // follows.
        Frames.Step(1);
        Engine.SetPaused(false);
        Frames.StepUntil(() => Find<Text>("Info").TextValue.Contains(" ms", StringComparison.Ordinal), "the ping round trip");

        // The two prefixes pick out the paused and resumed lines and leave out others of
        // Game.Main, such as the one about connecting.
        Assert.Equal(["Game.Main: paused", "Game.Main: resumed"], Lines.Where(l => l.StartsWith("Game.Main: p", StringComparison.Ordinal) || l.StartsWith("Game.Main: r", StringComparison.Ordinal)));
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void A_line_said_while_the_connection_is_down_arrives_once_after_the_reconnection()
    {
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", "dave");
        SampleScripts.WritePackage();
        ScriptHostSetup.Start();
        StepUntilLogged("ChatPanel: dave: hello from dave");

        _game.DropAll();
        // Waits until the client has noticed the loss; a line sent earlier might still go into the
        // dying connection, and the test would not show that it is kept.
        Frames.StepUntil(() => Lines.Any(l => l.StartsWith("Connection: the connection was lost", StringComparison.Ordinal)), "the lost connection");
        Find<InputField>("Line").Text = "still here";
        Find<Button>("Send").Press();

        StepUntilLogged("Connection: connected again");
        StepUntilLogged("ChatPanel: dave: still here");
        // A few more frames: a replay of the line would show up as a second copy.
        Frames.Step(30);
        Assert.Single(Lines, "ChatPanel: dave: still here");
        Assert.Single(Lines, "ChatPanel: dave: hello from dave");
        // The reconnection must not repeat this milestone, so one login line covers both
        // connections.
        Assert.Single(Lines, "sample: logged in");
    }

    [Fact]
    public void A_connection_attempt_times_out_after_real_seconds_not_after_frames()
    {
        // A listener whose queue is full (backlog 0, one connection waiting) leaves the next connect hanging.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        // Must stay open until the test ends, since it is this waiting connection that fills the
        // queue.
        using var filler = new TcpClient();
        filler.Connect(IPAddress.Loopback, port);
        _serverList = "[{\"id\":1,\"name\":\"Full realm\",\"ip\":\"127.0.0.1\",\"port\":" + port + "}]";
        var clock = new ManualClock();
        // The manual clock stands still while frames are stepped, so 1000 frames take no time as
        // the game measures it.
        Engine.UseClock(clock);
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", "grace");
        SampleScripts.WritePackage();
        ScriptHostSetup.Start();
        StepUntilLogged("Game.Main: connecting to Full realm");

        // However fast frames go, a connect still under way is not abandoned before its time.
        Frames.Step(1000);
        Assert.DoesNotContain(Lines, l => l.Contains("timed out", StringComparison.Ordinal));
        Assert.False(Logged("sample: connected"));

        // Five seconds on this clock reach the limit at once, without the test having to wait.
        clock.Advance(5);
        Frames.Step(2);
        Assert.Contains(Lines, l => l.StartsWith("Connection: the connection attempt timed out", StringComparison.Ordinal));
    }

    /// <summary>
    /// The third answer is valid JSON, but port 70000 lies above the highest possible port, 65535.
    /// Its only entry is therefore dropped, and the list counts as empty, as in the second case.
    /// </summary>
    [Theory]
    [InlineData("not json", "the server list is not JSON")]
    [InlineData("[]", "the server list holds no usable server")]
    [InlineData("[{\"name\":\"x\",\"ip\":\"127.0.0.1\",\"port\":70000}]", "the server list holds no usable server")]
    public void A_bad_server_list_is_reported_on_the_login_screen(string answer, string reason)
    {
        _serverList = answer;
        SampleScripts.WritePackage();
        ScriptHostSetup.Start();
        StepUntilLogged("sample: initialized");

        Find<InputField>("User").Text = "erin";
        Find<Button>("Login").Press();
        // The list is fetched over HTTP, so the reason appears some frames after the button press.
        Frames.StepUntil(() => Status.StartsWith("No server: ", StringComparison.Ordinal), "the status line");

        Assert.StartsWith("No server: " + reason, Status);
        Assert.False(Logged("sample: connected"));
    }
}
