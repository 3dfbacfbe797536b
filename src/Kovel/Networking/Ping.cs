using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kovel.Networking;

/// <summary>
/// A reachability probe of one IP address, started on construction. It measures a TCP connect round trip (the
/// handshake to <see cref="Port"/>, 80 unless given) rather than an ICMP echo: raw sockets need privileges the
/// client does not have, and unprivileged ICMP is not available everywhere. A refused connection, a timeout or
/// an address that is not a literal IP (no name lookups) count as failure, as does a probe beyond
/// <see cref="MaxInFlight"/> running ones. The outcome appears on the main
/// thread at a frame boundary, which is also when <see cref="IsDone"/> turns true.
/// </summary>
public sealed class Ping
{
    public const int DefaultPort = 80;

    /// <summary>How long a probe may wait for the handshake.</summary>
    public const int TimeoutMilliseconds = 4000;

    /// <summary>Probes a script may have running at once; more fail at once, so a loop cannot flood the network.</summary>
    public const int MaxInFlight = 32;

    private static int _inFlight;

    private readonly Task _probe;
    private bool _isDone;
    private int _time = -1;

    public Ping(string address) : this(address, DefaultPort) { }

    public Ping(string address, int port)
    {
        Ip = address ?? "";
        Port = port;
        var ip = IPAddress.TryParse(Ip, out var parsed) && port is > 0 and <= 65535 ? parsed : null;
        string? refused = ip == null ? $"'{Ip}' port {port} is not an IP address and port to probe"
            : !TryEnter() ? $"{MaxInFlight} probes are already running; '{Ip}' is not probed" : null;
        if (ip == null || refused != null)
        {
            Log.Warning("Ping: " + refused + ".");
            _isDone = true;
            _probe = Task.CompletedTask;
            return;
        }
        _probe = Task.Run(async () =>
        {
            int time;
            try { time = await Probe(new IPEndPoint(ip, port)).ConfigureAwait(false); }
            finally { Interlocked.Decrement(ref _inFlight); }
            MainThread.Post(() =>
            {
                _time = time;
                _isDone = true;
            });
        });
    }

    /// <summary>The address probed, as given.</summary>
    public string Ip { get; }

    public int Port { get; }

    public bool IsDone => _isDone;

    /// <summary>The round trip in milliseconds; -1 until done, and when the probe failed.</summary>
    public int Time => _time;

    /// <summary>Blocks up to <paramref name="milliseconds"/> for the probe itself (tests step frames around it instead of sleeping).</summary>
    internal bool WaitForProbe(int milliseconds) => _probe.Wait(milliseconds);

    private static bool TryEnter()
    {
        if (Interlocked.Increment(ref _inFlight) <= MaxInFlight) return true;
        Interlocked.Decrement(ref _inFlight);
        return false;
    }

    private static async Task<int> Probe(IPEndPoint endPoint)
    {
        using var timeout = new CancellationTokenSource(TimeoutMilliseconds);
        try
        {
            using var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var clock = Stopwatch.StartNew();
            await socket.ConnectAsync(endPoint, timeout.Token).ConfigureAwait(false);
            int elapsed = (int)Math.Min(int.MaxValue, clock.ElapsedMilliseconds);
            // A reset rather than an orderly close: the probe leaves no connection lingering on either side.
            socket.Close(0);
            return elapsed;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return -1;
        }
    }
}
