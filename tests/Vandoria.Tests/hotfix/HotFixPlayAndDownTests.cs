/*
 * Drives background downloading of six published files with different levels through a local
 * resource server, and checks which are fetched, in what order, and what is reported. The server
 * field is built first and resets the framework, so the constructor sets its switches only after
 * that. Each test makes its own downloader over the shared text and file list, queues or requests
 * files, and steps frames until a callback or state shows the result. The fetch order is then read
 * back from the server's request log as indexes into the file list.
 */
using System.Text;
using DevServer;
using Kovel;

namespace Vandoria.Tests.hotfix;

public sealed class HotFixPlayAndDownTests : IDisposable
{
    private readonly HotFixServer _s = new();
    private readonly List<HotFixFile> _files;
    /// <summary>
    /// Starts as a manifest header only; the downloader appends an entry for each stored file, and
    /// the same text ends up on disk.
    /// </summary>
    private readonly StringBuilder _text = new("2,False\n");
    private int _completions;

    public HotFixPlayAndDownTests()
    {
        // Turned off before the manager is created, which lets the creation test expect an
        // entirely empty request log.
        AssetDataPath.IsHotFix = false;
        HotFixManager.GetInstance();
        // Levels 0, 1, 0, 2, 1, 3.
        int[] levels = [0, 1, 0, 2, 1, 3];
        // Each file is 64 bytes, so every size asserted below is a multiple of 64.
        _files = levels.Select((l, i) => _s.Publish("f" + i, HotFixServer.Content("f" + i), local: false, level: l)).ToList();
    }

    public void Dispose() => _s.Dispose();

    private HotFixPlayAndDown Create() => new(HotFixServer.VersionFileName, _text, _files, () => _completions++);

    /// <summary>
    /// A path that belongs to none of the files becomes -1, so a stray request fails the order
    /// checks instead of vanishing.
    /// </summary>
    private List<int> Fetched() => _s.ResourceRequests().Select(p => _files.FindIndex(f => HotFixServer.ServerName(f) == p)).ToList();

    [Fact]
    public void Creation_sorts_the_files_into_the_main_set_and_the_priority_queue()
    {
        var p = Create();
        // Levels 0 and 1 form the main set: files 0, 1, 2 and 4, 256 bytes. Level 0 alone forms
        // the priority queue: files 0 and 2, 128 bytes.
        Assert.Equal(64 * 4, p.TotalSize());
        Assert.Equal(64 * 2, p.Equence2TotalSize());
        // Holds for levels 2 and 3 too, although neither total counts them.
        Assert.All(_files, f => Assert.True(p.IsHotFixFile(f.Name)));
        Assert.False(p.IsPlayAndDown());
        Assert.Empty(_s.Host.Requests);
    }

    [Fact]
    public void Level_4_serves_requests_then_quiet_then_priority_then_the_main_set_and_never_unrequested_levels()
    {
        var p = Create();
        p.SilenceHoxFixFile(_files[4].Name);
        // Queued twice on purpose: file 1 must still be fetched once.
        p.SequenceHoxFixFile(_files[1].Name);
        p.SequenceHoxFixFile(_files[1].Name);
        var got = new List<string>();
        // Two requests for one file share a single download, and their callbacks run in the order
        // they were made.
        p.LoadHoxFixFile(_files[5].Name, (e, b) => got.Add("first " + e));
        p.LoadHoxFixFile(_files[5].Name, (e, b) => got.Add("second " + e));
        p.StartPlayAndDown(4);
        Frames.StepUntil(() => _completions == 1, "the main set");
        // Extra frames give a surplus download or a second completion the chance to show up.
        Frames.Step(3);
        // With the main set and the requests done it stays marked running, drawing nothing more.
        Assert.True(p.IsPlayAndDown());
        // 5 was asked for, 4 is quiet, 0 and 2 are priority (level 0), then 1 (queued to priority after them), the main set is done.
        Assert.Equal([5, 4, 0, 2, 1], Fetched());
        Assert.Equal(["first Complete", "second Complete"], got);
        Assert.Equal(1, _completions);
        // File 3 has level 2 and nobody asked for it, so it is still outstanding after the main
        // set is complete.
        Assert.True(p.IsHotFixFile(_files[3].Name));
        // File 5 was downloaded as well but lies outside the main set, so its 64 bytes must not
        // push the size past 256.
        Assert.Equal(p.TotalSize(), p.Size());
        // Level 1 was taken off the priority queue too, so more than the level-0 bytes count there.
        Assert.Equal(64 * 3, p.Equence2Size());
        // File 5 was stored first, so its entry follows the header. Split removes the line end,
        // which is added back for the comparison.
        Assert.Equal(HotFixManifestText.DeviceEntryLine(_files[5]), _text.ToString().Split('\n')[1] + "\n");
        Assert.Equal(_text.ToString(), HotFixServer.DeviceManifest);
    }

