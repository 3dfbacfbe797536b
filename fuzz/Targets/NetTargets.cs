using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kovel;

namespace Vandoria.Fuzz;

/// <summary>
/// The game-server frame decoder, fed through the real client over TCP on 127.0.0.1: a server writes the
/// input and hangs up. The client must hand over exactly the frames a plain reading of the input holds
/// (up to the first bad length or the cut), report the hang-up as a read error and log nothing unexpected.
/// </summary>
internal static class NetTargets
{
    private static TcpListener? _listener;

    // What the receive loop may say about a hostile stream; any other error line is a finding.
    private static readonly string[] ExpectedErrors = ["the server closed the connection", "cannot hold a message", "receive budget"];

    public static IEnumerable<FuzzTarget> All()
    {
        yield return new FuzzTarget("frame", Receive, FuzzTargets.NeverThrows);
    }

    private static void Receive(byte[] input)
    {
        if (_listener == null)
        {
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
        }
        ServerConfig.Ip = "127.0.0.1";
        ServerConfig.Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        var serve = _listener.AcceptSocketAsync().ContinueWith(t =>
        {
            using var peer = t.Result;
            peer.Send(input);
            peer.Shutdown(SocketShutdown.Send);
        }, TaskScheduler.Default);

        var received = new List<(long Sn, int Id, byte[] Payload)>();
        var events = new List<int>();
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Error && !ExpectedErrors.Any(e => text.Contains(e, StringComparison.Ordinal))) lock (errors) errors.Add(text);
        }
        Log.MessageReceived += OnLog;
        var client = ClientSocket.GetInstance();
        try
        {
            client.LuaDispatchEvent((sn, id, data) => received.Add((sn, id, data)), events.Add);
            client.Connect();
            var watch = Stopwatch.StartNew();
            while (!events.Contains(2) && !events.Contains(1))
            {
                if (watch.ElapsedMilliseconds > 1500) throw new FuzzFinding($"no read error within 1.5 s of the hang-up (events: {string.Join(",", events)})");
                client.Run();
                Thread.Sleep(1);
            }
            // Frames read before the hang-up may still be queued behind the event.
            for (int i = 0; i < 3; i++) client.Run();
            serve.Wait();
        }
        finally
        {
            ClientSocket.DropInstance();
            Log.MessageReceived -= OnLog;
        }
        if (errors.Count > 0) throw new FuzzFinding("unexpected error: " + errors[0]);
        var expected = Frames(input);
        if (expected.Count != received.Count) throw new FuzzFinding($"{received.Count} messages delivered, the input holds {expected.Count}");
        for (int i = 0; i < expected.Count; i++)
        {
            var (sn, id, payload) = expected[i];
            if (received[i].Sn != sn || received[i].Id != id || !received[i].Payload.AsSpan().SequenceEqual(payload))
                throw new FuzzFinding($"message {i} differs from frame {i} of the input");
        }
    }

    /// <summary>A plain reading of the frames: 4-byte big-endian length, 8-byte serial, 2-byte id, payload.</summary>
    private static List<(long, int, byte[])> Frames(byte[] input)
    {
        var frames = new List<(long, int, byte[])>();
        int at = 0;
        while (input.Length - at >= 4)
        {
            int n = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(at));
            if (n < 10 || n > ClientSocket.MaxFrameLength || input.Length - at - 4 < n) break;
            var body = input.AsSpan(at + 4, n);
            frames.Add(((long)BinaryPrimitives.ReadUInt64BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[8..]), body[10..].ToArray()));
            at += 4 + n;
        }
        return frames;
    }
}
