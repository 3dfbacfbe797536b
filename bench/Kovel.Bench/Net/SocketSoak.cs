using System.Diagnostics;
using DevServer.Game;

namespace Kovel.Bench.Net;

/// <summary>
/// A long run of the game-server client against the dev game server with random disconnects. It plays
/// the scripts' part (login, acknowledgements through ProtoClean, renumbering through ReconnectionRevise)
/// and checks at the end that the server received every numbered message exactly once, in order.
/// Run: dotnet run -c Release --project bench/Kovel.Bench -- soak [minutes]
/// </summary>
public static class SocketSoak
{
    public static int Run(double minutes)
    {
        MainThread.Claim();
        var server = new GameServer(0, _ => { }) { TickSeconds = 1 };
        server.Start();
        ServerConfig.Ip = "127.0.0.1";
        ServerConfig.Port = server.Port;
        var client = ClientSocket.GetInstance();
        var rng = new Random(1234);
        long nextSeq = 0;
        bool loggedIn = false;
        int disconnects = 0, reconnects = 0;
        long acked = 0;

        client.LuaDispatchEvent((seq, proto, payload) =>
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
        var end = TimeSpan.FromMinutes(minutes);
        long frames = 0;
        while (clock.Elapsed < end)
        {
            if (loggedIn)
            {
                int burst = rng.Next(0, 40);
                for (int i = 0; i < burst; i++)
                {
                    nextSeq++;
                    client.Send(nextSeq, SampleProtocol.ChatSend, SampleProtocol.Encode((1, "m" + nextSeq)));
                }
                if (rng.Next(0, 600) == 0)
                {
                    disconnects++;
                    server.DropAll();
                }
            }
            client.Run();
            frames++;
            Thread.Sleep(1);
        }
        // Let the tail drain: no more sends or drops, just frames until the server holds everything.
        var drain = Stopwatch.StartNew();
        while (server.LastSequenceOf("soak") < nextSeq && drain.Elapsed < TimeSpan.FromSeconds(60))
        {
            client.Run();
            Thread.Sleep(1);
        }

        var received = server.Received.Where(r => r.ProtocolId == SampleProtocol.ChatSend).ToList();
        var texts = received.Select(r => SampleProtocol.Decode(r.Payload).String(1)).ToList();
        bool exact = texts.Count == nextSeq && texts.Select((t, i) => t == "m" + (i + 1)).All(b => b);
        Console.WriteLine($"soak: {clock.Elapsed.TotalSeconds:F0} s, {frames} frames, {nextSeq} numbered messages, " +
            $"{disconnects} forced disconnects, {reconnects} reconnects, {server.ConnectionCount} connections");
        Console.WriteLine($"soak: server received {texts.Count} distinct messages; every message exactly once and in order: {exact}");
        client.OnDestroy();
        server.DisposeAsync().AsTask().Wait();
        return exact ? 0 : 1;
    }
}
