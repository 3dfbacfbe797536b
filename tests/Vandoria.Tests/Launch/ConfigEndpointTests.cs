/*
 * Runs a dev server with the configuration endpoint mapped on it, fetches answers over HTTP with
 * the engine's WebRequest, and picks values out of the text with GameUtils.GetJson. Each test
 * first sets an answer or a failure mode on _config, then calls Fetch, which steps frames until
 * the request is done. xUnit builds a new instance per test case, so server, endpoint and request
 * count start fresh.
 */
using DevServer;
using DevServer.Services;
using Kovel;
using Kovel.Networking;

namespace Vandoria.Tests.Launch;

/// <summary>The dev server's configuration endpoint, read back the way the client reads it.</summary>
public sealed class ConfigEndpointTests : IDisposable
{
    private readonly ConfigEndpoint _config = new();
    private readonly DevServerHost _host;

    public ConfigEndpointTests()
    {
        Engine.Reset();
        var options = new DevServerOptions { Output = null };
        options.Endpoints.Add(_config.Map);
        _host = DevServerHost.Start(options);
    }

    public void Dispose() => _host.Dispose();

    private WebRequest Fetch(string plat, string ditch)
    {
        // The base address ends in a slash and the path brings its own, so one is trimmed.
        var request = WebRequest.Get(_host.BaseAddress.ToString().TrimEnd('/') + ConfigEndpoint.Path + "?plat_id=" + plat + "&ditch_id=" + ditch);
        request.Send();
        Frames.StepUntil(() => request.IsDone, "the configuration answer");
        return request;
    }

    [Fact]
    public void Answers_per_platform_and_channel_in_the_flat_form()
    {
        _config.SetAnswer("2", "7", new() { ["ResVersion"] = "1001948", ["PostWebRequestURL"] = "http://127.0.0.1:8081/store?" });
        using var request = Fetch("2", "7");
        string text = request.DownloadHandler!.Text!;
        // Resource was not passed to SetAnswer but is still in the answer, so setting some keys
        // leaves the others in place. The raw text carries slashes escaped as \/, which GetJson
        // undoes.
        Assert.Contains("\"Resource\":\"http:\\/\\/127.0.0.1\\/res\\/android\\/\"", text);
        Assert.Equal("1001948", GameUtils.GetJson("ResVersion", text));
        Assert.Equal("http://127.0.0.1:8081/store?", GameUtils.GetJson("PostWebRequestURL", text));
        using var other = Fetch("1", "1");
        Assert.Equal("1", GameUtils.GetJson("ResVersion", other.DownloadHandler!.Text));
        Assert.Equal(2, _config.Requests);
    }

    [Theory]
    [InlineData(ConfigMode.Malformed, null)]
    [InlineData(ConfigMode.ServerError, "500")]
    public void Failure_modes(ConfigMode mode, string? errorPart)
    {
        _config.Mode = mode;
        using var request = Fetch("1", "1");
        // A malformed answer still arrives as text, so the damage shows only as a key that reads
        // as "". A server error shows in request.Error instead.
        if (errorPart == null) Assert.Equal("", GameUtils.GetJson("ResVersion", request.DownloadHandler!.Text));
        else Assert.Contains(errorPart, request.Error);
    }
}
