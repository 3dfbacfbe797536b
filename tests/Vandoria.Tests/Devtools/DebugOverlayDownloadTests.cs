/*
 * Checks the overlay's download figures against a HotFixPlayAndDown that fetches six published
 * files. The test reads the queues before anything is started, then starts the download, steps
 * frames until the completion callback has run, and reads them again. DebugSnapshot.DownloadSource
 * links the two: the test points it at its own downloader, and Dispose puts back the lookup
 * through HotFixManager.Live.
 */
using Kovel;
using Kovel.Rendering;
using Vandoria.Tests.hotfix;

namespace Vandoria.Tests.Devtools;

/// <summary>The overlay's download panel over a real background download against the dev server.</summary>
public sealed class DebugOverlayDownloadTests : IDisposable
{
    private readonly HotFixServer _s = new();

    public void Dispose()
    {
        DebugSnapshot.DownloadSource = static () => HotFixManager.Live?.PlayAndDown;
        _s.Dispose();
        FrameworkState.Reset();
    }

    [Fact]
    public void The_queues_show_what_the_download_will_fetch_in_order_and_empty_as_it_stores()
    {
        AssetDataPath.IsHotFix = false;
        HotFixManager.GetInstance();
        // The index is the file number and the value its level, so f0 and f2 have level 0, f1 and
        // f4 level 1, f3 level 2 and f5 level 3.
        int[] levels = [0, 1, 0, 2, 1, 3];
        var files = levels.Select((l, i) => _s.Publish("f" + i, HotFixServer.Content("f" + i), local: false, level: l)).ToList();
        int done = 0;
        var p = new HotFixPlayAndDown(HotFixServer.VersionFileName, new System.Text.StringBuilder("2,False\n"), files, () => done++);
        DebugSnapshot.DownloadSource = () => p;
        Graphics.Initialize(new NullGraphicsDevice());
        var overlay = DebugOverlay.Install()!;
        overlay.RefreshSeconds = 0;
        overlay.SetShown(true);

        p.SilenceHoxFixFile(files[4].Name);
        p.SequenceHoxFixFile(files[1].Name);
        Engine.Step(1f / 60);
        var d = overlay.Shown!.Download!;
        // Pending counts all six files, although f3 and f5 stand in no queue yet. The sequence
        // queue puts the level 0 files f0 and f2 ahead of the f1 asked for above.
        Assert.Equal(6, d.Pending);
        Assert.Null(d.InFlight);
        string Names(params int[] i) => string.Join(",", i.Select(n => files[n].Name));
        Assert.Equal(["requested:", "quiet:" + Names(4), "sequence:" + Names(0, 2, 1), "levels:" + Names(0, 1, 2, 4)],
            d.Queues.Select(q => q.Name + ":" + string.Join(",", q.Files)));
        Assert.Contains($"Background download: 6 pending, level {d.Level}, fetching nothing", overlay.Texts[2], StringComparison.Ordinal);

        p.StartPlayAndDown(4);
        Frames.StepUntil(() => done == 1, "the main set");
        Engine.Step(1f / 60);
        d = overlay.Shown!.Download!;
        Assert.Equal(2, d.Pending); // levels 2 and 3 are fetched only on request
        Assert.All(d.Queues, q => Assert.DoesNotContain(q.Files, n => n != files[5].Name && n != files[3].Name));
    }
}
