/*
 * Checks the TCP probe behind Ping against loopback ports. The constructor resets the engine
 * before each test, Run then alternates waiting on the probe with stepping a frame, and the tests
 * read Time once IsDone is set. A time of -1 stands for no answer.
 */
using System.Net;
using System.Net.Sockets;
using Kovel.Networking;

namespace Kovel.Tests.Networking;

public sealed class PingTests
{
    public PingTests() => Engine.Reset();

    private static Ping Run(Ping ping)
    {
        Assert.Equal(-1, ping.Time);
        for (int i = 0; i < 200 && !ping.IsDone; i++)
        {
            ping.WaitForProbe(50);
            Engine.Step(1f / 60);
        }
        Assert.True(ping.IsDone, "the probe did not finish within the frame cap");
        return ping;
    }

    [Fact]
    public void A_listening_port_answers_with_a_round_trip_and_a_closed_one_with_minus_one()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port, so the number has to be read back after Start.
        int open = ((IPEndPoint)listener.LocalEndpoint).Port;
        Assert.InRange(Run(new Ping("127.0.0.1", open)).Time, 0, Ping.TimeoutMilliseconds);

        // A port just released by a listener of our own is closed: the handshake is refused.
        var closedListener = new TcpListener(IPAddress.Loopback, 0);
        closedListener.Start();
        int closed = ((IPEndPoint)closedListener.LocalEndpoint).Port;
        closedListener.Stop();
        Assert.Equal(-1, Run(new Ping("127.0.0.1", closed)).Time);
    }

    /// <summary>
    /// These inputs finish in the constructor: a host name, unparsable text and port 0 need no
    /// frame step.
    /// </summary>
    [Theory]
    [InlineData("localhost", 80)]
    [InlineData("not an address", 80)]
    [InlineData("127.0.0.1", 0)]
    public void What_is_not_an_ip_and_port_fails_at_once_without_a_lookup(string address, int port)
    {
        var ping = new Ping(address, port);
        Assert.True(ping.IsDone);
        Assert.Equal(-1, ping.Time);
    }
}
