/*
 * Checks who decides whether a server certificate is accepted: a handler set on the request, or
 * standard validation together with TrustedRoots. Secure builds a request to the HTTPS host with
 * an optional handler, and WebPump runs it. The server's certificate is self-signed, so without
 * help it must fail. FixedAnswer records what it was asked, and the count of those records tells
 * whether a connection was opened anew or reused.
 */
using Kovel.Networking;

namespace Kovel.Tests.Networking;

public class WebRequestTlsTests : IClassFixture<TestServer>
{
    private readonly TestServer _server;

    public WebRequestTlsTests(TestServer server)
    {
        Engine.Reset();
        _server = server;
    }

    private sealed class FixedAnswer(bool answer) : CertificateHandler
    {
        public readonly List<byte[]> Seen = new();
        public string? Host;

        public override bool ValidateCertificate(byte[] certificateData)
        {
            // One entry is added per call, so the length of Seen counts how often the handler was
            // asked. The tests read it after the request has completed.
            lock (Seen) Seen.Add(certificateData);
            Host = HostName;
            return answer;
        }
    }

    /// <summary>
    /// An exception from a handler must count as a refusal, not as acceptance or a crash of the
    /// test.
    /// </summary>
    private sealed class Throwing : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData) => throw new InvalidOperationException("broken handler");
    }

    private WebRequest Secure(string path, CertificateHandler? handler) =>
        new(_server.SecureUrl(path)) { CertificateHandler = handler };

    [Fact]
    public void Handler_that_accepts_gets_the_server_certificate_and_the_request_succeeds()
    {
        using var handler = new FixedAnswer(true);
        using var r = WebPump.Send(Secure("hello.txt", handler));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("hello, web", r.DownloadHandler!.Text);
        Assert.Equal(_server.Certificate.RawData, Assert.Single(handler.Seen));
        Assert.Equal("127.0.0.1", handler.Host);
    }

    [Fact]
    public void Handler_that_rejects_fails_the_request_before_anything_is_served()
    {
        int before = _server.Https.Requests.Count;
        using var handler = new FixedAnswer(false);
        using var r = WebPump.Send(Secure("hello.txt", handler));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Certificate rejected by the certificate handler", r.Error);
        Assert.Null(r.DownloadHandler!.Data);
        Assert.Single(handler.Seen);
        // The refusal happens during the TLS handshake, before a request is sent, so the server's
        // request list does not grow.
        Assert.Equal(before, _server.Https.Requests.Count);
    }

    [Fact]
    public void Handler_that_throws_rejects()
    {
        using var handler = new Throwing();
        using var r = WebPump.Send(Secure("hello.txt", handler));
        Assert.Equal("Certificate rejected by the certificate handler", r.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Self_signed_certificate_fails_standard_validation(bool baseHandler)
    {
        // The base handler validates in the standard way, as having no handler does.
        using var handler = baseHandler ? new CertificateHandler() : null;
        using var r = WebPump.Send(Secure("hello.txt", handler));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // Both rows fail, but the text tells who refused: the handler, or validation without one.
        Assert.StartsWith(baseHandler ? "Certificate rejected" : "Server certificate failed validation", r.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Added_trusted_root_passes_standard_validation(bool baseHandler)
    {
        // TrustedRoots is static and outlives the request, so it is cleared in a finally block;
        // otherwise later tests would accept the self-signed certificate.
        TrustedRoots.Add(_server.Certificate);
        try
        {
            using var handler = baseHandler ? new CertificateHandler() : null;
            using var r = WebPump.Send(Secure("hello.txt", handler));
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal("hello, web", r.DownloadHandler!.Text);
        }
        finally
        {
            TrustedRoots.Clear();
        }
        // Clearing closed the connection that was trusted through the root.
        using var after = WebPump.Send(Secure("hello.txt", null));
        Assert.Equal(WebRequestResult.ConnectionError, after.Result);
    }

    /// <summary>
    /// Disposing a request keeps the connection open for the next one with the same handler. A new
    /// connection would add a second entry to Seen.
    /// </summary>
    [Fact]
    public void Requests_sharing_a_handler_reuse_its_connection()
    {
        using var handler = new FixedAnswer(true);
        for (int i = 0; i < 3; i++)
        {
            using var r = WebPump.Send(Secure("hello.txt", handler));
            Assert.Equal(WebRequestResult.Success, r.Result);
        }
        // One connection, checked once when it opened, served all three.
        Assert.Single(handler.Seen);
    }

    /// <summary>
    /// A connection accepted through one handler must not serve a request with another. If it did,
    /// the second request would succeed and rejecting.Seen would stay empty.
    /// </summary>
    [Fact]
    public void Another_handler_instance_is_asked_again()
    {
        using var accepting = new FixedAnswer(true);
        using var rejecting = new FixedAnswer(false);
        using var first = WebPump.Send(Secure("hello.txt", accepting));
        using var second = WebPump.Send(Secure("hello.txt", rejecting));
        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.Equal(WebRequestResult.ConnectionError, second.Result);
        Assert.Single(rejecting.Seen);
    }
}
