namespace Kovel.Audio;

/// <summary>
/// Decoded sound: interleaved float samples (-1 to 1) with a channel count and a frequency. Sample data is
/// read and written from an offset counted in samples per channel.
/// </summary>
public sealed class AudioClip : Kovel.EngineObject
{
    private readonly float[] _data;

    private AudioClip(string name, int samples, int channels, int frequency, bool stream)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream;
        _data = new float[(long)samples * channels];
    }

    /// <summary>A silent clip of <paramref name="samples"/> samples per channel.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, bool stream = false)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "AudioClip.Create: the sample count cannot be negative.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "AudioClip.Create: a clip needs at least one channel.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "AudioClip.Create: the frequency must be positive.");
        return new AudioClip(name ?? "", samples, channels, frequency, stream);
    }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public bool IsStreamed { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Writes interleaved samples starting at sample <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        long start = (long)offsetSamples * Channels;
        int count = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, count);
        return true;
    }

    /// <summary>Fills <paramref name="data"/> with interleaved samples from sample <paramref name="offsetSamples"/>; the rest stays untouched.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        long start = (long)offsetSamples * Channels;
        int count = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, count);
        return true;
    }

    /// <summary>The samples without copying (the mixer reads them); do not modify.</summary>
    internal ReadOnlySpan<float> RawData => _data;

    /// <summary>Decodes a WAV or OGG Vorbis file; null when the bytes are neither.</summary>
    public static AudioClip? FromFile(ReadOnlySpan<byte> bytes, string name, out string error)
    {
        var decoded = AudioDecoder.Decode(bytes, out error);
        if (decoded == null) return null;
        return FromDecoded(decoded, name);
    }

    internal static AudioClip FromDecoded(AudioDecoder.Result decoded, string name)
    {
        var clip = new AudioClip(name, decoded.Samples.Length / decoded.Channels, decoded.Channels, decoded.Frequency, false);
        decoded.Samples.AsSpan(0, clip._data.Length).CopyTo(clip._data);
        return clip;
    }
}
