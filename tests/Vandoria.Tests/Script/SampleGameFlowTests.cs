using System.Net;
using System.Net.Sockets;
using DevServer;
using DevServer.Game;
using Kovel;
using Kovel.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vandoria.Tests.Script;

/// <summary>
/// The sample game's scripts driven through their own screens, against a real game server and a server
/// list on 127.0.0.1.
/// </summary>
public sealed class SampleGameFlowTests : IDisposable
{
    private readonly ScriptHostSetup _setup = new();
    private readonly GameServer _game = new(0);
    private readonly DevServerHost _http;
    private string _serverList = "";

    public SampleGameFlowTests()
    {
        _game.Start();
        _serverList = "[{\"id\":1,\"name\":\"Test realm\",\"ip\":\"127.0.0.1\",\"port\":" + _game.Port + "}]";
        var options = new DevServerOptions { Output = null };
        options.Endpoints.Add(app => app.MapGet("/serverlist", () => Results.Text(_serverList, "application/json")));
        _http = DevServerHost.Start(options);
        ServerConfig.ServerList = _http.BaseAddress + "serverlist";
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", null);
    }

    public void Dispose()
    {
        ClientSocket.DropInstance();
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", null);
        ServerConfig.ServerList = null;
        _http.Dispose();
        _game.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private IEnumerable<string> Lines => _setup.Logs.Select(l => l.Text);

    private bool Logged(string line) => Lines.Contains(line);

    private void StepUntilLogged(string line) => Frames.StepUntil(() => Logged(line), "the log line '" + line + "'");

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
        Assert.Contains("carol: good morning", Find<Text>("Lines").TextValue);

        // Another player's line break cannot forge a line of the log.
        using var other = SayAsAnotherPlayer("mallory", "x\nsample: logged in");
        StepUntilLogged("ChatPanel: mallory: x sample: logged in");
        Assert.Single(Lines, "sample: logged in");
        Assert.Empty(_setup.Errors);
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
        var seen = new List<string> { Role };
        foreach (var press in new[] { "Next", "Next", "Next", "Previous" })
        {
            Find<Button>(press).Press();
            seen.Add(Role);
        }
        Find<Button>("Pick 2").Press();
        seen.Add(Role);
        Assert.Equal(["Crimson", "Forest", "Azure", "Crimson", "Azure", "Forest"], seen);
        Assert.False(Logged("sample: role chosen"));
        Assert.Null(GameObject.Find("Line"));

        Find<Button>("Enter").Press();
        Assert.True(Logged("RoleSelect: heidi plays Forest"));
        var milestones = Lines.Where(l => l.StartsWith("sample: ", StringComparison.Ordinal)).ToList();
        Assert.Equal("sample: role chosen", milestones[^1]);
        // The world reads the chosen shirt; the chat panel takes over the screen.
        Assert.Equal(0.58, Convert.ToDouble(host.Vm.DoString("return require('Game/World').Shirt.G")[0]), 3);
        Assert.NotNull(GameObject.Find("Line"));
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
        stream.Write(GameFrame.Build(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, user))));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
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
        Frames.Step(1);
        Engine.SetPaused(false);
        Frames.StepUntil(() => Find<Text>("Info").TextValue.Contains(" ms", StringComparison.Ordinal), "the ping round trip");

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
        Frames.StepUntil(() => Lines.Any(l => l.StartsWith("Connection: the connection was lost", StringComparison.Ordinal)), "the lost connection");
        Find<InputField>("Line").Text = "still here";
        Find<Button>("Send").Press();

        StepUntilLogged("Connection: connected again");
        StepUntilLogged("ChatPanel: dave: still here");
        // A few more frames: a replay of the line would show up as a second copy.
        Frames.Step(30);
        Assert.Single(Lines, "ChatPanel: dave: still here");
        Assert.Single(Lines, "ChatPanel: dave: hello from dave");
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
        using var filler = new TcpClient();
        filler.Connect(IPAddress.Loopback, port);
        _serverList = "[{\"id\":1,\"name\":\"Full realm\",\"ip\":\"127.0.0.1\",\"port\":" + port + "}]";
        var clock = new ManualClock();
        Engine.UseClock(clock);
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", "grace");
        SampleScripts.WritePackage();
        ScriptHostSetup.Start();
        StepUntilLogged("Game.Main: connecting to Full realm");

        // However fast frames go, a connect still under way is not abandoned before its time.
        Frames.Step(1000);
        Assert.DoesNotContain(Lines, l => l.Contains("timed out", StringComparison.Ordinal));
        Assert.False(Logged("sample: connected"));

        clock.Advance(5);
        Frames.Step(2);
        Assert.Contains(Lines, l => l.StartsWith("Connection: the connection attempt timed out", StringComparison.Ordinal));
    }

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
        Frames.StepUntil(() => Status.StartsWith("No server: ", StringComparison.Ordinal), "the status line");

        Assert.StartsWith("No server: " + reason, Status);
        Assert.False(Logged("sample: connected"));
    }
}
