namespace Kovel.Audio;

/// <summary>
/// An output without a sound card: it "plays" queued frames at its rate as the engine's real-time clock
/// advances, so the mixer runs headless exactly as it would with sound, and keeps the last frames it was
/// given for tests to inspect.
/// </summary>
public sealed class NullAudioDevice(int sampleRate = 48000, int channels = 2, int keepFrames = 0) : IAudioDevice
{
    private readonly float[] _kept = new float[Math.Max(0, keepFrames) * channels];
    private int _keptCount;
    private double _played;
    private double _lastNow = double.NaN;
    private long _queued;

    public string Name => "null";

    public bool PlaysSound => false;

    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));

    public int Channels { get; } = channels > 0 ? channels : throw new ArgumentOutOfRangeException(nameof(channels));

    public bool Paused { get; set; }

    /// <summary>Frames submitted since creation.</summary>
    public long SubmittedFrames { get; private set; }

    public int QueuedFrames
    {
        get
        {
            Advance();
            return (int)Math.Min(_queued, int.MaxValue);
        }
    }

    /// <summary>The most recent submitted samples (up to the kept frame count), oldest first.</summary>
    public ReadOnlySpan<float> Kept => _kept.AsSpan(0, _keptCount);

    public void Submit(ReadOnlySpan<float> frames)
    {
        if (frames.Length % Channels != 0) throw new ArgumentException("NullAudioDevice.Submit: a partial frame.", nameof(frames));
        Advance();
        int count = frames.Length / Channels;
        SubmittedFrames += count;
        _queued += count;
        Keep(frames);
    }

    private void Keep(ReadOnlySpan<float> frames)
    {
        if (_kept.Length == 0) return;
        if (frames.Length >= _kept.Length)
        {
            frames[^_kept.Length..].CopyTo(_kept);
            _keptCount = _kept.Length;
            return;
        }
        int overflow = _keptCount + frames.Length - _kept.Length;
        if (overflow > 0)
        {
            _kept.AsSpan(overflow, _keptCount - overflow).CopyTo(_kept);
            _keptCount -= overflow;
        }
        frames.CopyTo(_kept.AsSpan(_keptCount));
        _keptCount += frames.Length;
    }

    /// <summary>Plays what the real time since the last look allows.</summary>
    private void Advance()
    {
        double now = Time.RealTimeSinceStartup;
        if (!double.IsNaN(_lastNow) && !Paused && now > _lastNow)
        {
            _played += (now - _lastNow) * SampleRate;
            long whole = (long)_played;
            _played -= whole;
            _queued = Math.Max(0, _queued - whole);
            if (_queued == 0) _played = 0;
        }
        _lastNow = now;
    }

    public void Dispose() { }
}
