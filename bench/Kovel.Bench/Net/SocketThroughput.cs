/*
 * Measures how many passes per second a polling loop manages under steady two-way message load,
 * once through the client singleton and once through a bare blocking socket. The two measurements
 * run one after the other, each against its own local server on a port taken from that server.
 * Both log in first and only then turn on the server's push and start the clock, so connecting
 * stays out of the figures. In the timed loop each pass sends whatever the clock says is due,
 * takes in what has arrived and counts one frame.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using DevServer.Game;

namespace Kovel.Bench.Net;

/// <summary>
/// Frames per second of the client's per-frame step while the server pushes 10,000 messages a second and
/// the client sends 3,000, against a raw socket loop doing the same framing on loopback in the same run.
/// Run: dotnet run -c Release --project bench/Kovel.Bench -- socket-throughput [seconds]
/// </summary>
public static class SocketThroughput
{
    /// <summary>
    /// Both are messages per second. The server is given the first; the loops pace themselves to
    /// the second.
    /// </summary>
    private const int PushRate = 10_000, SendRate = 3_000;

    public static int Run(double seconds)
    {
        MainThread.Claim();
        var (clientFps, clientIn, clientOut) = MeasureClient(seconds);
        var (rawFps, rawIn, rawOut) = MeasureRaw(seconds);
        Console.WriteLine($"socket-throughput: ClientSocket.Run {clientFps:F0} frames/s, received {clientIn:F0}/s, sent {clientOut:F0}/s");
        Console.WriteLine($"socket-throughput: raw socket loop {rawFps:F0} frames/s, received {rawIn:F0}/s, sent {rawOut:F0}/s");
        // Above 1 means the raw loop made more passes per second than the client did.
        Console.WriteLine($"socket-throughput: raw / client = {rawFps / clientFps:F2}");
        return 0;
    }

    /// <summary>
    /// Rates are totals divided by the time measured at the end, which can run slightly past the
    /// requested seconds because the loop checks the clock once per pass.
    /// </summary>
    private static (double Fps, double In, double Out) MeasureClient(double seconds)
    {
        var server = new GameServer(0, _ => { }) { TickSeconds = 0 };
        server.Start();
        ServerConfig.Ip = "127.0.0.1";
        ServerConfig.Port = server.Port;
        var client = ClientSocket.GetInstance();
        long received = 0;
        bool ready = false;
        // Acknowledgements go back to the client through ProtoClean, while only chat messages
        // count as received.
        client.LuaDispatchEvent((_, proto, payload) =>
        {
            if (proto == SampleProtocol.LoginReply) ready = true;
            else if (proto == SampleProtocol.Ack) client.ProtoClean((int)SampleProtocol.Decode(payload).Number(1));
            else if (proto == SampleProtocol.ChatMessage) received++;
        }, code =>
        {
            // The login carries sequence 0, which keeps it outside the numbered messages that
            // start at 1.
            if (code == 0) client.SendPriority(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, "load")));
        });
        client.Connect();
        // Spins until the login reply has been dispatched. There is no time limit, so a server
        // that never answers keeps the run here.
        while (!ready) { client.Run(); Thread.Yield(); }
        server.PushPerSecond = PushRate;
        var payload = SampleProtocol.Encode((1, "client message of the throughput run"));
        long frames = 0, sent = 0;
        received = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Messages owed since the start: at 0.5 s this is 1500, so with 1400 already sent the
            // next line sends 100. A slow pass is therefore made up by a larger burst in the next.
            long due = (long)(clock.Elapsed.TotalSeconds * SendRate);
            while (sent < due) client.Send(++sent, SampleProtocol.ChatSend, payload);
            client.Run();
            frames++;
        }
        // Read before the teardown, so closing the client and server does not lower the rates.
        double t = clock.Elapsed.TotalSeconds;
        client.OnDestroy();
        server.DisposeAsync().AsTask().Wait();
        return (frames / t, received / t, sent / t);
    }

    private static (double Fps, double In, double Out) MeasureRaw(double seconds)
    {
        var server = new GameServer(0, _ => { }) { TickSeconds = 0 };
        server.Start();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect("127.0.0.1", server.Port);
        var queue = new ConcurrentQueue<(long Seq, int Proto, byte[] Payload)>();
        // Blocking reads live on their own thread, so the timed loop only polls the queue. The
        // thread ends when a read throws, which closing the socket brings about.
        var reader = new Thread(() =>
        {
            var head = new byte[4];
            try
            {
                while (true)
                {
                    ReadExactly(socket, head);
                    // The 4-byte big-endian length counts the body only: 8 bytes of sequence, 2 of
                    // protocol id, then the payload. A length of 15 thus means 5 payload bytes.
                    var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
                    ReadExactly(socket, body);
                    queue.Enqueue((BinaryPrimitives.ReadInt64BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(8)), body[10..]));
                }
            }
            catch (Exception) { }
        })
        { IsBackground = true };
        reader.Start();
        socket.Send(GameFrame.Build(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, "raw"))));
        while (!queue.TryDequeue(out var first) || first.Proto != SampleProtocol.LoginReply) Thread.Yield();
        server.PushPerSecond = PushRate;
        var payload = SampleProtocol.Encode((1, "client message of the throughput run"));
        long frames = 0, sent = 0, received = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * SendRate);
            while (sent < due) socket.Send(GameFrame.Build(++sent, SampleProtocol.ChatSend, payload));
            // Empties the queue on each pass; messages other than chat, such as acknowledgements,
            // are dropped uncounted.
            while (queue.TryDequeue(out var m))
                if (m.Proto == SampleProtocol.ChatMessage) received++;
            frames++;
        }
        double t = clock.Elapsed.TotalSeconds;
        socket.Close();
        server.DisposeAsync().AsTask().Wait();
        return (frames / t, received / t, sent / t);
    }

    /// <summary>
    /// Fills the whole buffer, since one TCP receive may return only part of a frame. An empty
    /// buffer returns at once without touching the socket.
    /// </summary>
    private static void ReadExactly(Socket s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = s.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            // A receive of 0 bytes means the peer closed the connection; without the throw the
            // loop would spin forever.
            if (n == 0) throw new IOException("closed");
            got += n;
        }
    }
}
