using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Kovel.Audio;

/// <summary>
/// The sound card through raylib: one float audio stream. Submitted frames wait in a ring and are handed to
/// the stream one buffer at a time whenever it has played one, so everything stays on the main thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int BufferFrames = 1024;
    private readonly AudioStream _stream;
    private readonly float[] _ring;
    private readonly float[] _chunk;
    private int _ringStart, _ringCount; // in samples
    private bool _paused, _disposed;

    private RaylibAudioDevice(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _ring = new float[sampleRate * channels]; // one second
        _chunk = new float[BufferFrames * channels];
        RaylibApi.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = RaylibApi.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        RaylibApi.PlayAudioStream(_stream);
    }

    /// <summary>Opens the default output; null (with the reason logged) when there is no usable sound device.</summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate = 48000, int channels = 2)
    {
        try
        {
            if (!RaylibApi.IsAudioDeviceReady()) RaylibApi.InitAudioDevice();
            if (!RaylibApi.IsAudioDeviceReady())
            {
                Log.Warning("RaylibAudioDevice: no sound device could be opened; sound is off.");
                return null;
            }
            return new RaylibAudioDevice(sampleRate, channels);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("RaylibAudioDevice: the native audio library is missing (" + e.Message + "); sound is off.");
            return null;
        }
    }

    public string Name => "raylib";

    public bool PlaysSound => true;

    public int SampleRate { get; }

    public int Channels { get; }

    public int QueuedFrames
    {
        get
        {
            Pump();
            // The stream holds up to two buffers besides the ring.
            return _ringCount / Channels + 2 * BufferFrames;
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value || _disposed) return;
            _paused = value;
            if (value) RaylibApi.PauseAudioStream(_stream);
            else RaylibApi.ResumeAudioStream(_stream);
        }
    }

    public void Submit(ReadOnlySpan<float> frames)
    {
        if (frames.Length % Channels != 0) throw new ArgumentException("RaylibAudioDevice.Submit: a partial frame.", nameof(frames));
        // More than a second ahead is dropped: the mixer would lag behind the game otherwise.
        int free = _ring.Length - _ringCount;
        if (frames.Length > free) frames = frames[..(free - free % Channels)];
        for (int i = 0; i < frames.Length; i++) _ring[(_ringStart + _ringCount + i) % _ring.Length] = frames[i];
        _ringCount += frames.Length;
        Pump();
    }

    /// <summary>Refills every stream buffer that finished playing (silence when the ring runs dry).</summary>
    private void Pump()
    {
        if (_disposed) return;
        while (RaylibApi.IsAudioStreamProcessed(_stream))
        {
            int take = Math.Min(_ringCount, _chunk.Length);
            for (int i = 0; i < take; i++) _chunk[i] = _ring[(_ringStart + i) % _ring.Length];
            Array.Clear(_chunk, take, _chunk.Length - take);
            _ringStart = (_ringStart + take) % _ring.Length;
            _ringCount -= take;
            fixed (float* p = _chunk) RaylibApi.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RaylibApi.StopAudioStream(_stream);
        RaylibApi.UnloadAudioStream(_stream);
        RaylibApi.CloseAudioDevice();
    }
}
