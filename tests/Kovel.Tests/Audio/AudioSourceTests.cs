/*
 * Checks how clips and sources turn into the samples a device receives: WAV decoding, distance
 * gain, panning, one-shots and the voice limit. The mixing tests play clips of one constant value
 * into a NullAudioDevice, so each kept sample reads directly as the sum of the gains applied. They
 * advance the manual clock and then step the engine, because new frames are mixed only for what
 * the device has played. Each test gets its own temporary folder, and the engine is reset around
 * it.
 */
using System.Numerics;
using Kovel.Audio;

namespace Kovel.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("audio-source-").FullName;

    public AudioSourceTests()
    {
        Engine.Reset();
        Engine.UseClock(_clock);
    }

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Makes a mono clip, by default one second long (1000 samples at 1000 Hz). With every sample
    /// equal, the result does not depend on the playback position.
    /// </summary>
    private static AudioClip Constant(float value, int samples = 1000, int frequency = 1000)
    {
        var clip = AudioClip.Create("constant", samples, 1, frequency);
        clip.SetData(Enumerable.Repeat(value, samples).ToArray(), 0);
        return clip;
    }

    /// <summary>
    /// Builds a 16-bit PCM file in memory from samples interleaved by channel. The RIFF size counts
    /// what follows that field: 36 bytes of headers plus two bytes for each sample.
    /// </summary>
    private static byte[] Wav16(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void A_wav_file_decodes_to_its_samples_and_sample_data_round_trips()
    {
        var path = Path.Combine(_dir, "tone.wav");
        File.WriteAllBytes(path, Wav16([0, 16384, -16384, 32767, 8192, -8192], channels: 2, rate: 22050));
        var clip = AudioClip.FromFile(File.ReadAllBytes(path), "tone", out var error)!;
        Assert.Equal("", error);
        // Six interleaved values in two channels make three frames, so Samples counts per channel.
        Assert.Equal((3, 2, 22050), (clip.Samples, clip.Channels, clip.Frequency));
        var data = new float[6];
        clip.GetData(data, 0);
        // Decoding divides by 32768: 16384 gives 0.5, and the largest value, 32767, stays just
        // below 1.
        Assert.Equal([0f, 0.5f, -0.5f, 32767 / 32768f, 0.25f, -0.25f], data);

        var made = AudioClip.Create("made", 4, 1, 8000);
        made.SetData([0.1f, 0.2f, 0.3f, 0.4f], 0);
        var back = new float[4];
        made.GetData(back, 0);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], back);
    }

    /// <summary>
    /// With a minimum of 1 and a maximum of 20, logarithmic gain is minimum / distance (1 / 10 =
    /// 0.1) and is held at 1 inside the minimum. Linear gain is (20 - 10.5) / (20 - 1) = 0.5 and
    /// reaches 0 from the maximum on.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 900f, 1f / 20f)] // held at the maximum distance (20)
    [InlineData(AudioRolloffMode.Linear, 10.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 30f, 0f)]
    public void Distance_gain_follows_the_roll_off(AudioRolloffMode mode, float distance, float expected)
    {
        var s = new GameObject("Source").AddComponent<AudioSource>();
        s.MinDistance = 1f;
        s.MaxDistance = 20f;
        s.RolloffMode = mode;
        Assert.Equal(expected, s.DistanceGain(distance), 5);
    }

    [Fact]
    public void A_spatial_source_is_heard_quieter_far_away_and_on_the_side_it_stands()
    {
        var device = new NullAudioDevice(sampleRate: 1000, channels: 2, keepFrames: 4);
        AudioOutput.Initialize(device);
        var ears = new GameObject("Listener");
        ears.AddComponent<AudioListener>();
        var go = new GameObject("Source");
        go.Transform.Position = new Vector3(0, 0, 10);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Constant(0.5f);
        s.Loop = true;
        s.SpatialBlend = 1f;
        s.Play();
        Engine.Step(0.016f);
        // Straight ahead at ten times the minimum distance: a tenth on both channels.
        Assert.Equal(Enumerable.Repeat(0.05f, 8), device.Kept.ToArray().Select(x => MathF.Round(x, 5)));

        go.Transform.Position = new Vector3(10, 0, 0); // on the listener's right
        _clock.Advance(0.1);
        Engine.Step(0.1f);
        var kept = device.Kept.ToArray();
        Assert.Equal(0f, kept[0], 5);
        // Fully to one side the left channel is silent and the right gets √2 times the centred
        // level, about 0.0707. This keeps the total power: 0.05² + 0.05² = 0.0707².
        Assert.Equal(0.05f * MathF.Sqrt(2f), kept[1], 5);

        s.SpatialBlend = 0f;
        s.Mute = true;
        _clock.Advance(0.1);
        Engine.Step(0.1f);
        Assert.All(device.Kept.ToArray(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_one_shots_add_and_the_least_important_voice_goes_silent()
    {
        var device = new NullAudioDevice(sampleRate: 1000, channels: 2, keepFrames: 2);
        AudioOutput.Initialize(device);
        AudioOutput.LatencySeconds = 0.05f;
        var a = new GameObject("A").AddComponent<AudioSource>();
        // At 50 frames of latency the first step mixes 50 frames of this clip, and the three steps
        // in the loop below bring the total to 200, past its end at 120.
        a.Clip = Constant(0.25f, samples: 120);
        a.Play();
        a.PlayOneShot(Constant(0.5f, samples: 1000), 0.5f);
        var b = new GameObject("B").AddComponent<AudioSource>();
        b.Clip = Constant(0.125f);
        b.Loop = true;
        b.Priority = 200;
        b.Play();
        // Only one source may sound. Source b, with priority 200, gives way to a, which keeps its
        // default, so a higher number means less important. The clip and the one-shot on a count
        // together as one voice.
        AudioSources.MaxVoices = 1;
        Engine.Step(0.016f);
        Assert.Equal(1, AudioSources.LastVoices);
        Assert.Equal(0.5f, device.Kept[0], 5); // 0.25 + 0.5 * 0.5, the low-priority loop not heard
        for (int i = 0; i < 3; i++) { _clock.Advance(0.05); Engine.Step(0.05f); }
        Assert.True(a.IsPlaying); // the one-shot goes on after the 120-sample clip ended
        Assert.Equal(0.25f, device.Kept[0], 5);
        AudioSources.MaxVoices = 32;
        _clock.Advance(0.05);
        Engine.Step(0.05f);
        // With room for both voices again, b joins the one-shot that is still playing: 0.25 +
        // 0.125.
        Assert.Equal(0.25f + 0.125f, device.Kept[0], 5);
    }

    [Fact]
    public void The_microphone_reports_no_device_and_recording_returns_nothing()
    {
        Microphone.DeviceSource = () => []; // a machine without capture
        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, true, 10, 16000));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        // The device source is static, so it is cleared to keep the empty list from reaching other
        // tests.
        Microphone.DeviceSource = null;
    }
}
