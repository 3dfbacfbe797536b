using System.Net;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>
/// The sample game server on 127.0.0.1: logins, acknowledgements of client sequence numbers, chat
/// broadcast, a pushed tick, and the sample world's non-player character pushed to players in the world. Replayed client numbers are acknowledged but not delivered twice. Tests
/// and the desktop host run it in-process and can make it drop connections, stall or send a malformed frame.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<GameSession> _sessions = new(); // guarded by itself
    private readonly Dictionary<string, long> _lastSeq = new(); // guarded by _received
    private readonly List<ReceivedMessage> _received = new();
    private readonly Action<string> _log;
    private Task? _acceptLoop;
    private int _dropAfterFrames;
    private readonly SampleNpc _npc = new(); // guarded by itself
    private readonly System.Diagnostics.Stopwatch _worldClock = System.Diagnostics.Stopwatch.StartNew();

    public GameServer(int port = 0, Action<string>? log = null)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _log = log ?? Console.WriteLine;
    }

    /// <summary>The bound port (valid after <see cref="Start"/>).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Seconds between pushed ticks; 0 turns them off.</summary>
    public double TickSeconds { get; set; } = 5;

    /// <summary>Seconds between two pushes of the world's characters to the players in it; 0 stops the world.</summary>
    public double WorldSeconds { get; set; } = 0.25;

    /// <summary>Messages per second each logged-in session pushes (a load for throughput runs); 0 = none.</summary>
    public int PushPerSecond { get; set; }

    /// <summary>While true, sessions neither read nor answer (the client's receive time-out then fires).</summary>
    public bool Stalled { get; set; }

    /// <summary>Bytes one session may have waiting to be sent; a client that lets more pile up is dropped.</summary>
    public long SessionQueueLimitBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>How long a connection made half-open by <see cref="HalfOpenAll"/> stays open before the server closes it.</summary>
    public double HalfOpenSeconds { get; set; } = 10;

    /// <summary>Whether <see cref="Received"/> keeps what was accepted (long runs watch <see cref="Accepted"/> instead).</summary>
    public bool KeepReceived { get; set; } = true;

    /// <summary>Raised on a session's thread for every message the server accepts.</summary>
    public event Action<ReceivedMessage>? Accepted;

    /// <summary>Connections that logged in and are still open.</summary>
    public int Online
    {
        get { lock (_sessions) return _sessions.Count(s => s.User != null); }
    }

    public int ConnectionCount { get; private set; }

    public void Start()
    {
        _listener.Start();
        _acceptLoop = Task.Run(AcceptLoop);
        _ = Task.Run(WorldLoop);
        _log($"GameServer: listening on 127.0.0.1:{Port}");
    }

    /// <summary>Every new connection is closed by the server after it has read this many frames (0 = never).</summary>
    public void DropConnectionsAfter(int frames) => _dropAfterFrames = frames;

    /// <summary>Closes every open connection now.</summary>
    public void DropAll()
    {
        foreach (var s in Snapshot()) s.Close();
    }

    /// <summary>Every open connection goes silent both ways without being closed, as when a peer vanishes.</summary>
    public void HalfOpenAll()
    {
        foreach (var s in Snapshot()) s.GoSilent();
    }

    /// <summary>Sends a frame whose length cannot form a message to every connection.</summary>
    public Task SendMalformedAsync() => Task.WhenAll(Snapshot().Select(s => s.SendRawAsync([0, 0, 0, 3, 1, 2, 3])));

    /// <summary>Messages accepted so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedMessage> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    public long LastSequenceOf(string user)
    {
        lock (_received) return _lastSeq.TryGetValue(user, out var s) ? s : 0;
    }

    /// <summary>Records a numbered message once; returns false for a replayed number.</summary>
    internal bool Accept(string user, long seq, int protocolId, byte[] payload)
    {
        lock (_received)
        {
            if (seq != 0)
            {
                long last = _lastSeq.TryGetValue(user, out var l) ? l : 0;
                if (seq <= last) return false;
                _lastSeq[user] = seq;
            }
            var message = new ReceivedMessage(user, seq, protocolId, payload);
            if (KeepReceived) _received.Add(message);
            Accepted?.Invoke(message);
            return true;
        }
    }

    internal Task BroadcastAsync(int protocolId, byte[] payload) =>
        Task.WhenAll(Snapshot().Where(s => s.User != null).Select(s => s.SendAsync(protocolId, payload)));

    /// <summary>
    /// A whisper: <paramref name="rest"/> is what follows "/w " ("NAME text"); the longest name of a logged-in
    /// player that it starts with (then a space or the end) gets the line, and so does the sender.
    /// </summary>
    internal Task WhisperAsync(string from, string rest, byte[] line)
    {
        var online = Snapshot().Where(s => s.User != null).ToArray();
        string? to = online.Select(s => s.User!)
            .Where(u => rest.StartsWith(u, StringComparison.Ordinal) && (rest.Length == u.Length || rest[u.Length] == ' '))
            .OrderByDescending(u => u.Length).FirstOrDefault();
        if (to == null) _log($"GameServer: '{from}' whispers to nobody online");
        return Task.WhenAll(online.Where(s => s.User == from || s.User == to).Select(s => s.SendAsync(SampleProtocol.ChatMessage, line)));
    }

    internal void Log(string line) => _log(line);

    internal void Remove(GameSession session)
    {
        lock (_sessions) _sessions.Remove(session);
    }

    /// <summary>Moves the character on by the clock and pushes it (and its greetings) to the players in the world.</summary>
    internal async Task StepWorldAsync()
    {
        var inWorld = Snapshot().Where(s => s.User != null && s.WorldPosition != null).ToArray();
        var players = new Dictionary<string, System.Numerics.Vector2>();
        foreach (var s in inWorld) players[s.User!] = s.WorldPosition!.Value;
        List<string> greet;
        System.Numerics.Vector2 at;
        bool talking;
        lock (_npc)
        {
            greet = _npc.Advance(_worldClock.Elapsed.TotalSeconds, players);
            at = _npc.Position;
            talking = _npc.Talking;
        }
        var state = SampleProtocol.Encode((1, SampleNpc.Id), (2, SampleNpc.Name),
            (3, (int)MathF.Round(at.X * 100)), (4, (int)MathF.Round(at.Y * 100)), (5, talking ? 1 : 0));
        foreach (var s in inWorld)
        {
            await s.SendAsync(SampleProtocol.NpcState, state);
            if (greet.Contains(s.User!))
            {
                _log($"GameServer: {SampleNpc.Name} greets '{s.User}'");
                await s.SendAsync(SampleProtocol.ChatMessage, SampleProtocol.Encode(
                    (1, SampleNpc.Name), (2, SampleNpc.Greeting(s.User!)), (3, DateTimeOffset.UtcNow.ToUnixTimeSeconds())));
            }
        }
    }

    private async Task WorldLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var wait = WorldSeconds;
                await Task.Delay(TimeSpan.FromSeconds(wait > 0 ? wait : 1), _stop.Token);
                if (wait > 0 && !Stalled) await StepWorldAsync();
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    private GameSession[] Snapshot()
    {
        lock (_sessions) return _sessions.ToArray();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                _log("GameServer.AcceptLoop: " + e.Message);
                continue;
            }
            client.NoDelay = true;
            var session = new GameSession(this, client, _dropAfterFrames, _stop.Token);
            lock (_sessions) _sessions.Add(session);
            ConnectionCount++;
            _ = session.RunAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
        if (_acceptLoop != null)
        {
            try { await _acceptLoop; }
            catch (OperationCanceledException) { }
        }
        _stop.Dispose();
    }
}
