/*
 * Drives a `SampleNpc` by hand and then inside a running `GameServer`. The first two tests feed
 * clock readings and player positions to `Advance`, which returns the names to greet; each call
 * builds on the time and position left by the one before, so their order matters. The last test
 * logs in over loopback TCP, sends a position and reads frames until it has seen both a warden
 * state and a chat message.
 */
using System.Net.Sockets;
using System.Numerics;
using DevServer.Game;

namespace Vandoria.Tests.Net;

/// <summary>The dev server's warden: its walk, its greetings, and what a player in the world receives.</summary>
public sealed class SampleNpcTests
{
    private static readonly Dictionary<string, Vector2> Nobody = new();

    [Fact]
    public void It_walks_its_loop_by_the_clock_and_a_stalled_or_backward_clock_moves_it_at_most_a_second()
    {
        var npc = new SampleNpc();
        npc.Advance(0, Nobody);
        npc.Advance(1, Nobody);
        var toward = Vector2.Normalize(SampleNpc.Waypoints[1] - SampleNpc.Waypoints[0]);
        Assert.Equal(SampleNpc.Waypoints[0] + toward * SampleNpc.Speed, npc.Position);

        npc.Advance(0.5, Nobody); // backwards: stays
        Assert.Equal(SampleNpc.Waypoints[0] + toward * SampleNpc.Speed, npc.Position);
        npc.Advance(100, Nobody); // a long stall counts as one second
        Assert.Equal(SampleNpc.Waypoints[0] + toward * SampleNpc.Speed * 2, npc.Position);

        // Round the corner: the remainder of a step carries on toward the next waypoint.
        var leg = Vector2.Distance(SampleNpc.Waypoints[0], SampleNpc.Waypoints[1]);
        // The clock goes on from 100, the last reading given, so each call adds half a second.
        // `walked` starts with the two seconds already covered, and the loop ends at least 0.6
        // past the corner but less than 0.6 plus half a second's walk.
        double t = 100;
        for (float walked = SampleNpc.Speed * 2; walked < leg + 0.6f; walked += SampleNpc.Speed * 0.5f) npc.Advance(t += 0.5, Nobody);
        Assert.True(Vector2.Distance(npc.Position, SampleNpc.Waypoints[1]) < SampleNpc.Speed, npc.Position.ToString());
        Assert.True(npc.Position.X < SampleNpc.Waypoints[1].X, "turned toward the third waypoint");
    }

    [Fact]
    public void It_stops_for_a_near_player_and_greets_once_per_approach()
    {
        var npc = new SampleNpc();
        npc.Advance(0, Nobody);
        var at = npc.Position;
        var near = new Dictionary<string, Vector2> { ["alice"] = at + new Vector2(2, 0) };
        Assert.Equal(["alice"], npc.Advance(0.5, near));
        Assert.True(npc.Talking);
        Assert.Equal(at, npc.Position);
        Assert.Empty(npc.Advance(1, near)); // still there: no second greeting

        // 4.5 lies between the distance that starts a greeting and the one that ends an approach,
        // so coming back to 2 at 1.2 earns no new greeting.
        var between = new Dictionary<string, Vector2> { ["alice"] = at + new Vector2(4.5f, 0) };
        Assert.Empty(npc.Advance(1.1, between)); // stepped back, not away
        Assert.Empty(npc.Advance(1.2, near));
        var away = new Dictionary<string, Vector2> { ["alice"] = at + new Vector2(40, 0) };
        npc.Advance(1.3, away);
        Assert.False(npc.Talking);
        // The clock stays at 1.3, so no time passes in which to walk off. Having been 40 away,
        // alice counts as a new approach.
        Assert.Equal(["alice"], npc.Advance(1.3, new Dictionary<string, Vector2> { ["alice"] = npc.Position }));
    }

    [Fact]
    public async Task A_player_in_the_world_receives_the_warden_and_its_greeting_over_the_socket()
    {
        // Port 0 lets the system pick a free port, which is read back from `server.Port` once the
        // server has started.
        await using var server = new GameServer(0, _ => { }) { TickSeconds = 0, WorldSeconds = 0.05 };
        server.Start();
        using var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync("127.0.0.1", server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(GameFrame.Build(0, SampleProtocol.LoginRequest, SampleProtocol.Encode((1, "alice"))));
        // Standing on the warden's first waypoint, in centimetres; a far-out value is clamped, not refused.
        var start = SampleNpc.Waypoints[0];
        await stream.WriteAsync(GameFrame.Build(0, SampleProtocol.WorldMove, SampleProtocol.Encode((1, (int)(start.X * 100)), (2, (int)(start.Y * 100)))));

        // Bounds the whole wait: if either message fails to come within 20 seconds, the pending
        // read is cancelled and the test fails instead of hanging.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        SampleProtocol.Fields? state = null, greeting = null;
        while (state == null || greeting == null)
        {
            var frame = await GameFrame.ReadAsync(stream, patience.Token);
            Assert.NotNull(frame);
            // Keeps the first state received, the one nearest in time to the move; frames with
            // other ids are read and dropped.
            if (frame.Value.ProtocolId == SampleProtocol.NpcState) state ??= SampleProtocol.Decode(frame.Value.Payload);
            if (frame.Value.ProtocolId == SampleProtocol.ChatMessage) greeting = SampleProtocol.Decode(frame.Value.Payload);
        }
        Assert.Equal(SampleNpc.Name, state.String(2));
        Assert.Equal(SampleNpc.Name, greeting.String(1));
        Assert.Equal(SampleNpc.Greeting("alice"), greeting.String(2));
        // Fields 3 and 4 are in centimetres, hence the division by 100. The half unit of slack
        // allows for some walking before the warden stopped.
        Assert.InRange(Vector2.Distance(new Vector2(state.Number(3), state.Number(4)) / 100, start), 0, SampleNpc.GreetDistance + 0.5f);
    }
}
