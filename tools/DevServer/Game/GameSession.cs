using System.Net.Sockets;
using System.Threading.Channels;

namespace DevServer.Game;

/// <summary>
/// One client connection of the game server. Everything it sends goes through its own queue and writer, so
/// a client that reads slowly holds up only itself; one that lets too much pile up is dropped.
/// </summary>
internal sealed class GameSession
{
    private const string WhisperPrefix = "/w ";

    private readonly GameServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly int _dropAfter;
    private readonly CancellationToken _stop;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _sendGate = new(); // numbers and queues frames in one step, so they leave in number order
    private long _queuedBytes;
    private long _downSequence;
    private int _framesRead;
    private volatile bool _silent;
    private volatile bool _closed;

    public GameSession(GameServer server, TcpClient client, int dropAfter, CancellationToken stop)
    {
        _server = server;
        _client = client;
        _stream = client.GetStream();
        _dropAfter = dropAfter;
        _stop = stop;
    }

    public string? User { get; private set; }

    /// <summary>Where the player last said it stood (metres, x and z); null until it entered the world.</summary>
    public System.Numerics.Vector2? WorldPosition { get; private set; }

    /// <summary>How far from the centre a reported position may lie; further ones are clamped (the world is small).</summary>
    public const float WorldExtent = 500;

    public async Task RunAsync()
    {
        using var ticker = new CancellationTokenSource();
        _ = TickLoop(ticker.Token);
        _ = PushLoop(ticker.Token);
        _ = WriteLoop();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                while (_server.Stalled && !_stop.IsCancellationRequested) await Task.Delay(20, _stop);
                var frame = await GameFrame.ReadAsync(_stream, _stop);
                if (frame == null) break;
                if (_silent)
                {
                    // Half-open: what the client sends from now on is lost, nothing comes back, and the
                    // connection stays open until the server gives up on it.
                    _server.Log($"GameServer: the connection of {User ?? "a client"} is half-open");
                    await Task.Delay(TimeSpan.FromSeconds(_server.HalfOpenSeconds), _stop);
                    break;
                }
                _framesRead++;
                await HandleAsync(frame.Value.Sequence, frame.Value.ProtocolId, frame.Value.Payload);
                if (_dropAfter > 0 && _framesRead >= _dropAfter)
                {
                    _server.Log($"GameServer: dropping {User ?? "a client"} after {_framesRead} frames");
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or SocketException or OperationCanceledException or ObjectDisposedException or Google.Protobuf.InvalidProtocolBufferException)
        {
            if (!_stop.IsCancellationRequested) _server.Log($"GameServer: connection of {User ?? "a client"} ended: {e.Message}");
        }
        finally
        {
            ticker.Cancel();
            Close();
            _server.Remove(this);
        }
    }

    /// <summary>Stops reading and writing but leaves the connection open (a peer that vanished without a word).</summary>
    public void GoSilent() => _silent = true;

