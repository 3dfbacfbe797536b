/*
 * Tests the dev game server's chat through raw TCP clients that build and read frames themselves,
 * without the game client. LoginAsync gives each test a connected and accepted user, after which
 * chat lines are written to one stream and the broadcasts read from the others. The log lines the
 * server writes are collected in a concurrent queue, since they can come from its own threads, and
 * show which session it dropped.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using DevServer.Game;

namespace Vandoria.Tests.Net;

/// <summary>The dev game server with plain sockets for clients, one of which stops reading.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> _log = new();
    private readonly GameServer _server;

    public GameServerTests() => _server = new GameServer(0, _log.Enqueue) { TickSeconds = 0 };

    public Task InitializeAsync()
    {
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns only after the login reply, so the user is known to the server before a test sends
    /// chat. A receive buffer size has to be set before connecting to influence the window TCP
    /// offers. The caller disposes the client.
    /// </summary>
    private async Task<TcpClient> LoginAsync(string user, int receiveBuffer = 0)
    {
        var client = new TcpClient { NoDelay = true };
        if (receiveBuffer > 0) client.ReceiveBufferSize = receiveBuffer;
        await client.ConnectAsync("127.0.0.1", _server.Port);
        await client.GetStream().WriteAsync(GameFrame.Build(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, user))));
        var reply = await GameFrame.ReadAsync(client.GetStream(), CancellationToken.None);
        Assert.Equal(SampleProtocol.LoginReply, reply!.Value.ProtocolId);
        return client;
    }

    /// <summary>
    /// Skips frames that are not chat and returns the next line as "sender: text". A closed stream
    /// ends the loop and throws, and a silent one is cancelled after ten seconds, so a missing line
    /// fails the test.
    /// </summary>
    private static async Task<string> NextChatAsync(TcpClient client)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (await GameFrame.ReadAsync(client.GetStream(), timeout.Token) is { } frame)
            if (frame.ProtocolId == SampleProtocol.ChatMessage)
            {
                var m = SampleProtocol.Decode(frame.Payload);
                return m.String(1) + ": " + m.String(2);
            }
        throw new EndOfStreamException();
    }

    [Fact]
    public async Task A_whisper_reaches_the_named_player_and_the_sender_only()
    {
        using var alice = await LoginAsync("alice");
        using var bob = await LoginAsync("bob");
        using var bobby = await LoginAsync("bob by");
        using var carol = await LoginAsync("carol");
        async Task Say(string text, int seq) =>
            await alice.GetStream().WriteAsync(GameFrame.Build(seq, SampleProtocol.ChatSend, SampleProtocol.Encode((1, text))));

        // Names may contain spaces: "bob by hi" could also mean bob with the text "by hi", and the
        // longer name wins.
        await Say("/w bob by hi", 1); // the longest name that fits
        await Say("/w bo hi", 2); // nobody of that name: only the sender sees it
        await Say("/w bob hey", 3);
        await Say("all", 4);

        // Each reader compares its very next chat line, so a whisper delivered to the wrong player
        // would appear in place of the expected one. Carol's first line being "all" shows that she
        // got none of the three whispers.
        Assert.Equal("alice: /w bob by hi", await NextChatAsync(alice));
        Assert.Equal("alice: /w bo hi", await NextChatAsync(alice));
        Assert.Equal("alice: /w bob hey", await NextChatAsync(alice));
        Assert.Equal("alice: /w bob by hi", await NextChatAsync(bobby));
        Assert.Equal("alice: all", await NextChatAsync(bobby));
        Assert.Equal("alice: /w bob hey", await NextChatAsync(bob));
        Assert.Equal("alice: all", await NextChatAsync(bob));
        Assert.Equal("alice: all", await NextChatAsync(carol));
    }

    [Fact]
    public async Task A_client_that_stops_reading_holds_up_only_itself_and_is_dropped_past_its_queue_limit()
    {
        _server.SessionQueueLimitBytes = 4 * 1024 * 1024;
        using var slow = await LoginAsync("slow", receiveBuffer: 4096); // logs in, then never reads again
        using var fast = await LoginAsync("fast");
        var stream = fast.GetStream();
        const int Lines = 400; // about 13 MB of broadcast: more than the slow client's socket buffers and its queue limit
        var text = new string('x', 32 * 1024);
        // The fast client's own copies must not pile up past the limit while this test reads them: at most
        // 32 lines (1 MB) are sent ahead of what it has read, however slowly a loaded machine runs the reader.
        using var ahead = new SemaphoreSlim(32);
        // Sending runs beside the reading loop because each permit it waits for is released when
        // one broadcast has been read.
        var sending = Task.Run(async () =>
        {
            for (int i = 1; i <= Lines; i++)
            {
                await ahead.WaitAsync();
                await stream.WriteAsync(GameFrame.Build(i, SampleProtocol.ChatSend, SampleProtocol.Encode((1, text + i))));
            }
        });

        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        int chats = 0;
        while (chats < Lines)
        {
            var frame = await GameFrame.ReadAsync(stream, patience.Token);
            Assert.NotNull(frame);
            if (frame.Value.ProtocolId != SampleProtocol.ChatMessage) continue;
            chats++;
            ahead.Release();
            // The running number at the end of each text shows that the fast client lost nothing
            // and received the lines in order.
            Assert.Equal(text + chats, SampleProtocol.Decode(frame.Value.Payload).String(2));
        }
        await sending;
        // The slow client is dropped once, and the fast one, under the same limit, is not.
        Assert.Single(_log, l => l.StartsWith("GameServer: dropping slow: ", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.StartsWith("GameServer: dropping fast", StringComparison.Ordinal));
    }
}
