using DevServer;
using Kovel;

namespace Vandoria.Tests.hotfix;

/// <summary>A file download that goes on from the bytes a killed run left, through the dev server's Range support.</summary>
public sealed class HotFixResumeTests : IDisposable
{
    private readonly HotFixServer _s = new();

    public HotFixResumeTests()
    {
        AssetDataPath.IsHotFix = false;
        AssetDataPath.IsLog = true;
        HotFixManager.GetInstance();
    }

    public void Dispose() => _s.Dispose();

    private (HotFixEvent Event, byte[]? Bytes) Fetch(HotFixFile f)
    {
        var loader = new HotFixDownLoader(f.Name) { MaxBytes = f.Size, ResumeFile = HotFixStore.ResumePath(HotFixServer.Persistent, f) };
        loader.SetHttpWebVersion(f.MD5);
        (HotFixEvent, byte[]?)? got = null;
        loader.Load(HotFixPathStatus.HttpWebReques, (e, b) => got = (e, b));
        Frames.StepUntil(() => got != null, "the fetch");
        return got!.Value;
    }

    /// <summary>The dev server answers a Range request with the whole file (nginx's 206 is shown by the nginx update test).</summary>
    [Fact]
    public void A_server_that_ignores_the_range_gives_the_whole_file_and_the_left_prefix_is_dropped()
    {
        Directory.CreateDirectory(HotFixServer.Persistent);
        var bytes = HotFixServer.Content("resume", 40_000);
        var f = _s.Publish("r", bytes);
        var spool = HotFixStore.ResumePath(HotFixServer.Persistent, f);
        var prefix = bytes[..15_000];
        prefix[100] ^= 0xFF; // damaged: it must not end up in the file
        File.WriteAllBytes(spool, prefix);

        var (evt, got) = Fetch(f);

        Assert.Equal(HotFixEvent.Complete, evt);
        Assert.Equal(f.MD5, HotFixNaming.Md5Hex(got!));
        var request = Assert.Single(_s.Host.Requests, r => DevServerHost.NormalizePath(r.Path).EndsWith(HotFixServer.ServerName(f), StringComparison.Ordinal));
        Assert.Equal(200, request.Status);
        Assert.False(File.Exists(spool));
        // A prefix as long as the file is no prefix: dropped before asking.
        File.WriteAllBytes(spool, bytes);
        Assert.Equal(f.MD5, HotFixNaming.Md5Hex(Fetch(f).Bytes!));
        Assert.False(File.Exists(spool));
    }
}