    private async Task WriteLoop()
    {
        try
        {
            while (await _outgoing.Reader.WaitToReadAsync(_stop))
            {
                while (_outgoing.Reader.TryRead(out var bytes))
                {
                    while (_server.Stalled && !_stop.IsCancellationRequested) await Task.Delay(20, _stop);
                    Interlocked.Add(ref _queuedBytes, -bytes.Length);
                    if (_silent) continue;
                    await _stream.WriteAsync(bytes, _stop);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            Close();
        }
    }

    private async Task HandleAsync(long seq, int protocolId, byte[] payload)
    {
        if (protocolId == SampleProtocol.LoginRequest)
        {
            var login = SampleProtocol.Decode(payload);
            User = login.String(1);
            bool ok = User.Length > 0;
            _server.Log($"GameServer: login '{User}' {(ok ? "accepted" : "refused")}");
            await SendAsync(SampleProtocol.LoginReply, SampleProtocol.Encode(
                (1, ok ? 0 : 1), (2, User), (3, DateTimeOffset.UtcNow.ToUnixTimeSeconds()), (4, _server.LastSequenceOf(User))));
            if (!ok) User = null;
            return;
        }
        if (User == null)
        {
            _server.Log($"GameServer: message {protocolId} before login ignored");
            return;
        }
        bool fresh = _server.Accept(User, seq, protocolId, payload);
        if (seq != 0) await SendAsync(SampleProtocol.Ack, SampleProtocol.Encode((1, _server.LastSequenceOf(User))));
        if (!fresh) return;
        switch (protocolId)
        {
            case SampleProtocol.ChatSend:
                var said = SampleProtocol.Decode(payload).String(1);
                var line = SampleProtocol.Encode((1, User), (2, said), (3, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
                // "/w NAME text" goes to NAME and the sender only; a whisper to nobody online is not shown to anyone else.
                if (said.StartsWith(WhisperPrefix, StringComparison.Ordinal))
                    await _server.WhisperAsync(User, said[WhisperPrefix.Length..], line);
                else
                    await _server.BroadcastAsync(SampleProtocol.ChatMessage, line);
                break;
            case SampleProtocol.WorldMove:
                var move = SampleProtocol.Decode(payload);
                if (WorldPosition == null) _server.Log($"GameServer: '{User}' entered the world");
                WorldPosition = new System.Numerics.Vector2(
                    Math.Clamp((int)move.Number(1) / 100f, -WorldExtent, WorldExtent),
                    Math.Clamp((int)move.Number(2) / 100f, -WorldExtent, WorldExtent));
                break;
            case SampleProtocol.Ping:
                await SendAsync(SampleProtocol.Pong, SampleProtocol.Encode((1, SampleProtocol.Decode(payload).Number(1))));
                break;
        }
    }

    private async Task TickLoop(CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var wait = _server.TickSeconds;
                await Task.Delay(TimeSpan.FromSeconds(wait > 0 ? wait : 1), cancel);
                if (wait > 0 && User != null && !_server.Stalled)
                    await SendAsync(SampleProtocol.Tick, SampleProtocol.Encode((1, DateTimeOffset.UtcNow.ToUnixTimeSeconds()), (2, _server.Online)));
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    private async Task PushLoop(CancellationToken cancel)
    {
        var payload = SampleProtocol.Encode((1, "load"), (2, "pushed message of the throughput run"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long pushed = 0;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                await Task.Delay(5, cancel);
                int rate = _server.PushPerSecond;
                if (rate <= 0 || User == null) { clock.Restart(); pushed = 0; continue; }
                long due = (long)(clock.Elapsed.TotalSeconds * rate);
                if (due <= pushed) continue;
                // One write per batch: the frames of the batch back to back.
                var batch = new MemoryStream();
                lock (_sendGate)
                {
                    for (; pushed < due; pushed++)
                        batch.Write(GameFrame.Build(++_downSequence, SampleProtocol.ChatMessage, payload));
                    Enqueue(batch.ToArray());
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Queues one message; it leaves when the client has taken what was queued before it.</summary>
    public Task SendAsync(int protocolId, byte[] payload)
    {
        lock (_sendGate) Enqueue(GameFrame.Build(++_downSequence, protocolId, payload));
        return Task.CompletedTask;
    }

    public Task SendRawAsync(byte[] bytes)
    {
        lock (_sendGate) Enqueue(bytes);
        return Task.CompletedTask;
    }

    private void Enqueue(byte[] bytes)
    {
        if (_closed) return;
        long queued = Interlocked.Add(ref _queuedBytes, bytes.Length);
        if (queued > _server.SessionQueueLimitBytes)
        {
            _server.Log($"GameServer: dropping {User ?? "a client"}: {queued} bytes wait to be sent");
            Close();
            return;
        }
        _outgoing.Writer.TryWrite(bytes);
    }

    public void Close()
    {
        _closed = true;
        _outgoing.Writer.TryComplete();
        try { _client.Close(); }
        catch (SocketException) { }
    }
}
