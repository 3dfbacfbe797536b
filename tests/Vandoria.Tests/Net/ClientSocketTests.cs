/*
 * Drives the singleton client over real loopback sockets, mostly against the dev game server and
 * in some tests against a bare listener that writes chosen frames. The client's network work
 * finishes on other threads, but its messages and events reach the handlers through Run, which the
 * tests call as if it were a frame. RunUntil therefore waits while delivering, and WaitFor waits
 * without delivering, which lets events and messages pile up on purpose. Address, port and receive
 * budget are static settings, so they are set before Connect and the budget is put back after each
 * test.
 */
using DevServer.Game;
using Kovel;

namespace Vandoria.Tests.Net;

/// <summary>The game-server client against the dev server's game server on 127.0.0.1.</summary>
public sealed class ClientSocketTests : IAsyncLifetime
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _serverLog = new();
    private readonly GameServer _server;
    /// <summary>
    /// The handlers registered in InitializeAsync fill this list and _messages during Run, so a
    /// test reads them between its own calls of Run.
    /// </summary>
    private readonly List<int> _events = new();
    private readonly List<(long Seq, int Proto, byte[] Payload)> _messages = new();
    private ClientSocket _client = null!;

    public ClientSocketTests() => _server = new GameServer(0, _serverLog.Enqueue);

    public Task InitializeAsync()
    {
        Engine.Reset();
        // Dropping the old singleton first makes GetInstance build a client with empty lists and
        // no socket from an earlier test.
        ClientSocket.DropInstance();
        _server.TickSeconds = 0;
        _server.Start();
        ServerConfig.Ip = "127.0.0.1";
        // The server was created with port 0, which lets the system choose, so the real port can
        // be read only once Start has bound it.
        ServerConfig.Port = _server.Port;
        _client = ClientSocket.GetInstance();
        _client.LuaDispatchEvent((s, p, b) => _messages.Add((s, p, b)), e => _events.Add(e));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The budget is static and would otherwise carry over from the test that lowers it.
        ClientSocket.ReceiveBudgetBytes = DefaultBudget;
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

    /// <summary>
    /// Waits without calling Run, so whatever arrives meanwhile stays queued in the client. Use it
    /// to inspect PendingEvents or QueuedReceiveBytes, where RunUntil would deliver and empty them.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(15))) throw new TimeoutException("waited in vain for " + what);
    }

    /// <summary>
    /// Event 0 reports the connection, and the login is queued only after it. Both waits search the
    /// whole of _events and _messages, so a test that logs in a second time must clear the two
    /// lists first or the old entries satisfy the waits at once.
    /// </summary>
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
        // The connection has to be complete before frames are counted; otherwise event 0 could
        // miss the third Run.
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

        // With at most 50 per frame, 120 messages need three frames: 50, 50 and 20. The position
        // counts what was sent, while the list keeps its 120 entries until ProtoClean.
        int[] expected = [50, 100, 120];
        foreach (var total in expected)
        {
            _client.Run();
            Assert.Equal(total, _client.SendIndex);
            // The exact count works because the server's Received leaves out the login.
            WaitFor(() => _server.Received.Count == total, $"{total} messages at the server");
        }
        Assert.Equal(120, _client.SendListNumbers.Length);

        // The scripts' part: acknowledgements clean the list.
        RunUntil(() => _messages.Any(m => m.Proto == SampleProtocol.Ack && SampleProtocol.Decode(m.Payload).Number(1) == 120), "ack 120");
        var lastAck = _messages.Where(m => m.Proto == SampleProtocol.Ack).Max(m => SampleProtocol.Decode(m.Payload).Number(1));
        // The last acknowledged number is 120, the last entry, so cleaning up to it empties the
        // list and takes the position from 120 back to 0.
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
        // Number 0 marks a message that is not kept for replay. It leaves the list once sent, so
        // the position counts message 5 alone.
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
        // The pong shows that the server has handled traffic sent after the chat was queued, which
        // gives the missing chat below its meaning.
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
        // Without clearing, ConnectAndLogin would accept event 0 and the login reply of the first
        // connection, and First below would read the old reply.
        _messages.Clear();
        _events.Clear();
        _client.IsSuspendSend(true); // nothing but the login until the server says what it holds
        ConnectAndLogin();
        // Field 4 of the login reply carries how many numbered messages the server holds, here 30.
        long held = SampleProtocol.Decode(_messages.First(m => m.Proto == SampleProtocol.LoginReply).Payload).Number(4);
        Assert.Equal(30, held);
        // Entries 1 to 30 are dropped and the rest numbered on from 30, so they stay 31 to 60. The
        // position returns to the start of the list, which sends 31 to 50 again: they had been
        // written to the lost connection but not read by the server.
        long last = _client.ReconnectionRevise(held);
        Assert.Equal(60, last);
        Assert.Equal(Enumerable.Range(31, 30).Select(i => (long)i), _client.SendListNumbers);
        _client.IsSuspendSend(false);
        // The 30 remaining messages fit into one frame's limit of 50.
        _client.Run();
        WaitFor(() => _server.Received.Count == 60, "all 60 messages");

        // Comparing the texts in order catches a lost, doubled or swapped message, which the count
        // of 60 alone would not.
        var texts = _server.Received.Select(r => SampleProtocol.Decode(r.Payload).String(1)).ToList();
        Assert.Equal(Enumerable.Range(1, 60).Select(i => "n" + i), texts);
    }

    [Fact]
    public void A_refused_connection_after_a_first_success_raises_event_1()
    {
        _client.Connect();
        RunUntil(() => _events.Contains(0), "event 0");
        // Binding to port 0 and stopping again yields a port number that was free a moment ago, so
        // connecting to it is refused.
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
        // Events are delivered every third frame, so six frames include two delivery rounds in
        // which a stray event would show.
        for (int i = 0; i < 6; i++) _client.Run();
        Assert.Empty(_events);
    }

    [Fact]
    public void A_login_queued_for_a_connection_that_died_does_not_go_out_on_the_next_one()
    {
        // The scripts' usual handlers: log in on event 0, reconnect on event 2.
        _client.LuaDispatchEvent((s, p, b) => _messages.Add((s, p, b)), code =>
        {
            _events.Add(code);
            if (code == 0) _client.SendPriority(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, "alice")));
            if (code == 2)
            {
                _client.Closed();
                _client.Connect();
            }
        });
        _client.Connect();
        // Waiting without Run keeps event 0 undelivered, so the drop adds event 2 behind it and
        // one round has to deliver both.
        WaitFor(() => _server.ConnectionCount == 1, "the first connection");
        _server.DropAll();
        WaitFor(() => _client.PendingEvents.SequenceEqual([0, 2]), "events 0 and 2 waiting together");

        // One delivery round hands over both: the login is queued, then the connection is replaced.
        RunUntil(() => _messages.Any(m => m.Proto == SampleProtocol.LoginReply), "the login reply on the second connection");
        // The second connection carries its bytes in order, so a stale login queued ahead of the
        // ping would have been handled before the pong came back. The login count below is
        // therefore final.
        _client.SendPriority(0, SampleProtocol.Ping, SampleProtocol.Encode((1, 5L)));
        RunUntil(() => _messages.Any(m => m.Proto == SampleProtocol.Pong), "the pong after the login");

        Assert.Equal(2, _server.ConnectionCount);
        Assert.Single(_serverLog, l => l == "GameServer: login 'alice' accepted");
        // The first 0 queues a login, 2 discards it through Closed and connects again, and the
        // second 0 queues the login that goes out.
        Assert.Equal([0, 2, 0], _events);
    }

    [Fact]
    public void Closed_forgets_the_priority_list_and_the_undelivered_events_but_keeps_the_send_list()
    {
        _client.Connect();
        // Event 0 must still be waiting when Closed is called, hence no Run before it.
        WaitFor(() => _client.PendingEvents.Length == 1, "event 0 waiting");
        _client.SendPriority(0, SampleProtocol.Ping, SampleProtocol.Encode((1, 1L)));
        _client.Send(7, SampleProtocol.ChatSend, Chat("kept"));
        _client.Closed();
        Assert.Equal(0, _client.PriorityCount);
        Assert.Empty(_client.PendingEvents);
        Assert.Equal([7L], _client.SendListNumbers);
    }

    private const long DefaultBudget = 64L * 1024 * 1024;

    /// <summary>A hostile server on 127.0.0.1 that writes whatever the test gives it to the first client.</summary>
    private static (System.Net.Sockets.TcpListener Listener, Task<System.Net.Sockets.Socket> Accepted) HostileServer()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        ServerConfig.Port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        return (listener, listener.AcceptSocketAsync());
    }

    /// <summary>
    /// Marks one byte in every 4096 with its block number plus seq, so a shifted block or a payload
    /// from another message fails the comparison. For seq 2, the byte at 12288 is 3 + 2 = 5; larger
    /// sums wrap at 256.
    /// </summary>
    private static byte[] Frame(long seq, int payloadBytes)
    {
        var payload = new byte[payloadBytes];
        for (int i = 0; i < payload.Length; i += 4096) payload[i] = (byte)(i / 4096 + seq);
        return GameFrame.Build(seq, 42, payload);
    }

    [Fact]
    public async Task Past_the_default_receive_budget_the_connection_is_closed_as_a_read_error()
    {
        Assert.Equal(DefaultBudget, ClientSocket.ReceiveBudgetBytes);
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var (listener, accepted) = HostileServer();
        using var _ = listener;
        _client.Connect();
        using var peer = await accepted;
        const int Payload = 25 * 1024 * 1024; // three of them are more than the 64 MB the client holds
        var frames = Enumerable.Range(1, 3).Select(i => Frame(i, Payload)).ToArray();
        // Send blocks once the socket buffers are full, so the writing runs beside the waiting
        // below.
        var writes = Task.Run(() =>
        {
            try
            {
                foreach (var f in frames) peer.Send(f);
            }
            catch (System.Net.Sockets.SocketException) { } // the client hangs up part-way
        });
        // No Run happens here: delivery would free the budget. Two payloads make 50 MB and fit;
        // the third would bring the total to 75 MB and ends the connection.
        WaitFor(() => _client.PendingEvents.Contains(2), "event 2");
        await writes.WaitAsync(TimeSpan.FromSeconds(15));

        // The client closed its end: the peer reads the end of the stream.
        peer.ReceiveTimeout = 15000;
        Assert.Equal(0, peer.Receive(new byte[16]));

        // What fitted is still delivered, whole and in order, and the budget is free again.
        RunUntil(() => _events.Contains(2), "event 2 delivered");
        Assert.Equal([1L, 2L], _messages.Select(m => m.Seq));
        // The payload starts at byte 14, after 4 bytes of length, 8 of sequence number and 2 of
        // protocol id.
        Assert.All(_messages, m => Assert.Equal(frames[m.Seq - 1].AsSpan(14).ToArray(), m.Payload));
        Assert.Equal(0, _client.QueuedReceiveBytes);
        Engine.Step(0.01f); // deliver the receive thread's log line
        Assert.Contains(errors, e => e.StartsWith("ClientSocket.ReceiveSorket: ", StringComparison.Ordinal) && e.Contains("budget of 67108864", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_smaller_budget_counts_what_waits_and_frees_it_on_delivery()
    {
        // The budget is a setting: "statics" in settings.json or --set on the command line.
        Assert.True(BuildSettings.SetStatic("ClientSocket.ReceiveBudgetBytes", (3 * (1000 + ClientSocket.RecordOverhead)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var (listener, accepted) = HostileServer();
        using var _ = listener;
        _client.Connect();
        using var peer = await accepted;
        for (int i = 1; i <= 3; i++) peer.Send(Frame(i, 1000));
        WaitFor(() => _client.QueuedReceiveBytes == 3 * (1000 + ClientSocket.RecordOverhead), "three messages waiting");
        RunUntil(() => _messages.Count == 3, "the three messages");
        Assert.Equal(0, _client.QueuedReceiveBytes);

        // Delivered messages no longer count: three more fit; a fourth while they wait does not.
        for (int i = 4; i <= 7; i++) peer.Send(Frame(i, 1000));
        WaitFor(() => _client.PendingEvents.Contains(2), "event 2 for the fourth waiting message");
        RunUntil(() => _messages.Count == 6, "messages 4 to 6");
        Assert.Equal([1L, 2L, 3L, 4L, 5L, 6L], _messages.Select(m => m.Seq));
    }

    [Fact]
    public async Task A_received_payload_is_copied_once()
    {
        var (listener, accepted) = HostileServer();
        using var _ = listener;
        _client.Connect();
        using var peer = await accepted;
        const int Payload = 16 * 1024 * 1024;
        var frame = Frame(1, Payload);
        // The frame is built and the connection made before measuring, because the counter covers
        // the whole process and would include both.
        WaitFor(() => _client.IsConnected, "the connection");
        long before = GC.GetTotalAllocatedBytes(precise: true);
        peer.Send(frame);
        WaitFor(() => _client.QueuedReceiveBytes > 0, "the message queued");
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // The limit is 24 MB for a payload of 16 MB: one copy fits with room for small
        // allocations, while a second would bring it to 32 MB.
        Assert.True(allocated < Payload * 3L / 2, $"{allocated} bytes allocated to receive a payload of {Payload}");
        RunUntil(() => _messages.Count == 1, "the message");
        Assert.Equal(frame.AsSpan(14).ToArray(), _messages[0].Payload);
    }

    [Fact]
    public void Chat_reaches_every_logged_in_client()
    {
        ConnectAndLogin("alice");
        _client.Send(1, SampleProtocol.ChatSend, Chat("你好"));
        _client.Run();
        RunUntil(() => _messages.Any(m => m.Proto == SampleProtocol.ChatMessage), "the broadcast");
        // The broadcast comes back to its sender too, with the user name in field 1 and the text
        // in field 2. The Chinese text shows that non-ASCII characters survive both directions.
        var chat = SampleProtocol.Decode(_messages.First(m => m.Proto == SampleProtocol.ChatMessage).Payload);
        Assert.Equal("alice", chat.String(1));
        Assert.Equal("你好", chat.String(2));
    }
}
