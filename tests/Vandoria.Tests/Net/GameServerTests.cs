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

    [Fact]
    public async Task A_client_that_stops_reading_holds_up_only_itself_and_is_dropped_past_its_queue_limit()
    {
        _server.SessionQueueLimitBytes = 4 * 1024 * 1024;
        using var slow = await LoginAsync("slow", receiveBuffer: 4096); // logs in, then never reads again
        using var fast = await LoginAsync("fast");
        var stream = fast.GetStream();
        const int Lines = 400; // about 13 MB of broadcast: more than the slow client's socket buffers and its queue limit
        var text = new string('x', 32 * 1024);
        var sending = Task.Run(async () =>
        {
            for (int i = 1; i <= Lines; i++)
                await stream.WriteAsync(GameFrame.Build(i, SampleProtocol.ChatSend, SampleProtocol.Encode((1, text + i))));
        });

        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        int chats = 0;
        while (chats < Lines)
        {
            var frame = await GameFrame.ReadAsync(stream, patience.Token);
            Assert.NotNull(frame);
            if (frame.Value.ProtocolId != SampleProtocol.ChatMessage) continue;
            chats++;
            Assert.Equal(text + chats, SampleProtocol.Decode(frame.Value.Payload).String(2));
        }
        await sending;
        Assert.Single(_log, l => l.StartsWith("GameServer: dropping slow: ", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.StartsWith("GameServer: dropping fast", StringComparison.Ordinal));
    }
}
