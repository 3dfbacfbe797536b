/*
 * Hosts the local web servers that the request tests talk to. The constructor writes fixture files
 * into a temporary folder, makes the certificate, then starts both hosts over that folder with the
 * same extra endpoints. Tests build addresses through Url and SecureUrl and compare replies with
 * PngBytes, LargeBytes and Certificate. As a class fixture, one instance serves the tests of a
 * class, so its files and request counts are shared between them.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using DevServer;
using Kovel.Rendering;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kovel.Tests.Networking;

/// <summary>
/// A DevServer over HTTP and one over HTTPS (a self-signed certificate made here), both on 127.0.0.1,
/// serving a temporary folder and an "/echo" endpoint that reports what it received.
/// </summary>
public sealed class TestServer : IDisposable
{
    public TestServer()
    {
        Root = Directory.CreateTempSubdirectory("kovel-web-").FullName;
        File.WriteAllText(Path.Combine(Root, "hello.txt"), "hello, web");
        // Two opposite corners get different colours on an image of unequal sides, so a flipped or
        // transposed decode shows up as a wrong pixel or size.
        var image = new Texture2D(3, 2);
        image.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        image.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        PngBytes = image.EncodeToPng();
        File.WriteAllBytes(Path.Combine(Root, "image.png"), PngBytes);
        LargeBytes = new byte[300_000];
        new Random(7).NextBytes(LargeBytes);
        File.WriteAllBytes(Path.Combine(Root, "large.bin"), LargeBytes);

        // Certificate and LogFile must be set before the hosts start, as Options receives their
        // values; only the HTTP host gets a log.
        Certificate = MakeCertificate();
        LogFile = Path.Combine(Root, "logs", "requests.log");
        Http = DevServerHost.Start(Options(null, LogFile));
        Https = DevServerHost.Start(Options(Certificate, null));
    }

    public string Root { get; }

    public string LogFile { get; }

    public byte[] PngBytes { get; }

    public byte[] LargeBytes { get; }

    public X509Certificate2 Certificate { get; }

    public DevServerHost Http { get; }

    public DevServerHost Https { get; }

    public string Url(string path) => new Uri(Http.BaseAddress, path).ToString();

    public string SecureUrl(string path) => new Uri(Https.BaseAddress, path).ToString();

    private DevServerOptions Options(X509Certificate2? certificate, string? logFile)
    {
        // Port 0 asks for a free port, so addresses come from BaseAddress rather than a constant.
        var options = new DevServerOptions { Root = Root, Port = 0, Output = null, Certificate = certificate, LogFile = logFile };
        options.Endpoints.Add(app =>
        {
            app.Map("/echo", Echo);
            app.MapGet("/status/{code:int}", (int code) => Results.Text("status body " + code, statusCode: code));
            app.MapGet("/reply-headers", (HttpContext c) =>
            {
                c.Response.Headers["X-Reply"] = "ok";
                c.Response.Headers.Append("X-Multi", "one");
                c.Response.Headers.Append("X-Multi", "two");
                return "with headers";
            });
        });
        return options;
    }

    private static async Task Echo(HttpContext context)
    {
        var request = context.Request;
        // The body is read twice, first raw and then by the form parser. Buffering makes the
        // stream seekable, and without the rewind below the parser would start at its end and find
        // no fields.
        request.EnableBuffering();
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        request.Body.Position = 0;
        var form = new Dictionary<string, string[]>();
        var files = new Dictionary<string, string[]>();
        if (request.HasFormContentType)
        {
            var parsed = await request.ReadFormAsync();
            foreach (var (k, v) in parsed) form[k] = v.ToArray()!;
            foreach (var f in parsed.Files)
            {
                using var ms = new MemoryStream();
                await f.CopyToAsync(ms);
                // Files are keyed by form field name and hold file name, content type and Base64
                // content in that order; a second file under the same name would replace the
                // first.
                files[f.Name] = [f.FileName, f.ContentType, Convert.ToBase64String(ms.ToArray())];
            }
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in request.Headers) headers[k] = v.ToString();
        var reply = new Dictionary<string, object>
        {
            ["method"] = request.Method,
            ["query"] = request.QueryString.Value ?? "",
            ["headers"] = headers,
            ["body"] = Convert.ToBase64String(body.ToArray()),
            ["form"] = form,
            ["files"] = files,
        };
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(reply));
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=kovel-test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, so the loopback address must be among the names or a
        // trusted certificate would still fail the name check.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Reload through PKCS#12 so the TLS stack can use the private key on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Stops the hosts before removing what they serve and log to. If deleting the folder raises an
    /// IOException, it is left behind rather than failing the tests.
    /// </summary>
    public void Dispose()
    {
        Http.Dispose();
        Https.Dispose();
        Certificate.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
