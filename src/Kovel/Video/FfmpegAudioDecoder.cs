using System.ComponentModel;
using System.Globalization;
using Kovel.Audio;

namespace Kovel.Video;

/// <summary>
/// The sound of a video: ffmpeg decodes its first audio stream to 32-bit float frames at the output's rate and
/// channel count, read on a background thread into a ring of a few seconds; ffmpeg waits on the pipe while the
/// ring is full, so a long video never fills memory.
/// </summary>
internal sealed class FfmpegAudioDecoder : IDisposable
{
    private readonly object _gate = new();
    private readonly float[] _ring;
    private int _head, _count;
    private bool _ended, _closed;
    private SamplePipe? _pipe;

    private FfmpegAudioDecoder(int sampleRate, int channels, double seconds)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _ring = new float[(int)(sampleRate * seconds) * channels];
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Frames taken (read or skipped) since the start.</summary>
    public long Position { get; private set; }

    public int BufferedFrames
    {
        get { lock (_gate) return _count / Channels; }
    }

    /// <summary>Decoding has finished (every frame is in the ring or was taken).</summary>
    public bool DecodingDone
    {
        get { lock (_gate) return _ended; }
    }

    /// <exception cref="VideoException">ffmpeg is missing.</exception>
    public static FfmpegAudioDecoder Open(string source, int sampleRate, int channels, double bufferSeconds = 2)
    {
        var d = new FfmpegAudioDecoder(sampleRate, channels, bufferSeconds);
        string[] args = ["-v", "error", "-nostdin", "-protocol_whitelist", FfmpegDecoder.Protocols, "-i", source,
            "-vn", "-f", "f32le", "-ac", channels.ToString(CultureInfo.InvariantCulture), "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"];
        try { d._pipe = SamplePipe.Start(FfmpegDecoder.FfmpegProgram, args, "video sound decode", d.Take, d.Ended); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            throw new VideoException($"the '{FfmpegDecoder.FfmpegProgram}' program is not installed (ffmpeg package); video cannot play.");
        }
        return d;
    }

    /// <summary>On the reader thread: into the ring, waiting while it is full.</summary>
    private bool Take(ReadOnlySpan<float> floats)
    {
        int at = 0;
        while (at < floats.Length)
        {
            lock (_gate)
            {
                while (_count == _ring.Length && !_closed) Monitor.Wait(_gate);
                if (_closed) return false;
                int tail = (_head + _count) % _ring.Length;
                int room = Math.Min(_ring.Length - _count, _ring.Length - tail);
                int take = Math.Min(room, floats.Length - at);
                floats.Slice(at, take).CopyTo(_ring.AsSpan(tail, take));
                _count += take;
                at += take;
            }
        }
        return true;
    }

    private void Ended()
    {
        lock (_gate) { _ended = true; Monitor.PulseAll(_gate); }
    }

    /// <summary>Adds up to <paramref name="frames"/> frames times the gains into <paramref name="output"/>; returns the frames taken.</summary>
    public int MixInto(Span<float> output, int frames, float left, float right)
    {
        lock (_gate)
        {
            int take = Math.Min(frames, _count / Channels);
            for (int f = 0; f < take; f++)
            {
                for (int c = 0; c < Channels; c++)
                {
                    float g = Channels == 1 ? (left + right) * 0.5f : c == 0 ? left : c == 1 ? right : (left + right) * 0.5f;
                    output[f * Channels + c] += _ring[(_head + c) % _ring.Length] * g;
                }
                _head = (_head + Channels) % _ring.Length;
            }
            _count -= take * Channels;
            Position += take;
            if (take > 0) Monitor.PulseAll(_gate);
            return take;
        }
    }

    /// <summary>Drops up to <paramref name="frames"/> buffered frames (catching up with the picture).</summary>
    public int Skip(long frames)
    {
        lock (_gate)
        {
            int take = (int)Math.Min(frames, _count / Channels);
            _head = (_head + take * Channels) % _ring.Length;
            _count -= take * Channels;
            Position += take;
            if (take > 0) Monitor.PulseAll(_gate);
            return take;
        }
    }

    public void Dispose()
    {
        lock (_gate) { _closed = true; Monitor.PulseAll(_gate); }
        _pipe?.Dispose();
        _pipe = null;
    }
}
