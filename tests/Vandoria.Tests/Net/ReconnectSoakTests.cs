using Kovel.Bench.Net;

namespace Vandoria.Tests.Net;

/// <summary>A minute of the reconnect soak: the game-server client against a dev game server that misbehaves at random.</summary>
public sealed class ReconnectSoakTests : IDisposable
{
    public ReconnectSoakTests()
    {
        Kovel.Engine.Reset();
        ClientSocket.DropInstance();
    }

    public void Dispose() => ClientSocket.DropInstance();

    [Fact]
    public void Drops_stalls_and_half_open_connections_lose_and_repeat_nothing_in_flat_memory()
    {
        var r = SocketSoak.Soak(TimeSpan.FromSeconds(50), seed: Random.Shared.Next());

        Assert.True(r.ExactlyOnceInOrder, r.ToString());
        Assert.True(r.Drops > 0 && r.Stalls > 0 && r.HalfOpens > 0 && r.Connections > 10, r.ToString());
        Assert.True(r.Messages > 10_000, r.ToString());
        Assert.True(r.HeapGrowth < 8 * 1024 * 1024, r.ToString());
    }
}
