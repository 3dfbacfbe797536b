using System.ComponentModel;
using System.Globalization;

namespace Kovel.Audio;

/// <summary>
/// Voice recording through the ffmpeg program reading the system's capture input (PulseAudio's default source
/// when a sound server runs, each ALSA capture device the kernel lists), started with an argument list and
/// read as mono float samples on a background thread. Each frame the samples so far are copied into the
/// recording's clip (looping, or ending when a clip that does not loop is full). Without a capture device the
/// list is empty and <see cref="Start"/> answers null with a warning; a device that fails ends its recording
/// with a warning. Nothing here throws at the caller.
/// </summary>
public static class Microphone
{
    /// <summary>A capture input: its name for scripts, and the ffmpeg input format and device that read it.</summary>
    internal sealed record Device(string Name, string Format, string Input);

    /// <summary>Replaces the system's device list (tests feed ffmpeg's generated sources through the same path).</summary>
    internal static Func<IReadOnlyList<Device>>? DeviceSource;

    internal static string FfmpegProgram = "ffmpeg";

    /// <summary>The capture formats ffmpeg is allowed to open for a device; a device name can select no other.</summary>
    private static readonly string[] Formats = ["pulse", "alsa", "lavfi"];

    private static readonly Dictionary<string, Session> Sessions = new(StringComparer.Ordinal);
    private static CopySystem? _system;

    static Microphone() => Engine.AddReset(() =>
    {
        foreach (var s in Sessions.Values) s.Dispose();
        Sessions.Clear();
        _system = null;
    });

    public static string[] Devices => List().Select(d => d.Name).ToArray();

