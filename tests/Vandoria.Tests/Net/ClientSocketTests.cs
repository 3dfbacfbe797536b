using DevServer.Game;
using Kovel;

namespace Vandoria.Tests.Net;

/// <summary>The game-server client against the dev server's game server on 127.0.0.1.</summary>
public sealed class ClientSocketTests : IAsyncLifetime
{
    private readonly GameServer _server = new(0, _ => { });
    private readonly List<int> _events = new();
    private readonly List<(long Seq, int Proto, byte[] Payload)> _messages = new();
    private ClientSocket _client = null!;

    public Task InitializeAsync()
    {
        Engine.Reset();
        ClientSocket.DropInstance();
        _server.TickSeconds = 0;
        _server.Start();
        ServerConfig.Ip = "127.0.0.1";
        ServerConfig.Port = _server.Port;
        _client = ClientSocket.GetInstance();
        _client.LuaDispatchEvent((s, p, b) => _messages.Add((s, p, b)), e => _events.Add(e));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        ClientSocket.DropInstance();
        await _server.DisposeAsync();
    }

    /// <summary>Runs frames until the condition holds; network completions arrive on other threads.</summary>
    private void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            _client.Run();
            Thread.Yield();
        }
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(15))) throw new TimeoutException("waited in vain for " + what);
    }

    private void ConnectAndLogin(string user = "alice")
    {
        _client.Connect();
        RunUntil(() => _events.Contains(0), "event 0");
        _client.SendPriority(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, user)));
        _client.Run();
        RunUntil(() => _messages.Any(m => m.Proto == SampleProtocol.LoginReply), "the login reply");
    }

    private static byte[] Chat(string text) => SampleProtocol.Encode((1, text));

    [Fact]
    public void Events_arrive_every_third_frame_and_once_each()
    {
        _client.Connect();
        WaitFor(() => _client.IsConnected, "the connection");
        _client.Run();
        _client.Run();
        Assert.Empty(_events);
        _client.Run();
        Assert.Equal([0], _events);
    }

    [Fact]
    public void A_long_send_list_goes_out_fifty_per_frame_and_stays_until_acknowledged()
    {
        ConnectAndLogin();
        for (int i = 1; i <= 120; i++) _client.Send(i, SampleProtocol.ChatSend, Chat("m" + i));

        int[] expected = [50, 100, 120];
        foreach (var total in expected)
        {
            _client.Run();
            Assert.Equal(total, _client.SendIndex);
            WaitFor(() => _server.Received.Count == total, $"{total} messages at the server");
        }
        Assert.Equal(120, _client.SendListNumbers.Length);

        // The scripts' part: acknowledgements clean the list.
        RunUntil(() => _messages.Any(m => m.Proto == SampleProtocol.Ack && SampleProtocol.Decode(m.Payload).Number(1) == 120), "ack 120");
        var lastAck = _messages.Where(m => m.Proto == SampleProtocol.Ack).Max(m => SampleProtocol.Decode(m.Payload).Number(1));
        _client.ProtoClean((int)lastAck);
        Assert.Empty(_client.SendListNumbers);
        Assert.Equal(0, _client.SendIndex);
    }

    [Fact]
    public void Unnumbered_messages_are_sent_once_and_forgotten()
    {
        ConnectAndLogin();
        _client.Send(0, SampleProtocol.ChatSend, Chat("once"));
        _client.Send(5, SampleProtocol.ChatSend, Chat("kept"));
        _client.Run();
        Assert.Equal([5L], _client.SendListNumbers);
        Assert.Equal(1, _client.SendIndex);
        WaitFor(() => _server.Received.Count == 2, "both messages");
    }

    [Fact]
    public void While_suspended_only_the_priority_list_goes_out()
    {
        ConnectAndLogin();
        _client.IsSuspendSend(true);
        _client.Send(1, SampleProtocol.ChatSend, Chat("waits"));
        _client.SendPriority(0, SampleProtocol.Ping, SampleProtocol.Encode((1, 77L)));
        _client.Run();
        RunUntil(() => _messages.Any(m => m.Proto == SampleProtocol.Pong), "the pong");
        Assert.Equal(0, _client.SendIndex);
        Assert.DoesNotContain(_server.Received, r => r.ProtocolId == SampleProtocol.ChatSend);

        _client.IsSuspendSend(false);
        _client.Run();
        WaitFor(() => _server.Received.Any(r => r.ProtocolId == SampleProtocol.ChatSend), "the chat after resume");
    }

    [Fact]
    public void A_dropped_connection_is_replayed_exactly_once_after_reconnecting()
    {
        _server.DropConnectionsAfter(31); // the login and 30 messages
        ConnectAndLogin();
        for (int i = 1; i <= 60; i++) _client.Send(i, SampleProtocol.ChatSend, Chat("n" + i));
        _client.Run(); // 50 go out; the server reads 30 and hangs up
        RunUntil(() => _events.Contains(2), "event 2");
        Assert.Equal(30, _server.Received.Count);

        // The scripts reconnect, learn what the server holds, renumber the rest and replay.
        _server.DropConnectionsAfter(0);
        _client.Closed();
        _messages.Clear();
        _events.Clear();
        _client.IsSuspendSend(true); // nothing but the login until the server says what it holds
        ConnectAndLogin();
        long held = SampleProtocol.Decode(_messages.First(m => m.Proto == SampleProtocol.LoginReply).Payload).Number(4);
        Assert.Equal(30, held);
        long last = _client.ReconnectionRevise(held);
        Assert.Equal(60, last);
        Assert.Equal(Enumerable.Range(31, 30).Select(i => (long)i), _client.SendListNumbers);
        _client.IsSuspendSend(false);
        _client.Run();
        WaitFor(() => _server.Received.Count == 60, "all 60 messages");

        var texts = _server.Received.Select(r => SampleProtocol.Decode(r.Payload).String(1)).ToList();
        Assert.Equal(Enumerable.Range(1, 60).Select(i => "n" + i), texts);
    }

    [Fact]
    public void A_refused_connection_after_a_first_success_raises_event_1()
    {
        _client.Connect();
        RunUntil(() => _events.Contains(0), "event 0");
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int deadPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now

        ServerConfig.Port = deadPort;
        _client.Connect();
        RunUntil(() => _events.Contains(1), "event 1");
    }

    [Fact]
    public async Task A_malformed_frame_ends_the_receive_thread_with_event_2()
    {
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        ConnectAndLogin();
        await _server.SendMalformedAsync();
        RunUntil(() => _events.Contains(2), "event 2");
        Engine.Step(0.01f); // deliver the receive thread's log line
        Assert.Contains(errors, e => e.StartsWith("ClientSocket.ReceiveSorket: ", StringComparison.Ordinal));
    }

    [Fact]
    public void After_Closed_the_old_socket_raises_nothing()
    {
        ConnectAndLogin();
        _events.Clear();
        _client.Closed();
        _server.DropAll();
        for (int i = 0; i < 6; i++) _client.Run();
        Assert.Empty(_events);
    }

    [Fact]
    public void Chat_reaches_every_logged_in_client()
    {
        ConnectAndLogin("alice");
        _client.Send(1, SampleProtocol.ChatSend, Chat("你好"));
        _client.Run();
        RunUntil(() => _messages.Any(m => m.Proto == SampleProtocol.ChatMessage), "the broadcast");
        var chat = SampleProtocol.Decode(_messages.First(m => m.Proto == SampleProtocol.ChatMessage).Payload);
        Assert.Equal("alice", chat.String(1));
        Assert.Equal("你好", chat.String(2));
    }
}
