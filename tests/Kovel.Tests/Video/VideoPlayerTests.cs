/*
 * Plays short generated clips through VideoPlayer and checks frames, events and errors. Decoding
 * takes real time, so a test first moves the engine clock with Engine.Step and then uses StepUntil
 * to wait until the player has caught up. The ffmpeg program names are static and are put back
 * after a test.
 */
using System.Numerics;
using Kovel.Rendering;
using Kovel.Video;

namespace Kovel.Tests.Video;

/// <summary>Needs the ffmpeg programs (scripts/setup.sh installs them).</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("video-player-").FullName;

    public VideoPlayerTests() => Engine.Reset();

    public void Dispose()
    {
        // A test may have pointed these at a program that does not exist, which would break later
        // tests.
        FfmpegDecoder.FfmpegProgram = "ffmpeg";
        FfmpegDecoder.FfprobeProgram = "ffprobe";
        Engine.Reset();
        // Deleted last, after the engine that played files from it has been reset.
        Directory.Delete(_dir, true);
    }

    /// <summary>Five red frames then five blue ones, 32 × 16 at 10 fps, stored losslessly.</summary>
    private string RedThenBlue() => VideoTestKit.Write("-f", "lavfi", "-i", "color=c=red:s=32x16:r=10:d=0.5", "-f", "lavfi", "-i", "color=c=blue:s=32x16:r=10:d=0.5",
        "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]", "-c:v", "png", Path.Combine(_dir, "red-blue.mkv"));

    private static void StepUntil(Func<bool> done, string what) => VideoTestKit.StepUntil(done, what);

    private static VideoPlayer Player(string url, bool loop = false) => VideoTestKit.Player(url, loop);

    [Fact]
    public void Decoded_frames_reach_the_texture_in_order_and_the_end_is_reported()
    {
        var player = Player(RedThenBlue());
        var events = new List<string>();
        player.Prepared += _ => events.Add("prepared");
        player.LoopPointReached += _ => events.Add("end");
        player.ErrorReceived += (_, m) => events.Add("error " + m);
        player.Play();
        // Prepared is raised inside Play, before any engine step; the first frame arrives only
        // later.
        Assert.Equal(["prepared"], events);
        Assert.Equal((32, 16, 10.0), (player.Width, player.Height, player.FrameRate));
        StepUntil(() => player.Frame >= 0, "the first frame");
        var tex = (Texture2D)player.Texture!;
        Color32 first = tex.GetPixel(16, 8);
        // Wide limits leave room for small shifts in colour conversion.
        Assert.True(first.R > 240 && first.B < 20, $"first frame {first}");
        // At 10 fps a frame lasts 0.1 s, and 0.55 s reaches frame 5. Frames count from 0, so that
        // is the first blue one.
        Engine.Step(0.55f);
        StepUntil(() => player.Frame >= 5, "the sixth frame");
        Color32 sixth = tex.GetPixel(16, 8);
        Assert.True(sixth.B > 240 && sixth.R < 20, $"sixth frame {sixth}");
        // Together with the step before, this passes the clip's full length of 1 s.
        Engine.Step(0.5f);
        StepUntil(() => !player.IsPlaying, "the end");
        Assert.Equal(["prepared", "end"], events);
    }

    [Fact]
    public void A_looping_player_starts_over_after_each_end()
    {
        var player = Player(RedThenBlue(), loop: true);
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        for (int round = 1; round <= 2; round++)
        {
            // Slightly longer than the 1 s clip, so one step is enough to reach its end.
            Engine.Step(1.1f);
            StepUntil(() => ends == round, "loop " + round);
            Assert.True(player.IsPlaying);
        }
        StepUntil(() => player.Frame >= 0, "a frame of the third pass");
        // The clip ends in blue, so red shows that playback went back to the start.
        Assert.True(((Texture2D)player.Texture!).GetPixel(1, 1).R > 240);
    }

    [Fact]
    public void Without_ffmpeg_or_with_a_bad_file_the_error_event_says_why_and_nothing_throws()
    {
        FfmpegDecoder.FfprobeProgram = "ffprobe-that-is-not-installed";
        var missing = Player(Path.Combine(_dir, "any.mp4"));
        string? error = null;
        missing.ErrorReceived += (_, m) => error = m;
        missing.Play();
        Assert.False(missing.IsPlaying);
        Assert.Contains("not installed", error);
        // Put back here so that the next case fails because of its file and not because of a
        // missing program.
        FfmpegDecoder.FfprobeProgram = "ffprobe";

        var junk = Path.Combine(_dir, "junk.mp4");
        // Has a video extension but no video stream inside.
        File.WriteAllBytes(junk, new byte[4096]);
        var bad = Player(junk);
        bad.ErrorReceived += (_, m) => error = m;
        bad.Play();
        Assert.Contains("no playable video stream", error);
        // A player that failed must also survive a frame without throwing.
        Engine.Step(0.1f);

        var none = Player("");
        none.ErrorReceived += (_, m) => error = m;
        none.Play();
        Assert.Contains("no video source", error);
    }

    /// <summary>
    /// The frame is twice as wide as high. In a 1 by 2 area, FitInside is limited by the width and
    /// gives 1 by 0.5, while FitOutside must cover the height of 2 and so becomes 4 wide. Stretch
    /// ignores the ratio, and FitHorizontally takes the area's width and derives the height, 2 / 2
    /// = 1.
    /// </summary>
    [Theory]
    [InlineData(VideoAspectRatio.FitInside, 2f, 1f, 2f, 1f)]
    [InlineData(VideoAspectRatio.FitInside, 1f, 2f, 1f, 0.5f)]
    [InlineData(VideoAspectRatio.FitOutside, 1f, 2f, 4f, 2f)]
    [InlineData(VideoAspectRatio.Stretch, 1f, 2f, 1f, 2f)]
    [InlineData(VideoAspectRatio.FitHorizontally, 2f, 4f, 2f, 1f)]
    public void Aspect_ratio_fits_a_frame_into_an_area(VideoAspectRatio mode, float areaW, float areaH, float w, float h)
    {
        var player = new GameObject("P").AddComponent<VideoPlayer>();
        player.AspectRatio = mode;
        Assert.Equal(new Vector2(w, h), player.Fit(new Vector2(areaW, areaH), 2f));
    }
}
