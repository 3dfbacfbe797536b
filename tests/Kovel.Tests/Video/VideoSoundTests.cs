using Kovel.Assets;
using Kovel.Audio;
using Kovel.Rendering;
using Kovel.Video;

namespace Kovel.Tests.Video;

/// <summary>A video's sound in the mix, and clips stored in bundles. Needs the ffmpeg programs.</summary>
public sealed class VideoSoundTests : IDisposable
{
    private const int Rate = 48000;
    private readonly string _dir = Directory.CreateTempSubdirectory("video-sound-").FullName;
    private readonly NullAudioDevice _device = new(Rate, 2, keepFrames: 480);
    private readonly ManualClock _clock = new();

    public VideoSoundTests()
    {
        Engine.Reset();
        // The null output plays as real time passes: here only when a frame says so.
        Engine.UseClock(_clock);
        AudioOutput.Initialize(_device);
        VideoClip.CacheFolderOverride = Path.Combine(_dir, "cache");
    }

    public void Dispose()
    {
        VideoClip.CacheFolderOverride = null;
        Engine.Reset();
        AudioOutput.Initialize(new NullAudioDevice());
        Directory.Delete(_dir, true);
    }

    /// <summary>One second of red at 10 fps with a sound that is silent for half a second, then a 440 Hz tone of 0.5.</summary>
    private string SilenceThenTone() => VideoTestKit.Write("-f", "lavfi", "-i", "color=c=red:s=32x16:r=10:d=1",
        "-f", "lavfi", "-i", $"aevalsrc=0.5*gte(t\\,0.5)*sin(2*PI*440*t):s={Rate}:d=1", "-c:v", "png", "-c:a", "pcm_s16le", Path.Combine(_dir, "tone.mkv"));

    private static void StepUntil(Func<bool> done, string what) => VideoTestKit.StepUntil(done, what);

    private static VideoPlayer Player(string url) => VideoTestKit.Player(url);

    /// <summary>Plays and waits until the whole sound is decoded, so each step's mix is decided by the clock alone.</summary>
    private static void Start(VideoPlayer player)
    {
        player.Play();
        Assert.Equal(1, player.AudioTrackCount);
        StepUntil(() => player.AudioDecoder!.DecodingDone || player.AudioDecoder.BufferedFrames >= Rate * 0.95, "the sound");
    }

    /// <summary>A twentieth of a second of game and real time.</summary>
    private void Frame()
    {
        _clock.Advance(0.05);
        Engine.Step(0.05f);
    }

    /// <summary>Frames of a twentieth of a second until <paramref name="done"/>, for at most 20 s of real time.</summary>
    private void FrameUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Frame();
            Thread.Yield();
        }
    }

    /// <summary>The loudest sample of the newest 10 ms mixed.</summary>
    private float Peak() => _device.Kept.ToArray().Max(MathF.Abs);

    [Fact]
    public void The_sound_plays_in_step_with_the_picture_and_holds_while_paused()
    {
        var player = Player(SilenceThenTone());
        Start(player);
        int quiet = 0, loud = 0;
        long last = player.AudioPosition;
        while (player.Time < 0.7)
        {
            Frame();
            if (player.AudioPosition == last) continue; // the queue was full enough: nothing mixed this frame
            last = player.AudioPosition;
            // A mix ends where the picture will be once the queue before it has played.
            double soundAt = last / (double)Rate;
            Assert.InRange(soundAt - (player.Time + AudioOutput.LatencySeconds), -0.05, 0.05);
            float peak = Peak();
            if (soundAt < 0.45) { Assert.True(peak < 0.01f, $"{peak} at {soundAt:0.00} s"); quiet++; }
            if (soundAt > 0.56) { Assert.True(peak > 0.3f, $"{peak} at {soundAt:0.00} s"); loud++; } // 0.5 spread over two channels
        }
        Assert.True(quiet >= 2 && loud >= 1, $"{quiet} quiet and {loud} loud mixes");

        player.Pause();
        long at = player.AudioPosition;
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal(0f, Peak());
        Assert.Equal(at, player.AudioPosition);
        player.Play();
        Frame();
        Frame();
        Assert.True(Peak() > 0.3f);
    }

    [Fact]
    public void A_looping_video_starts_its_sound_over_with_the_picture()
    {
        var player = Player(SilenceThenTone());
        player.IsLooping = true;
        int loops = 0;
        player.LoopPointReached += _ => loops++;
        Start(player);
        FrameUntil(() => loops > 0, "the end of the first pass");
        StepUntil(() => player.AudioDecoder!.DecodingDone || player.AudioDecoder.BufferedFrames >= Rate * 0.95, "the second pass's sound");
        Assert.True(player.AudioPosition < Rate * 0.2, $"the sound of the second pass is at {player.AudioPosition}");
        FrameUntil(() => player.AudioPosition >= Rate * 0.6, "the tone of the second pass");
        Assert.True(Peak() > 0.3f, $"peak {Peak()} in the second pass");
    }

    [Fact]
    public void The_sound_takes_a_target_source_s_volume_mutes_directly_and_is_not_decoded_when_off()
    {
        var path = SilenceThenTone();
        var through = Player(path);
        through.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        var source = through.GameObject.AddComponent<AudioSource>();
        source.Volume = 0.25f;
        through.SetTargetAudioSource(0, source);
        Start(through);
        through.SetDirectAudioVolume(0, 0.1f); // not the route in use
        FrameUntil(() => through.AudioPosition >= Rate * 0.7, "0.7 s of sound");
        Assert.InRange(Peak(), 0.08f, 0.095f); // 0.354 × 0.25
        through.Stop();

        var direct = Player(path);
        Start(direct);
        direct.SetDirectAudioMute(0, true);
        while (direct.Time < 0.7) Frame();
        Assert.Equal(0f, Peak());
        direct.Stop();

        var off = Player(path);
        off.AudioOutputMode = VideoAudioOutputMode.None;
        off.Play();
        Assert.True(off.IsPlaying);
        Assert.Null(off.AudioDecoder);
    }

    [Fact]
    public void A_clip_stored_in_a_bundle_plays_from_one_cache_copy_named_by_its_content()
    {
        var bytes = File.ReadAllBytes(SilenceThenTone());
        var writer = new BundleWriter("video");
        writer.Add("Video/Intro.mkv", AssetLoaders.Video, bytes);
        var bundle = Bundle.OpenMemory(writer.ToBytes())!;
        var clip = bundle.Load<VideoClip>("Video/Intro.mkv")!;
        Assert.True(clip.IsStored);
        var player = Player("");
        player.Source = VideoSource.VideoClip;
        player.Clip = clip;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.Play();
        StepUntil(() => player.Frame >= 0, "the first frame");
        Assert.True(((Texture2D)player.Texture!).GetPixel(16, 8).R > 0.9f);

        // The same content under a name that tries to leave the folder lands on the same cache file.
        var again = new VideoClip("../../../elsewhere/Intro.mkv", bytes);
        var copy = again.LocalPath();
        Assert.Equal(Path.GetFullPath(VideoClip.CacheFolder), Path.GetDirectoryName(Path.GetFullPath(copy)));
        Assert.Matches("^[0-9a-f]{64}\\.mkv$", Path.GetFileName(copy));
        Assert.Single(Directory.GetFiles(VideoClip.CacheFolder));
        Assert.Equal(bytes, File.ReadAllBytes(copy));
    }
}
