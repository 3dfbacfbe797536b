/*
 * Checks behaviour that depends on elapsed time without waiting for it: a test advances the manual
 * clock, then steps frames so the code can notice. The server field resets the framework before
 * the constructor installs the clock, and that order must stay. Jitter is a static hook, so it is
 * put back after each test.
 */
using DevServer;
using Kovel;

namespace Vandoria.Tests.hotfix;

/// <summary>Delays, stall limits and the device manifest's timer, on a manual real-time clock.</summary>
public sealed class HotFixRetryTests : IDisposable
{
    private readonly HotFixServer _s = new();
    private readonly ManualClock _clock = new();

    public HotFixRetryTests() => Engine.UseClock(_clock);

    public void Dispose()
    {
        HotFixRetry.Jitter = Random.Shared.NextDouble;
        _s.Dispose();
    }

    /// <summary>
    /// The doubled delay is capped at 30 before jitter scales it by 0.8 to 1.2, and capped again
    /// afterwards. Six failures give 32, cut to 30: jitter 0 makes that 24, while jitter 0.999
    /// makes almost 36, cut to 30.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 0.8)]
    [InlineData(1, 0.999, 1.2)]
    [InlineData(2, 0.5, 2)]
    [InlineData(3, 0.5, 4)]
    [InlineData(5, 0.5, 16)]
    [InlineData(6, 0.0, 24)]
    [InlineData(6, 0.999, 30)]
    [InlineData(40, 0.5, 30)]
    public void Delays_double_from_one_second_with_jitter_up_to_thirty(int failures, double jitter, double seconds)
    {
        HotFixRetry.Jitter = () => jitter;
        // Compared to two decimals, since jitter 0.999 gives 1.1996 rather than exactly 1.2.
        Assert.Equal(seconds, HotFixRetry.DelaySeconds(failures), 2);
    }

    [Fact]
    public void A_stalled_manifest_fetch_is_abandoned_after_the_stall_limit()
    {
        // The package holds version 1 and the server version 2 with other content, so the check
        // has to fetch the new manifest.
        HotFixServer.Package(1, true, ("a", HotFixServer.Content("a")));
        _s.Publish("a", HotFixServer.Content("b"));
        _s.PublishVersion(2);
        // Applies to every request, so a repeated fetch cannot slip through and hide the stall.
        _s.Host.AddFault(new FaultRule(HotFixServer.Prefix + "/" + HotFixServer.ManifestRequest(2), FaultKind.StallAfterHeaders, FaultRule.Always));
        var m = HotFixManager.GetInstance();
        Frames.StepUntil(() => _s.Host.Stalling == 1, "the stalled request");
        // One second short of the limit nothing may happen; the single second added below crosses
        // it.
        _clock.Advance(HotFixDownLoader.StallSeconds - 1);
        Frames.Step(10);
        Assert.False(HotFixWindow.IsWaiting);
        _clock.Advance(1);
        Frames.StepUntil(() => HotFixWindow.IsWaiting, "the prompt");
        Assert.Equal(HotFixServer.Text(6), HotFixServer.Prompt);
        // Giving up must also close the connection, not merely stop waiting for it.
        Frames.StepUntil(() => _s.Host.InFlight == 0, "the connection to close");
        Assert.False(m.IsLaunched);
    }

    [Fact]
    public void A_file_stored_soon_after_a_rewrite_is_listed_by_the_timer()
    {
        AssetDataPath.IsHotFix = false;
        HotFixManager.GetInstance();
        var text = new System.Text.StringBuilder("2,False\n");
        var manifest = new HotFixDeviceManifest(HotFixServer.Persistent, HotFixServer.VersionFileName, text);
        var a = HotFixServer.Entry("a", [1]);
        var b = HotFixServer.Entry("b", [2]);
        // A full flush interval has passed before the first entry, so that one is written without
        // moving the clock again.
        _clock.Advance(HotFixDeviceManifest.FlushSeconds);
        manifest.Add(a);
        Frames.StepUntil(() => !manifest.IsPending, "the first rewrite");
        Assert.Equal("2,False\n" + HotFixManifestText.DeviceEntryLine(a), HotFixServer.DeviceManifest);
        // A download stored soon after: it waits under its temporary name, unlisted, until the timer's rewrite.
        manifest.Store(b, [2]);
        Frames.Step(3);
        Assert.True(manifest.IsPending);
        Assert.False(File.Exists(Path.Combine(HotFixServer.Persistent, b.Name)));
        Assert.Equal("2,False\n" + HotFixManifestText.DeviceEntryLine(a), HotFixServer.DeviceManifest);
        _clock.Advance(HotFixDeviceManifest.FlushSeconds);
        Frames.StepUntil(() => !manifest.IsPending, "the timer's rewrite");
        // Only after the rewrite does the file carry its final name, so a listed file and its
        // bytes appear together.
        Assert.Equal([2], File.ReadAllBytes(Path.Combine(HotFixServer.Persistent, b.Name)));
        Assert.Equal("2,False\n" + HotFixManifestText.DeviceEntryLine(a) + HotFixManifestText.DeviceEntryLine(b), HotFixServer.DeviceManifest);
        Assert.False(manifest.IsPending);
    }
}
