/*
 * Checks which server certificates are accepted once extra roots are loaded, both through
 * PassCertificate on raw bytes and through the callback of a live TLS connection. The constructor
 * makes a root authority and writes its certificate to a PEM file; Server issues certificates
 * signed by it or by another root. Tests call LoadExtraRoots with that file to establish trust, so
 * a check made before the call shows the refusal. The loaded roots are process-wide state, and the
 * constructor resets the framework before each test.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kovel;

namespace Vandoria.Tests.Launch;

/// <summary>A development authority of its own, its server certificates and real TLS on 127.0.0.1.</summary>
public class CertificateTests : IDisposable
{
    /// <summary>
    /// Holds the private key as well, which Server needs for signing.
    /// </summary>
    private readonly X509Certificate2 _root;
    private readonly string _rootPem;

    public CertificateTests()
    {
        FrameworkState.Reset();
        _root = Root("Vandoria Test Root");
        _rootPem = Path.Combine(FrameworkState.Root, "root.pem");
        // This export contains the certificate without its private key, which is all that a
        // verifier needs.
        File.WriteAllText(_rootPem, _root.ExportCertificatePem());
    }

    public void Dispose() => _root.Dispose();

    private static X509Certificate2 Root(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority. Without this and the signing usage below, chains
        // ending in it would be rejected for reasons the tests aren't about.
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        // Validity starts 30 days back because a certificate can't be issued with a start earlier
        // than its issuer's. The expired case starts 10 days back and has to fit inside.
        return req.CreateSelfSigned(DateTimeOffset.Now.AddDays(-30), DateTimeOffset.Now.AddYears(1));
    }

    /// <summary>
    /// The defaults describe a certificate that passes. Each failing case changes one aspect, the
    /// dates, the purpose or the issuer, so the refusal can be put down to it. The default purpose
    /// is server authentication; the identifier ending in 2 means client authentication.
    /// </summary>
    private X509Certificate2 Server(string dns = "localhost", double fromDays = -1, double toDays = 30, string purpose = "1.3.6.1.5.5.7.3.1", X509Certificate2? issuer = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + dns, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(dns);
        // The address needs an entry of its own, since a DNS name doesn't cover a connection made
        // to 127.0.0.1.
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(purpose)], false));
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        var signer = issuer ?? _root;
        var serial = RandomNumberGenerator.GetBytes(8);
        // Create returns the signed certificate without a private key, so the key has to be joined
        // to it in the next step.
        using var cert = req.Create(signer, DateTimeOffset.Now.AddDays(fromDays), DateTimeOffset.Now.AddDays(toDays), serial);
        // Reload through PKCS#12 so that the TLS server can use the key on every platform.
        using var withKey = cert.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    [Fact]
    public void Only_a_certificate_of_a_trusted_root_for_the_right_host_and_purpose_passes()
    {
        using var good = Server();
        var handler = new PassCertificate();
        Assert.False(handler.ValidateCertificate(good.RawData, "localhost"));   // the system does not know the root

        // The same certificate was refused a moment ago, so its acceptance from here on comes from
        // the loaded root.
        CertificateValidator.LoadExtraRoots([_rootPem]);
        Assert.Equal(1, CertificateValidator.ExtraRootCount);
        Assert.True(handler.ValidateCertificate(good.RawData));
        Assert.True(handler.ValidateCertificate(good.RawData, "localhost"));
        Assert.True(handler.ValidateCertificate(good.RawData, "127.0.0.1"));
        // The chain is good, but the name matches neither the DNS entry nor the address entry.
        Assert.False(handler.ValidateCertificate(good.RawData, "other.example"));

        using var expired = Server(fromDays: -10, toDays: -1);
        using var early = Server(fromDays: 2, toDays: 10);
        using var clientOnly = Server(purpose: "1.3.6.1.5.5.7.3.2");
        // A well-formed authority that is never loaded, so the stranger fails for its issuer and
        // not for its shape.
        using var otherRoot = Root("Unknown Root");
        using var stranger = Server(issuer: otherRoot);
        Assert.False(handler.ValidateCertificate(expired.RawData, "localhost"));
        Assert.False(handler.ValidateCertificate(early.RawData, "localhost"));
        Assert.False(handler.ValidateCertificate(clientOnly.RawData, "localhost"));
        Assert.False(handler.ValidateCertificate(stranger.RawData, "localhost"));
        // Bytes that are no certificate, and no bytes at all, give false instead of an exception.
        Assert.False(handler.ValidateCertificate([1, 2, 3]));
        Assert.False(handler.ValidateCertificate([]));
    }

    [Fact]
    public void Unusable_root_files_are_reported_and_skipped()
    {
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var junk = Path.Combine(FrameworkState.Root, "junk.pem");
        File.WriteAllText(junk, "no certificate here");
        // The usable root comes last, so a count of 1 proves that loading goes on after the two
        // bad files. Each of those logs one error.
        CertificateValidator.LoadExtraRoots([junk, Path.Combine(FrameworkState.Root, "absent.pem"), _rootPem]);
        Assert.Equal(1, CertificateValidator.ExtraRootCount);
        Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// The rows are: root loaded and name right, root not loaded, and root loaded but name wrong.
    /// Just the first may connect.
    /// </summary>
    [Theory]
    [InlineData(true, "localhost", true)]
    [InlineData(false, "localhost", false)]
    [InlineData(true, "wrong.example", false)]
    public async Task Runtime_connections_accept_the_extra_root_and_nothing_else(bool trustRoot, string targetHost, bool accepted)
    {
        if (trustRoot) CertificateValidator.LoadExtraRoots([_rootPem]);
        using var cert = Server();
        // Port 0 lets the system pick a free port, which the client reads back from LocalEndpoint.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // The server side runs as its own task because each end of the handshake waits for the
            // other.
            var serverTask = Task.Run(async () =>
            {
                using var socket = await listener.AcceptTcpClientAsync();
                using var tls = new SslStream(socket.GetStream());
                // When the client refuses the certificate, the server's handshake can fail too.
                // That is expected in two of the rows, and the verdict is taken from the client.
                try { await tls.AuthenticateAsServerAsync(cert); }
                catch (Exception e) when (e is AuthenticationException or IOException) { }
            });
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            // If this callback returns false, the client handshake throws AuthenticationException,
            // which is turned into ok = false below.
            using var stream = new SslStream(client.GetStream(), false, CertificateValidator.CheckValidationResult);
            bool ok;
            try
            {
                await stream.AuthenticateAsClientAsync(targetHost);
                ok = true;
            }
            catch (AuthenticationException)
            {
                ok = false;
            }
            // Closing the client ends a handshake the server may still be waiting on. The time
            // limit turns a stuck server into a failed test instead of an endless one.
            client.Close();
            await serverTask.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(accepted, ok);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void The_runtime_callback_passes_what_the_platform_passed_and_refuses_a_missing_certificate()
    {
        // With no policy errors the callback accepts even though the certificate argument is null,
        // so it relies on the platform's verdict and doesn't check again.
        Assert.True(CertificateValidator.CheckValidationResult(null, null, null, SslPolicyErrors.None));
        Assert.False(CertificateValidator.CheckValidationResult(null, null, null, SslPolicyErrors.RemoteCertificateNotAvailable));
    }
}
