/*
 * Checks the life of a recording: starting by device name, samples arriving in the clip, wrapping
 * or ending, and the ways it can fail. Each test replaces the device list through Use, so no real
 * capture hardware is involved. Since samples are delivered on the main thread, the tests step
 * frames with StepUntil until the state they wait for appears. The device list and the program
 * name are static and are put back in Dispose.
 */
using Kovel.Audio;

namespace Kovel.Tests.Audio;

/// <summary>Recording through ffmpeg, with its generated sources standing in for capture devices. Needs the ffmpeg program.</summary>
public sealed class MicrophoneTests : IDisposable
{
    public MicrophoneTests() => Engine.Reset();

    public void Dispose()
    {
        Microphone.DeviceSource = null;
        Microphone.FfmpegProgram = "ffmpeg";
        Engine.Reset();
    }

    private static void Use(params Microphone.Device[] devices) => Microphone.DeviceSource = () => devices;

    /// <summary>Samples reach the clip on the main thread: frames are stepped until the recording has delivered.</summary>
    private static void StepUntil(Func<bool> done, string what) => Kovel.Tests.Video.VideoTestKit.StepUntil(done, what);

    [Fact]
    public void A_recording_that_does_not_loop_fills_its_clip_with_the_device_s_sound_then_ends()
    {
        Use(new Microphone.Device("Tone", "lavfi", "sine=frequency=500:sample_rate=16000"), new Microphone.Device("Other", "lavfi", "anullsrc"));
        Assert.Equal(["Tone", "Other"], Microphone.Devices);
        Microphone.GetDeviceCaps("Tone", out int min, out int max);
        Assert.True(min > 0 && max >= 48000);
        // A null name picks the first device in the list, which is why the calls below can ask
        // about "Tone".
        var clip = Microphone.Start(null, false, 1, 8000)!;
        Assert.Equal((8000, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.True(Microphone.IsRecording("Tone"));
        StepUntil(() => !Microphone.IsRecording("Tone"), "a full clip");
        // Once the recording has ended the position reads 0, although the clip is full.
        Assert.Equal(0, Microphone.GetPosition("Tone"));
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        // A 500 Hz sine at 8 kHz: loud, and crossing zero a thousand times a second.
        Assert.True(data.Max() > 0.1f, $"peak {data.Max()}");
        // Counts sign changes between neighbouring samples. The source runs at 16 kHz and the clip
        // at 8 kHz, so samples stored without resampling would give only about 500 crossings in
        // place of 1000.
        int crossings = 0;
        for (int i = 1; i < data.Length; i++) if (data[i - 1] < 0 != data[i] < 0) crossings++;
        Assert.InRange(crossings, 950, 1050);
    }

    [Fact]
    public void A_looping_recording_wraps_round_its_clip_until_ended_and_a_failing_device_ends_with_a_warning()
    {
        Use(new Microphone.Device("Noise", "lavfi", "anoisesrc=sample_rate=8000:amplitude=0.5"), new Microphone.Device("Broken", "alsa", "hw:99,0"));
        var clip = Microphone.Start("Noise", true, 1, 8000)!;
        int last = 0, wraps = 0;
        StepUntil(() =>
        {
            int pos = Microphone.GetPosition("Noise");
            Assert.InRange(pos, 0, clip.Samples - 1);
            // A position lower than the last one seen means the recording passed the end of the
            // clip and went on from its start.
            if (pos < last) wraps++;
            last = pos;
            return wraps >= 2;
        }, "two laps of the clip");
        Assert.True(Microphone.IsRecording("Noise"));
        Microphone.End("Noise");
        Assert.False(Microphone.IsRecording("Noise"));
        Assert.Equal(0, Microphone.GetPosition("Noise"));

        var warnings = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // Start still returns a clip here, because the program launches and only then fails on the
        // device. The failure shows up while frames are stepped, as a warning and the end of the
        // recording. An unknown name or a missing program gives null at once.
        Assert.NotNull(Microphone.Start("Broken", true, 1, 8000));
        StepUntil(() => !Microphone.IsRecording("Broken"), "the broken device to end");
        Assert.Contains(warnings, w => w.Contains("'Broken' ended", StringComparison.Ordinal));
        Assert.Null(Microphone.Start("Absent", true, 1, 8000));

        Microphone.FfmpegProgram = "ffmpeg-that-is-not-installed";
        Assert.Null(Microphone.Start("Noise", true, 1, 8000));
        Assert.Contains(warnings, w => w.Contains("could not be started", StringComparison.Ordinal));
    }
}
