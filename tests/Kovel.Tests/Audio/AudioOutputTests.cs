/*
 * Checks that each engine step refills the audio device's queue to the configured latency with the
 * clamped sum of the added generators. Real time comes from a ManualClock, so the tests decide how
 * much a NullAudioDevice has played by calling Advance, apart from the delta they pass to
 * Engine.Step. AudioOutput is static, so the engine is reset both before and after each test to
 * keep devices and generators from carrying over.
 */
using Kovel.Audio;

namespace Kovel.Tests.Audio;

public sealed class AudioOutputTests : IDisposable
{
    private readonly ManualClock _clock = new();

    public AudioOutputTests()
    {
        Engine.Reset();
        Engine.UseClock(_clock);
    }

    public void Dispose() => Engine.Reset();

    private sealed class Constant(float value) : IAudioGenerator
    {
        public int Calls;

        public void Mix(Span<float> output, int sampleRate, int channels)
        {
            Calls++;
            // Adds to what is already there, so generators that share the buffer are summed.
            // Assigning would lose the earlier ones.
            foreach (ref var s in output) s += value;
        }
    }

    private sealed class Broken : IAudioGenerator
    {
        public void Mix(Span<float> output, int sampleRate, int channels) => throw new InvalidOperationException("generator failed");
    }

    [Fact]
    public void The_audio_phase_keeps_the_latency_queued_as_real_time_plays_it()
    {
        var device = new NullAudioDevice(sampleRate: 1000, channels: 2, keepFrames: 4);
        AudioOutput.Initialize(device);
        AudioOutput.LatencySeconds = 0.1f;
        var logged = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        AudioOutput.Add(new Constant(0.75f));
        // Sits between the two constants, so the sum only comes out right if its exception is
        // caught and the next generator still runs.
        AudioOutput.Add(new Broken());
        AudioOutput.Add(new Constant(0.5f));

        // 0.1 s at 1000 Hz is 100 frames, and 0.75 + 0.5 = 1.25 is clamped to 1.
        Engine.Step(0.016f);
        Assert.Equal(100, device.SubmittedFrames); // the whole latency at once
        Assert.Equal(100, device.QueuedFrames);
        // Summed and clamped, both channels.
        Assert.Equal(Enumerable.Repeat(1f, 8), device.Kept.ToArray());

        _clock.Advance(0.03);
        Engine.Step(0.03f);
        Assert.Equal(130, device.SubmittedFrames); // what played, topped up
        Assert.Equal(100, device.QueuedFrames);

        Engine.Step(0); // no real time passed: nothing to add
        Assert.Equal(130, device.SubmittedFrames);

        device.Paused = true;
        _clock.Advance(1);
        Engine.Step(1);
        Assert.Equal(130, device.SubmittedFrames);
        Assert.Contains(logged, m => m.Contains("generator failed"));
    }

    [Fact]
    public void Without_a_host_device_the_engine_mixes_into_the_null_device()
    {
        Assert.IsType<NullAudioDevice>(AudioOutput.Device);
        Assert.False(AudioOutput.Device.PlaysSound);
        var tone = new Constant(0.1f);
        AudioOutput.Add(tone);
        Engine.Step(0.01f);
        Assert.Equal(1, tone.Calls);
        Assert.Equal((long)(AudioOutput.LatencySeconds * AudioOutput.Device.SampleRate), AudioOutput.MixedFrames);

        // Reset drops the tone, so the following step leaves its call count at 1 and mixes no
        // frames.
        Engine.Reset();
        Engine.Step(0.01f);
        Assert.Equal(0, AudioOutput.MixedFrames);
        Assert.Equal(1, tone.Calls);
    }

    [Fact]
    public void The_raylib_device_opens_or_says_why_not()
    {
        var warnings = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        using var device = RaylibAudioDevice.TryOpen(sampleRate: 48000, channels: 2);
        // A machine without usable sound is a valid outcome, but then the null must come with a
        // warning.
        if (device == null)
        {
            Assert.Contains(warnings, w => w.Contains("sound is off"));
            return;
        }
        Assert.True(device.PlaysSound);
        device.Submit(new float[4800 * 2]);
        Assert.InRange(device.QueuedFrames, 1, 48000 + 2 * 1024);
        // Three samples do not divide into two-channel frames.
        Assert.Throws<ArgumentException>(() => device.Submit(new float[3]));
    }
}
