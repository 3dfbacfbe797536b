/*
 * Checks the development server over real HTTP requests: its ports, request log, injected faults,
 * root folder and shutdown. The tests share one running TestServer, so its request list and log
 * file grow from test to test and are searched for entries, not compared whole. A fault added to
 * the shared server must be used up by the test that adds it, or it would hit the next request for
 * that path elsewhere.
 */
using System.Net.Http;
using DevServer;

namespace Kovel.Tests.Networking;

public class DevServerHostTests : IClassFixture<TestServer>
{
    private readonly TestServer _server;
    private static readonly HttpClient Client = new();

    public DevServerHostTests(TestServer server) => _server = server;

    [Fact]
    public void Binds_a_free_port_on_loopback()
    {
        Assert.Equal("127.0.0.1", _server.Http.BaseAddress.Host);
        Assert.NotEqual(0, _server.Http.Port);
        Assert.NotEqual(_server.Http.Port, _server.Https.Port);
        Assert.Equal("https", _server.Https.BaseAddress.Scheme);
    }

    [Fact]
    public async Task Logs_each_request_to_the_file_and_the_list()
    {
        var path = "/hello.txt?token=secret";
        using (var ok = await Client.GetAsync(_server.Url(path))) Assert.Equal(200, (int)ok.StatusCode);
        using (var missing = await Client.GetAsync(_server.Url("nothing-here"))) Assert.Equal(404, (int)missing.StatusCode);
        var requests = _server.Http.Requests;
        // An entry holds method, path, status and body length. The query string is left out of the
        // path, so the token must not show up in the log either.
        Assert.Contains(new RequestLogEntry("GET", "/hello.txt", 200, 10), requests);
        Assert.Contains(new RequestLogEntry("GET", "/nothing-here", 404, 0), requests);
        string log;
        // The running server may still have the log open for writing, so this reader has to allow
        // shared write access.
        using (var reader = new StreamReader(new FileStream(_server.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            log = await reader.ReadToEndAsync();
        Assert.Contains("GET /hello.txt 200 10\n", log);
        Assert.Contains("GET /nothing-here 404 0\n", log);
        Assert.DoesNotContain("secret", log);
    }

    [Fact]
    public async Task A_status_fault_fails_a_path_the_given_number_of_times()
    {
        // The rule answers two requests and is then spent, so the third gets the file.
        _server.Http.AddFault(new FaultRule("/hello.txt", FaultKind.Status, Times: 2, StatusCode: 503));
        var codes = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await Client.GetAsync(_server.Url("hello.txt"));
            codes.Add((int)response.StatusCode);
        }
        Assert.Equal([503, 503, 200], codes);
    }

    [Fact]
    public async Task A_corrupt_fault_flips_one_byte_and_keeps_the_length()
    {
        // Without a count the rule applies once: the first download is changed and the second is
        // clean.
        _server.Http.AddFault(new FaultRule("/large.bin", FaultKind.Corrupt));
        var corrupt = await Client.GetByteArrayAsync(_server.Url("large.bin"));
        var clean = await Client.GetByteArrayAsync(_server.Url("large.bin"));
        Assert.Equal(_server.LargeBytes, clean);
        Assert.Equal(clean.Length, corrupt.Length);
        int differing = 0;
        for (int i = 0; i < clean.Length; i++)
            if (clean[i] != corrupt[i]) differing++;
        Assert.Equal(1, differing);
    }

    [Fact]
    public async Task Files_outside_the_root_are_not_served()
    {
        string outside = Path.Combine(Path.GetDirectoryName(_server.Root)!, Path.GetFileName(_server.Root) + "-outside.txt");
        // The file really exists next to the root, so the 404 cannot come from a missing file.
        await File.WriteAllTextAsync(outside, "private");
        try
        {
            // The slash is encoded because the client would resolve a plain "../" itself and the
            // server would never see it.
            string url = _server.Http.BaseAddress + "..%2f" + Path.GetFileName(outside);
            using var response = await Client.GetAsync(url);
            Assert.Equal(404, (int)response.StatusCode);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void Stop_frees_the_port_and_refuses_a_missing_root()
    {
        var host = DevServerHost.Start(new DevServerOptions { Output = null });
        int port = host.Port;
        host.Stop();
        // Asks for the same port straight after the stop, which would fail if the first host were
        // still listening.
        var again = DevServerHost.Start(new DevServerOptions { Port = port, Output = null });
        Assert.Equal(port, again.Port);
        again.Dispose();
        Assert.Throws<DirectoryNotFoundException>(() => DevServerHost.Start(new DevServerOptions { Root = Path.Combine(_server.Root, "no-such-dir"), Output = null }));
    }
}