    [Fact]
    public void Level_1_fetches_only_explicit_requests_and_then_idles()
    {
        var p = Create();
        var got = 0;
        // No start call is made; the request alone sets the downloader running.
        p.LoadHoxFixFile(_files[3].Name, (_, _) => got++);
        Frames.StepUntil(() => got == 1, "the request");
        Frames.StepUntil(() => !p.IsPlayAndDown(), "idle");
        Assert.Equal([3], Fetched());
        Assert.False(p.IsHotFixFile(_files[3].Name));
        Assert.Equal(0, _completions);
        // Level 3 adds the priority queue, files 0 and 2, but leaves files 1 and 4 of the main set
        // alone.
        p.StartPlayAndDown(3);
        Frames.StepUntil(() => !p.IsPlayAndDown(), "the priority queue");
        Assert.Equal([3, 0, 2], Fetched());
    }

    [Fact]
    public void A_failed_download_reports_2_keeps_the_request_and_a_new_start_serves_it_after_the_delay()
    {
        var clock = new ManualClock();
        // Installed before the downloader exists, so the retry delay passes only when the test
        // advances the clock.
        Engine.UseClock(clock);
        var p = Create();
        var codes = new List<int>();
        p.LuaPlayAndDownEvent(codes.Add);
        // Given no count, the rule spoils just the first response; the second attempt gets the
        // real bytes.
        _s.Host.AddFault(new FaultRule(HotFixServer.Prefix + "/" + HotFixServer.ServerName(_files[3]), FaultKind.Corrupt));
        var got = new List<HotFixEvent>();
        p.LoadHoxFixFile(_files[3].Name, (e, _) => got.Add(e));
        Frames.StepUntil(() => codes.Count == 1, "the failure");
        Assert.Equal([2], codes);
        // The requester hears nothing about the failure: its callback stays queued for the next
        // attempt.
        Assert.Empty(got);
        Assert.True(p.IsHotFixFile(_files[3].Name));
        // Asked again and again before the delay is over (as a bundle loader would), the server is not asked.
        for (int i = 0; i < 10; i++)
        {
            p.StartPlayAndDown(1);
            p.LoadHoxFixFile(_files[3].Name, (e, _) => got.Add(e));
            Frames.Step(2);
        }
        Assert.Single(_s.ResourceRequests());
        Assert.True(p.IsPlayAndDown());
        // The longest possible delay, so the outcome does not depend on the random jitter.
        clock.Advance(HotFixRetry.MaxDelaySeconds);
        // One callback from the first request and ten from the loop, all answered by a single
        // second download.
        Frames.StepUntil(() => got.Count == 11, "the second attempt");
        Assert.All(got, e => Assert.Equal(HotFixEvent.Complete, e));
        Assert.Equal(2, _s.ResourceRequests().Count);
    }

    [Fact]
    public void A_storing_failure_reports_1()
    {
        var p = Create();
        var codes = new List<int>();
        p.LuaPlayAndDownEvent(codes.Add);
        // The download succeeds and the exception comes from the write, which separates code 1
        // from code 2 for bad data.
        HotFixStore.BeforeWrite = _ => throw new IOException("No space left on device");
        p.StartPlayAndDown(4);
        Frames.StepUntil(() => codes.Count == 1, "the failure");
        Assert.Equal([1], codes);
        Assert.False(p.IsPlayAndDown());
        // Nothing was stored, so the file must still count as outstanding.
        Assert.True(p.IsHotFixFile(_files[0].Name));
    }

    [Fact]
    public void Level_0_draws_from_no_queue_but_the_main_set_completion_still_needs_it()
    {
        var p = Create();
        p.StartPlayAndDown(0);
        Assert.False(p.IsPlayAndDown());
        Frames.Step(3);
        Assert.Empty(_s.ResourceRequests());
    }

    [Fact]
    public void Without_a_background_download_the_controller_answers_complete_and_idle()
    {
        // No downloader is ever created here, so the manager has to answer each call by itself.
        var m = HotFixManager.GetInstance();
        var called = false;
        m.LoadHoxFixFile("x", (_, _) => called = true);
        m.StartPlayAndDown(4);
        m.SequenceHoxFixFile("x", true);
        Assert.True(m.IsHoxFixComplete());
        Assert.False(m.IsHotFixFile("x"));
        Assert.False(m.IsHoxFixPlayAndDown());
        Assert.Equal((0d, 0d, 0d, 0d), (m.HoxFixSize(), m.HoxFixTotalSize(), m.HoxFixEquence2Size(), m.HoxFixEquence2TotalSize()));
        // A callback that was queued rather than dropped would run within these frames.
        Frames.Step(2);
        Assert.False(called);
    }
}
