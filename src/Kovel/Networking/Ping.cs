using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kovel.Networking;

/// <summary>
/// A reachability probe of one IP address, started on construction. It measures a TCP connect round trip (the
/// handshake to <see cref="Port"/>, 80 unless given) rather than an ICMP echo: raw sockets need privileges the
/// client does not have, and unprivileged ICMP is not available everywhere. A refused connection, a timeout or
/// an address that is not a literal IP (no name lookups) count as failure. The outcome appears on the main
/// thread at a frame boundary, which is also when <see cref="IsDone"/> turns true.
/// </summary>
public sealed class Ping
{
    public const int DefaultPort = 80;

    /// <summary>How long a probe may wait for the handshake.</summary>
    public const int TimeoutMilliseconds = 4000;

    private readonly Task _probe;
    private bool _isDone;
    private int _time = -1;

    public Ping(string address) : this(address, DefaultPort) { }

    public Ping(string address, int port)
    {
        Ip = address ?? "";
        Port = port;
        if (port is <= 0 or > 65535 || !IPAddress.TryParse(Ip, out var ip))
        {
            Log.Warning($"Ping: '{Ip}' port {port} is not an IP address and port to probe.");
            _isDone = true;
            _probe = Task.CompletedTask;
            return;
        }
        _probe = Task.Run(async () =>
        {
            int time = await Probe(new IPEndPoint(ip, port)).ConfigureAwait(false);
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

    private static async Task<int> Probe(IPEndPoint endPoint)
    {
        using var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = new CancellationTokenSource(TimeoutMilliseconds);
        var clock = Stopwatch.StartNew();
        try
        {
            await socket.ConnectAsync(endPoint, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return -1;
        }
        int elapsed = (int)Math.Min(int.MaxValue, clock.ElapsedMilliseconds);
        socket.Close(0);
        return elapsed;
    }
}
