/*
 * Runs HotFixWork, the download of a list of published files, against the server wrapped by
 * HotFixServer and watches what reaches the platform SDK, the window and the device manifest. A
 * test publishes files, creates the work and then steps frames, because the download moves on only
 * as the engine is stepped; the callback given to the work marks its end. Each test owns one
 * HotFixServer, created before the constructor body runs and disposed after the test.
 */
using System.Globalization;
using System.Text;
using Kovel;

namespace Vandoria.Tests.hotfix;

public sealed class HotFixWorkTests : IDisposable
{
    private readonly HotFixServer _s = new();

    public HotFixWorkTests()
    {
        AssetDataPath.IsHotFix = false;
        HotFixManager.GetInstance();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The total is 12 files of 2048 bytes, so 24576 bytes or 24KB. Frames last 0.3 s, so reports
    /// more than a second apart are at least four frames apart.
    /// </summary>
    [Fact]
    public void Reports_to_the_platform_are_a_second_apart_and_progress_and_speed_move_per_file()
    {
        var files = Enumerable.Range(0, 12).Select(i => _s.Publish("w" + i, HotFixServer.Content("w" + i, 2048))).ToList();
        bool done = false;
        // The work gets its own copy of the list, so the manifest check at the end can still rely
        // on files holding all twelve in order.
        var work = new HotFixWork(HotFixServer.VersionFileName, new StringBuilder("2,False\n"), files.ToList(), () => done = true);
        // Real time limits the loop, so a download that hangs fails at Assert.True(done) instead
        // of blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Frames of 0.3 s: several files finish between two reports.
        while (!done && DateTime.UtcNow < deadline)
        {
            Engine.Step(0.3f);
            Thread.Yield();
        }
        Assert.True(done);
        var reports = _s.Sdk.Events.Where(e => e.Message.StartsWith("SendDown,", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(reports);
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i].Time - reports[i - 1].Time > 1.0, "reports closer than a second");
        long last = 0, kbSum = 0;
        foreach (var (_, message) in reports)
        {
            // Seven fields: the name, the total bytes, the bytes done, the KB since the previous
            // report, a fixed label, the resource version and an empty last field. The KB fields
            // must therefore add up to the bytes done divided by 1024.
            var parts = message.Split(',');
            Assert.Equal(7, parts.Length);
            Assert.Equal("24576", parts[1]);
            Assert.Equal("TotalResource", parts[4]);
            Assert.Equal(ServerConfig.ResVersion.ToString(CultureInfo.InvariantCulture), parts[5]);
            Assert.Equal("", parts[6]);
            long size = long.Parse(parts[2], CultureInfo.InvariantCulture);
            Assert.True(size >= last && size < 24576, "a report names the bytes before the current file");
            kbSum += long.Parse(parts[3], CultureInfo.InvariantCulture);
            Assert.Equal(size / 1024, kbSum);
            last = size;
        }
        var view = HotFixServer.View;
        var hints = view.TextHistory.Where(t => t.Path == "MessagePanel/Text").Select(t => t.Text).ToList();
        Assert.Equal(L.Language(13) + "0B/24KB", hints[0]);
        Assert.Equal(L.Language(13) + "24KB/24KB", hints[^1]);
        // One fill for the start and one after each file: 0/12, 1/12 and so on up to 12/12.
        Assert.Equal(13, view.FillHistory.Count);
        Assert.Equal(Enumerable.Range(0, 13).Select(i => i / 12f), view.FillHistory, new FloatNear());
        Assert.Contains(view.TextHistory, t => t.Path == "MessagePanel/DownloadSpeed" && t.Text != L.Language(19, "0"));
        Assert.False(view.IsActive("MessagePanel/Slider"));
        // The text already in the builder stays in front, followed by one line per file in list
        // order.
        Assert.Equal("2,False\n" + string.Concat(files.Select(HotFixManifestText.DeviceEntryLine)), HotFixServer.DeviceManifest);
    }

    /// <summary>
    /// 1536 bytes are shown as 1.5KB. The frames stepped after the refusal give a wrongly started
    /// download the chance to send a request.
    /// </summary>
    [Fact]
    public void On_a_carrier_network_no_ends_the_application_without_a_download()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        var f = _s.Publish("a", HotFixServer.Content("a", 1536));
        _ = new HotFixWork(HotFixServer.VersionFileName, new StringBuilder(), [f], () => { });
        Assert.Equal(L.Language(12, "1.5KB"), HotFixServer.Prompt);
        HotFixWindow.OnCancelClick();
        Assert.Equal(1, _s.Sdk.Quits);
        Frames.Step(2);
        Assert.Empty(_s.ResourceRequests());
    }

    /// <summary>
    /// The network is the same carrier network that raises the prompt in the test above, so the
    /// null prompt comes from the channel and the flag alone.
    /// </summary>
    [Fact]
    public void Channel_5_with_the_server_flag_skips_the_consent()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        AssetDataPath.ChannelStatus = 5;
        ServerConfig.Flags = true;
        var f = _s.Publish("a", HotFixServer.Content("a"));
        bool done = false;
        _ = new HotFixWork(HotFixServer.VersionFileName, new StringBuilder(), [f], () => done = true);
        Frames.StepUntil(() => done, "the download");
        Assert.Null(HotFixServer.Prompt);
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;

        /// <summary>
        /// Values that compare equal must share a hash code, and with a tolerance no hash of the
        /// value itself could promise that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
