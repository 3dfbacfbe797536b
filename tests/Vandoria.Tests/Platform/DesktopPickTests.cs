/*
 * Checks photo, audio and video picks on the desktop bridge, with FileDialog.Override standing in
 * for the real dialog. A pick starts a thread that asks the dialog; FinishPick joins that thread,
 * and only the following Engine.Step hands the result to the callback on the test's thread. Tests
 * must keep that order, as the callback has not run before the step. The constructor resets shared
 * framework state and turns IsSDK off before it asks for the manager.
 */
using Kovel;
using Kovel.Platform;
using Kovel.Rendering;

namespace Vandoria.Tests.Platform;

/// <summary>Desktop picks: the dialog answers on its own thread, the bridge's per-frame step delivers.</summary>
public class DesktopPickTests
{
    private readonly SDKManager _manager;
    /// <summary>
    /// Filled on the pick thread under a lock; tests read it only after FinishPick has joined that
    /// thread, so reads need no lock.
    /// </summary>
    private readonly List<(string Filter, string Folder)> _asked = new();
    private readonly List<string> _errors = new();
    /// <summary>
    /// What the fake dialog returns; null means the user cancelled. It is read when the dialog
    /// runs, so set it before starting a pick.
    /// </summary>
    private string? _answer;

    public DesktopPickTests()
    {
        FrameworkState.Reset();
        AssetDataPath.IsSDK = false;
        _manager = SDKManager.GetInstance();
        FileDialog.Override = (filter, folder) =>
        {
            lock (_asked) _asked.Add((filter, folder));
            return _answer;
        };
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) _errors.Add(m); };
    }

    /// <summary>
    /// Waits for the dialog thread only and delivers nothing. The time limit turns a hung pick into
    /// a failure instead of a stalled run.
    /// </summary>
    private void FinishPick()
    {
        var thread = _manager.MsdkApi.PickThread;
        Assert.NotNull(thread);
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
    }

    private static string Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        // Multiplying by 20 gives each pixel its own colour and fits a byte up to coordinate 12,
        // so keep pictures small.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color32((byte)(x * 20), (byte)(y * 20), 200, 255));
        var path = Path.Combine(FrameworkState.Root, "photo.png");
        File.WriteAllBytes(path, t.EncodeToPng());
        return path;
    }

    [Fact]
    public void A_picked_photo_is_resized_written_as_cut_png_and_delivered_by_the_frame_step()
    {
        _answer = Picture(8, 6);
        var got = new List<byte[]?>();
        // Width 0 and height 3: the 8 by 6 photo must come out 3 by 3.
        _manager.PhotoUI("", 0, 3, b => got.Add(b));
        FinishPick();
        Assert.Empty(got); // nothing crosses from the pick thread by itself

        Engine.Step(0.02f);

        Assert.Equal([(SDKBase.PictureFilter, Application.DataPath)], _asked);
        var bytes = Assert.Single(got);
        var cut = Path.Combine(FrameworkState.Root, "cut.png");
        Assert.Equal(cut, _manager.MsdkApi.PictureFolder + "cut.png");
        Assert.Equal(File.ReadAllBytes(cut), bytes);
        var picture = Texture2D.FromImage(bytes)!;
        Assert.Equal((3, 3), (picture.Width, picture.Height)); // a width of 0 takes the height
        Assert.Empty(_errors);

        // A further step must not deliver the same result again.
        Engine.Step(0.02f);
        Assert.Single(got);
    }

    [Fact]
    public void A_failed_photo_load_reports_no_bytes_once_and_allows_the_next_pick()
    {
        _answer = Path.Combine(FrameworkState.Root, "notes.txt");
        File.WriteAllText(_answer, "not a picture at all");
        var got = new List<byte[]?>();
        _manager.PhotoUI("", 4, 4, b => got.Add(b));
        FinishPick();
        Engine.Step(0.02f);
        Engine.Step(0.02f);

        // Two steps ran, yet a single null arrived: a failure is consumed on delivery like a
        // success, which also frees the bridge for the next pick.
        Assert.Equal([null], got);
        Assert.Equal(["Kovel.SDKForWin.CheckTalk:" + _answer + ">not a picture"], _errors);

        _answer = Picture(2, 2);
        _manager.PhotoUI("", 2, 2, b => got.Add(b));
        FinishPick();
        Engine.Step(0.02f);
        Assert.Equal(2, got.Count);
        Assert.NotNull(got[1]);
    }

    [Fact]
    public void A_cancelled_or_impossible_pick_reports_nothing_picked_without_an_error()
    {
        _answer = null;
        var got = new List<byte[]?>();
        _manager.PhotoUI("", 4, 4, b => got.Add(b));
        FinishPick();
        Engine.Step(0.02f);
        Assert.Equal([null], got);
        Assert.Empty(_errors);

        // No dialog program at all: the neutral empty pick.
        FileDialog.Override = null;
        // With no override the bridge looks for a dialog program; pointing the search at the
        // test's own folder makes sure none is found, whatever the host has installed.
        FileDialog.SearchPath = FrameworkState.Root;
        var audio = new List<string?>();
        _manager.AudioUI("", s => audio.Add(s));
        FinishPick();
        Engine.Step(0.02f);
        Assert.Equal([null], audio);
    }

    [Fact]
    public void Recordings_are_picked_by_kind_and_a_second_pick_waits_for_the_first()
    {
        using var release = new ManualResetEventSlim();
        _answer = "/music/song.mp3";
        var inner = FileDialog.Override!;
        FileDialog.Override = (f, d) =>
        {
            // Holds the first dialog open so that the video request surely arrives while a pick is
            // running. The limit keeps a failed test from blocking the thread for good.
            release.Wait(TimeSpan.FromSeconds(30));
            return inner(f, d);
        };
        var audio = new List<string?>();
        var video = new List<string?>();
        _manager.AudioUI("", s => audio.Add(s));
        _manager.VideoUI("", s => video.Add(s)); // ignored: a pick is still running
        release.Set();
        FinishPick();
        Engine.Step(0.02f);
        Assert.Equal(["/music/song.mp3"], audio);
        Assert.Empty(video);
        // A single filter shows the second request never opened a dialog, rather than opening one
        // and losing its answer.
        Assert.Equal(["mp3"], _asked.Select(a => a.Filter));

        _answer = "/films/clip.mp4";
        _manager.VideoUI("", s => video.Add(s));
        FinishPick();
        Engine.Step(0.02f);
        Assert.Equal(["/films/clip.mp4"], video);
        Assert.Equal(["mp3", "mp4"], _asked.Select(a => a.Filter));
    }

    [Fact]
    public void Resizing_samples_bilinearly()
    {
        var old = new Texture2D(2, 1);
        old.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        old.SetPixel(1, 0, new Color32(200, 0, 0, 255));
        var resized = new SDKBase().ReSetTextureSize(old, 4, 1);
        Assert.Equal(4, resized.Width);
        var reds = Enumerable.Range(0, 4).Select(i => (int)resized.GetPixel(i, 0).R).ToArray();
        // The values fit sampling pixel i at i/4 of the width, with source centres at 1/4 and 3/4:
        // 0 and 1/4 give 0, 1/2 lies midway and gives 100, 3/4 gives 200.
        Assert.Equal([0, 0, 100, 200], reds);
    }
}