    private static IReadOnlyList<Device> List()
    {
        try { return DeviceSource?.Invoke() ?? SystemDevices(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>PulseAudio's default source when its socket exists, then ALSA's capture PCMs from /proc/asound/pcm.</summary>
    private static List<Device> SystemDevices()
    {
        var list = new List<Device>();
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) || !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "pulse", "native")))
            list.Add(new Device("Default input (PulseAudio)", "pulse", "default"));
        const string pcm = "/proc/asound/pcm";
        if (File.Exists(pcm))
            foreach (var line in File.ReadLines(pcm))
            {
                // "00-00: ALC892 Analog : ALC892 Analog : playback 1 : capture 1"
                if (!line.Contains("capture", StringComparison.Ordinal)) continue;
                var parts = line.Split(':', StringSplitOptions.TrimEntries);
                var ids = parts[0].Split('-');
                if (ids.Length != 2 || !int.TryParse(ids[0], out int card) || !int.TryParse(ids[1], out int dev)) continue;
                var hw = string.Create(CultureInfo.InvariantCulture, $"hw:{card},{dev}");
                list.Add(new Device($"{(parts.Length > 1 ? parts[1] : "ALSA")} ({hw})", "alsa", hw));
            }
        return list;
    }

    /// <summary>Starts recording into a clip of <paramref name="lengthSeconds"/> (the first device when the name is null or empty); null without that device.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        var devices = List();
        var device = string.IsNullOrEmpty(deviceName) ? devices.FirstOrDefault() : devices.FirstOrDefault(d => d.Name == deviceName);
        if (device == null)
        {
            Log.Warning($"Microphone.Start: no capture device{(string.IsNullOrEmpty(deviceName) ? "" : $" named '{deviceName}'")} on this machine; nothing is recorded.");
            return null;
        }
        if (lengthSeconds is <= 0 or > 3600 || frequency is < 1000 or > 192000)
        {
            Log.Warning($"Microphone.Start: {lengthSeconds} s at {frequency} Hz cannot be recorded (1 s to an hour, 1 to 192 kHz).");
            return null;
        }
        End(device.Name);
        var clip = AudioClip.Create("Microphone", lengthSeconds * frequency, 1, frequency);
        Session session;
        try { session = Session.Open(device, clip, loop); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Microphone.Start: '{FfmpegProgram}' could not be started ({e.Message}); nothing is recorded.");
            return null;
        }
        Sessions[device.Name] = session;
        if (_system == null || Engine.GetSystem<CopySystem>() != _system)
        {
            _system = new CopySystem();
            Engine.AddSystem(_system);
        }
        return clip;
    }

    public static void End(string? deviceName)
    {
        var name = Resolve(deviceName);
        if (name == null || !Sessions.Remove(name, out var s)) return;
        s.Dispose();
    }

    public static bool IsRecording(string? deviceName)
    {
        var name = Resolve(deviceName);
        return name != null && Sessions.TryGetValue(name, out var s) && !s.Finished;
    }

    /// <summary>The sample position of the recording in its clip (0 when not recording).</summary>
    public static int GetPosition(string? deviceName)
    {
        var name = Resolve(deviceName);
        return name != null && Sessions.TryGetValue(name, out var s) && !s.Finished ? s.ClipPosition : 0;
    }

    /// <summary>ffmpeg resamples, so any device records at the rates <see cref="Start"/> accepts; no device gives 0 and 0.</summary>
    public static void GetDeviceCaps(string? deviceName, out int minFrequency, out int maxFrequency)
    {
        bool known = Resolve(deviceName) is { } name && List().Any(d => d.Name == name);
        minFrequency = known ? 1000 : 0;
        maxFrequency = known ? 192000 : 0;
    }

    private static string? Resolve(string? deviceName)
    {
        if (!string.IsNullOrEmpty(deviceName)) return deviceName;
        if (Sessions.Count > 0) return Sessions.Keys.First();
        return List().FirstOrDefault()?.Name;
    }

    /// <summary>Copies what the devices delivered into their clips, before the frame's behaviours run.</summary>
    private sealed class CopySystem : EngineSystem
    {
        public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Input];

        protected override void Run(FramePhase phase)
        {
            foreach (var (name, s) in Sessions.ToList())
            {
                s.Copy();
                if (s.Failed is { } reason)
                {
                    Log.Warning($"Microphone: recording from '{name}' ended: {reason}");
                    s.Failed = null;
                }
            }
        }
    }

    /// <summary>One recording: the ffmpeg child, its reader, and the samples not yet in the clip.</summary>
    private sealed class Session : IDisposable
    {
        private readonly object _gate = new();
        private readonly AudioClip _clip;
        private readonly bool _loop;
        private readonly float[] _pending;
        private int _pendingCount;
        private long _received, _skipped;
        private long _written;
        private bool _ended, _closed;
        private SamplePipe? _pipe;
        private float[] _chunk = [];

        private Session(AudioClip clip, bool loop)
        {
            _clip = clip;
            _loop = loop;
            _pending = new float[clip.Samples];
        }

        /// <summary>Where the next sample goes in the clip.</summary>
        public int ClipPosition => _clip.Samples == 0 ? 0 : (int)(_written % _clip.Samples);

        /// <summary>A clip that does not loop is full, or the device stopped.</summary>
        public bool Finished { get; private set; }

        public string? Failed { get; set; }

        public static Session Open(Device device, AudioClip clip, bool loop)
        {
            if (Array.IndexOf(Formats, device.Format) < 0) throw new InvalidOperationException($"capture format '{device.Format}' is not allowed");
            var s = new Session(clip, loop);
            string[] args = ["-v", "error", "-nostdin", "-f", device.Format, "-i", device.Input, "-ac", "1",
                "-ar", clip.Frequency.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1"];
            s._pipe = SamplePipe.Start(FfmpegProgram, args, "microphone", s.Take, () => { lock (s._gate) s._ended = true; });
            return s;
        }

        /// <summary>On the reader thread: samples waiting for the next copy.</summary>
        private bool Take(ReadOnlySpan<float> floats)
        {
            lock (_gate)
            {
                if (_closed) return false;
                if (!_loop)
                {
                    // A clip that does not loop keeps the first samples and ends when full.
                    int take = (int)Math.Min(_pending.Length - _received, floats.Length);
                    floats[..take].CopyTo(_pending.AsSpan(_pendingCount));
                    _pendingCount += take;
                    _received += take;
                    return _received < _pending.Length;
                }
                // Between two copies at most a clip's worth is kept: older samples would be overwritten anyway.
                int room = _pending.Length - _pendingCount;
                if (floats.Length > room)
                {
                    int drop = Math.Min(_pendingCount, floats.Length - room);
                    Array.Copy(_pending, drop, _pending, 0, _pendingCount - drop);
                    _pendingCount -= drop;
                    _skipped += drop;
                }
                int start = Math.Max(0, floats.Length - _pending.Length);
                _skipped += start;
                floats[start..].CopyTo(_pending.AsSpan(_pendingCount));
                _pendingCount += floats.Length - start;
                return true;
            }
        }

        /// <summary>On the main thread: the pending samples into the clip at the recording position.</summary>
        public void Copy()
        {
            if (Finished) return;
            int count;
            bool ended;
            lock (_gate)
            {
                count = _pendingCount;
                if (_chunk.Length < count) _chunk = new float[_pending.Length];
                Array.Copy(_pending, _chunk, count);
                _pendingCount = 0;
                _written += _skipped;
                _skipped = 0;
                ended = _ended;
            }
            int samples = _clip.Samples;
            int at = 0;
            while (at < count)
            {
                if (!_loop && _written >= samples) break;
                int pos = (int)(_written % samples);
                int n = Math.Min(count - at, samples - pos);
                if (!_loop) n = (int)Math.Min(n, samples - _written);
                _clip.SetData(_chunk.AsSpan(at, n).ToArray(), pos);
                at += n;
                _written += n;
            }
            if (!_loop && _written >= samples) { Finished = true; Dispose(); return; }
            if (ended)
            {
                Finished = true;
                Failed = _pipe?.FirstError ?? "the device closed";
                Dispose();
            }
        }

        public void Dispose()
        {
            lock (_gate) _closed = true;
            _pipe?.Dispose();
        }
    }
}
