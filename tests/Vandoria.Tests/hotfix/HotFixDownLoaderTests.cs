/*
 * Exercises the fetcher of a single file against the development server and the package and device
 * folders. Load takes a source and a callback for the outcome and the bytes; the answer comes
 * while frames are stepped, so the tests register callbacks, step until they have fired and then
 * compare. Once finished, a fetcher answers from the bytes it holds.
 */
using DevServer;

namespace Vandoria.Tests.hotfix;

public sealed class HotFixDownLoaderTests : IDisposable
{
    private readonly HotFixServer _s = new();

    public HotFixDownLoaderTests()
    {
        // The controller hosts the fetches; without a check to run it only hands over.
        AssetDataPath.IsHotFix = false;
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Callbacks_registered_while_running_are_all_called_in_order_with_the_same_bytes()
    {
        var f = _s.Publish("a", HotFixServer.Content("a"));
        var loader = new HotFixDownLoader(f.Name);
        // The digest serves as the version suffix, which makes the address match the name the
        // server stores the file under.
        loader.SetHttpWebVersion(f.MD5);
        var calls = new List<(int, HotFixEvent, byte[]?)>();
        loader.Load(HotFixPathStatus.HttpWebReques, (e, b) => calls.Add((1, e, b)));
        // The second load names the package, where this file does not exist. It completes anyway
        // because it joins the running fetch instead of starting its own.
        loader.Load(HotFixPathStatus.InSideReques, (e, b) => calls.Add((2, e, b)));
        Assert.Equal(HotFixDownLoader.HotFixDLState.Running, loader.State);
        Frames.StepUntil(() => calls.Count == 2, "the fetch");
        Assert.Equal([1, 2], calls.Select(c => c.Item1));
        Assert.All(calls, c => Assert.Equal(HotFixEvent.Complete, c.Item2));
        Assert.Same(calls[0].Item3, calls[1].Item3);
        Assert.Equal(HotFixServer.Content("a"), calls[0].Item3);

        // A finished fetcher answers inside the call.
        byte[]? late = null;
        loader.Load(HotFixPathStatus.HttpWebReques, (_, b) => late = b);
        Assert.Same(calls[0].Item3, late);
        // Three loads led to one request.
        Assert.Equal([HotFixServer.ServerName(f)], _s.ResourceRequests());
    }

    [Fact]
    public void Addresses_carry_the_version_suffix_only_when_one_is_set()
    {
        var loader = new HotFixDownLoader("x.bytes");
        Assert.Equal(ServerConfig.Resource + "/x.bytes", loader.HttpWebAddress);
        loader.SetHttpWebVersion("7");
        Assert.Equal(ServerConfig.Resource + "/x.bytes_7", loader.HttpWebAddress);
    }

    [Theory]
    [InlineData(FaultKind.Status)]
    [InlineData(FaultKind.DropMidBody)]
    public void A_server_failure_is_an_error_without_bytes(FaultKind kind)
    {
        var f = _s.Publish("a", HotFixServer.Content("a", 100_000));
        _s.Host.AddFault(new FaultRule(HotFixServer.Prefix + "/" + HotFixServer.ServerName(f), kind));
        var loader = new HotFixDownLoader(f.Name);
        loader.SetHttpWebVersion(f.MD5);
        (HotFixEvent, byte[]?)? result = null;
        loader.Load(HotFixPathStatus.HttpWebReques, (e, b) => result = (e, b));
        Frames.StepUntil(() => result != null, "the failed fetch");
        // Even when the connection drops partway through the body, the callback gets null and not
        // the part received so far.
        Assert.Equal((HotFixEvent.Error, (byte[]?)null), result);
    }

    [Fact]
    public void A_device_file_wins_over_the_package_and_a_missing_one_falls_back()
    {
        var name = HotFixServer.Entry("a", [1]).Name;
        File.WriteAllText(Path.Combine(HotFixServer.Streaming, name), "package");
        File.WriteAllText(Path.Combine(HotFixServer.Persistent, name), "device");
        var other = HotFixServer.Entry("b", [1]).Name;
        File.WriteAllText(Path.Combine(HotFixServer.Streaming, other), "package only");
        var results = new Dictionary<string, string?>();
        // LocalReques tries the device folder and then the package; InSideReques reads the package
        // even when a device copy exists. One name is loaded from both sources, so the result key
        // joins name and source.
        foreach (var (n, source) in new[] { (name, HotFixPathStatus.LocalReques), (other, HotFixPathStatus.LocalReques), (name, HotFixPathStatus.InSideReques) })
        {
            var key = n + source;
            new HotFixDownLoader(n).Load(source, (e, b) => results[key] = b == null ? null : System.Text.Encoding.UTF8.GetString(b));
        }
        Frames.StepUntil(() => results.Count == 3, "the local fetches");
        Assert.Equal("device", results[name + HotFixPathStatus.LocalReques]);
        Assert.Equal("package only", results[other + HotFixPathStatus.LocalReques]);
        Assert.Equal("package", results[name + HotFixPathStatus.InSideReques]);
    }

    [Fact]
    public void A_missing_package_file_is_an_error_and_an_unknown_source_starts_nothing()
    {
        var loader = new HotFixDownLoader(HotFixServer.Entry("none", [1]).Name);
        HotFixEvent? result = null;
        loader.Load(HotFixPathStatus.InSideReques, (e, _) => result = e);
        Frames.StepUntil(() => result != null, "the package fetch");
        Assert.Equal(HotFixEvent.Error, result);

        var idle = new HotFixDownLoader("x");
        // The value 9 is not a source the fetcher handles. The callback would throw if it were
        // called, and the state must stay None.
        idle.Load((HotFixPathStatus)9, (_, _) => throw new InvalidOperationException());
        Assert.Equal(HotFixDownLoader.HotFixDLState.None, idle.State);
    }
}
