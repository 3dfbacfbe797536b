using System.Diagnostics;
using DevServer.Game;
using Kovel;

namespace Kovel.Bench.Net;

/// <summary>
/// The game-server client against the dev game server while the server misbehaves at random: it drops
/// connections, stalls (shorter and longer than the client's receive time-out) and leaves connections
/// half-open. The soak plays the scripts' part (login on event 0, acknowledgements through ProtoClean,
/// renumbering through ReconnectionRevise, reconnecting on event 1 or 2) and checks that the server got every
/// numbered message exactly once and in order, and that the managed heap stays flat.
/// Run: dotnet run -c Release --project bench/Kovel.Bench -- soak [minutes]; the test command runs a minute of it.
/// </summary>
public static class SocketSoak
{
    public sealed record Result(
        int Seed, TimeSpan Elapsed, long Frames, long Messages, long Accepted, long OutOfOrder, int Drops, int Stalls, int HalfOpens,
        int Reconnects, int Connections, long HeapAfterWarmUp, long HeapAtEnd)
    {
        public bool ExactlyOnceInOrder => OutOfOrder == 0 && Accepted == Messages;

        public long HeapGrowth => HeapAtEnd - HeapAfterWarmUp;

        public override string ToString() =>
            $"soak (seed {Seed}): {Elapsed.TotalSeconds:F0} s, {Frames} frames, {Messages} numbered messages, {Drops} drops, {Stalls} stalls, " +
            $"{HalfOpens} half-open connections, {Reconnects} reconnects, {Connections} connections; server accepted {Accepted}, " +
            $"{OutOfOrder} out of order or repeated; managed heap {HeapAfterWarmUp / 1024} KB after warm-up, {HeapAtEnd / 1024} KB at the end";
    }

    public static int Run(double minutes)
    {
        MainThread.Claim();
        var result = Soak(TimeSpan.FromMinutes(minutes), seed: 1234);
        Console.WriteLine(result);
        Console.WriteLine($"soak: every message exactly once and in order: {result.ExactlyOnceInOrder}");
        return result.ExactlyOnceInOrder ? 0 : 1;
    }

    /// <summary>One soak on the calling (main) thread; the client singleton is used and torn down.</summary>
    public static Result Soak(TimeSpan duration, int seed)
    {
        const int ReceiveTimeoutMs = 1000; // short, so that a minute holds many stalls and half-open connections
        int savedTimeout = ClientSocket.ReceiveTimeoutMs;
        ClientSocket.ReceiveTimeoutMs = ReceiveTimeoutMs;
        var server = new GameServer(0, _ => { }) { TickSeconds = 0.3, HalfOpenSeconds = 2, KeepReceived = false };
        long accepted = 0, outOfOrder = 0;
        server.Accepted += m =>
        {
            // Called under the server's lock, one message at a time. The soak never renumbers (its numbers are
            // contiguous), so message n carries the text "m" + n.
            if (m.ProtocolId != SampleProtocol.ChatSend) return;
            if (m.Sequence != accepted + 1 || SampleProtocol.Decode(m.Payload).String(1) != "m" + m.Sequence) outOfOrder++;
            accepted = m.Sequence;
        };
        server.Start();
        ServerConfig.Ip = "127.0.0.1";
        ServerConfig.Port = server.Port;
        var client = ClientSocket.GetInstance();
        var rng = new Random(seed);
        long nextSeq = 0, acked = 0;
        bool loggedIn = false;
        int drops = 0, stalls = 0, halfOpens = 0, reconnects = 0;

        client.LuaDispatchEvent((_, proto, payload) =>
        {
            if (proto == SampleProtocol.LoginReply)
            {
                long held = SampleProtocol.Decode(payload).Number(4);
                client.ReconnectionRevise(held);
                client.IsSuspendSend(false);
                loggedIn = true;
            }
            else if (proto == SampleProtocol.Ack)
            {
                long last = SampleProtocol.Decode(payload).Number(1);
                if (last > acked)
                {
                    acked = last;
                    client.ProtoClean((int)last);
                }
            }
        }, code =>
        {
            switch (code)
            {
                case 0:
                    client.IsSuspendSend(true);
                    client.SendPriority(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, "soak")));
                    break;
                case 1 or 2:
                    loggedIn = false;
                    client.Closed();
                    reconnects++;
                    client.Connect();
                    break;
            }
        });
        client.Connect();

        var clock = Stopwatch.StartNew();
        var warmUp = TimeSpan.FromTicks(Math.Max(duration.Ticks / 6, TimeSpan.FromSeconds(3).Ticks));
        long heapAfterWarmUp = 0;
        var stallEnds = TimeSpan.Zero;
        long frames = 0;
        while (clock.Elapsed < duration)
        {
            if (server.Stalled && clock.Elapsed >= stallEnds) server.Stalled = false;
            if (loggedIn)
            {
                int burst = rng.Next(0, 8);
                for (int i = 0; i < burst; i++)
                {
                    nextSeq++;
                    client.Send(nextSeq, SampleProtocol.ChatSend, SampleProtocol.Encode((1, "m" + nextSeq)));
                }
                // About one fault every 1.5 s of logged-in frames outside a stall.
                switch (server.Stalled ? -1 : rng.Next(0, 1500))
                {
                    case 0:
                        drops++;
                        server.DropAll();
                        break;
                    case 1:
                        stalls++;
                        // Half of the stalls end before the client's time-out, half after it.
                        stallEnds = clock.Elapsed + TimeSpan.FromMilliseconds(rng.Next(200, 2 * ReceiveTimeoutMs));
                        server.Stalled = true;
                        break;
                    case 2:
                        halfOpens++;
                        server.HalfOpenAll();
                        break;
                }
            }
            Step(client, ref frames);
            if (heapAfterWarmUp == 0 && clock.Elapsed >= warmUp) heapAfterWarmUp = LiveHeap();
        }
        // The tail drains with no more messages or faults, until the server holds everything and the client
        // has its acknowledgement.
        server.Stalled = false;
        var drain = Stopwatch.StartNew();
        while ((Interlocked.Read(ref accepted) < nextSeq || acked < nextSeq) && drain.Elapsed < TimeSpan.FromSeconds(30))
            Step(client, ref frames);
        var elapsed = clock.Elapsed;
        long heapAtEnd = LiveHeap();
        int connections = server.ConnectionCount;
        client.OnDestroy();
        server.DisposeAsync().AsTask().Wait();
        ClientSocket.ReceiveTimeoutMs = savedTimeout;
        return new Result(seed, elapsed, frames, nextSeq, Interlocked.Read(ref accepted), Interlocked.Read(ref outOfOrder),
            drops, stalls, halfOpens, reconnects, connections, heapAfterWarmUp, heapAtEnd);
    }

    /// <summary>Bytes of live managed objects after a full compacting collection.</summary>
    private static long LiveHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return info.HeapSizeBytes - info.FragmentedBytes;
    }

    /// <summary>One frame of about a millisecond; every hundredth also lets the engine deliver the log lines other threads wrote.</summary>
    private static void Step(ClientSocket client, ref long frames)
    {
        client.Run();
        if (++frames % 100 == 0) Engine.Step(0.1f);
        Thread.Sleep(1);
    }
}
