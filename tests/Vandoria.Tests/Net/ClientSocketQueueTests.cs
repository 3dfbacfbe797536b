/*
 * Checks how the client keeps, cleans and renumbers its send list while no connection exists. The
 * constructor makes a fresh singleton for each test, Queue fills its list, and the outcome is read
 * from SendListNumbers and SendIndex. SendIndex is the position of the next entry to go out, so it
 * has to move whenever entries before it are removed.
 */
namespace Vandoria.Tests.Net;

/// <summary>The send-list rules, without a connection.</summary>
public sealed class ClientSocketQueueTests : IDisposable
{
    private readonly ClientSocket _client;

    public ClientSocketQueueTests()
    {
        Kovel.Engine.Reset();
        ClientSocket.DropInstance();
        _client = ClientSocket.GetInstance();
    }

    public void Dispose() => ClientSocket.DropInstance();

    private void Queue(params long[] numbers)
    {
        foreach (var n in numbers) _client.Send(n, 1, [(byte)n]);
    }

    [Fact]
    public void A_second_construction_fails()
    {
        var ctor = typeof(ClientSocket).GetConstructor(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, [])!;
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => ctor.Invoke(null));
        Assert.Equal("单件实例错误", e.InnerException!.Message);
        Assert.Same(_client, ClientSocket.GetInstance());
    }

    /// <summary>
    /// A number in the list puts the position just past its entry, so 3 gives 3; an unknown one
    /// such as 99 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(99, 0)]
    [InlineData(1, 1)]
    public void ProtoCount_moves_past_the_numbered_message(int count, int position)
    {
        Queue(1, 2, 3, 4);
        _client.ProtoCount(count);
        Assert.Equal(position, _client.SendIndex);
    }

    [Fact]
    public void ProtoClean_drops_up_to_the_number_and_never_goes_below_zero()
    {
        Queue(1, 2, 3, 4);
        _client.ProtoCount(3); // position 3
        // Entries 1 and 2 go, and the position moves back by as many: 3 - 2 = 1.
        _client.ProtoClean(2);
        Assert.Equal([3L, 4L], _client.SendListNumbers);
        Assert.Equal(1, _client.SendIndex);
        _client.ProtoClean(4); // beyond the position
        Assert.Empty(_client.SendListNumbers);
        Assert.Equal(0, _client.SendIndex);
        Queue(5);
        // An unknown number leaves the list as it is, whereas 0 empties it.
        _client.ProtoClean(42);
        Assert.Equal([5L], _client.SendListNumbers);
        _client.ProtoClean(0);
        Assert.Empty(_client.SendListNumbers);
    }

    [Fact]
    public void ReconnectionRevise_renumbers_what_is_left()
    {
        Queue(99, 0, 101, 102, 103);
        _client.ReconnectionReviseProto([102]);
        // Two of the five entries remain and are numbered on from the argument, 100 + 1 and 100 +
        // 2; the last number given is returned.
        Assert.Equal(102, _client.ReconnectionRevise(100));
        Assert.Equal([101L, 102L], _client.SendListNumbers);
        Assert.Equal(0, _client.SendIndex);
    }

    [Fact]
    public void ReconnectionRevise_of_an_empty_list_returns_its_argument()
    {
        Assert.Equal(7, _client.ReconnectionRevise(7));
        Assert.Equal(0, _client.SendIndex);
    }

    [Fact]
    public void Sending_while_not_connected_keeps_the_queue()
    {
        Queue(1, 2);
        _client.Run();
        Assert.Equal([1L, 2L], _client.SendListNumbers);
        Assert.Equal(0, _client.SendIndex);
    }
}
