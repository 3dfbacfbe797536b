/*
 * Turns a whole sound file held in memory into interleaved float samples with a channel count and
 * rate. Decode picks the format from the leading signature, not from a file name: WAV goes through
 * DecodeWav, which walks the chunks, and then ConvertPcm, which scales the samples, while OGG goes
 * through DecodeOgg and NVorbis. The failures these methods detect come back as null with a reason
 * in error, which is empty on success. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Kovel.Audio;

/// <summary>Decodes WAV (PCM 8/16/24/32-bit and 32-bit float) and OGG Vorbis into interleaved floats.</summary>
internal static class AudioDecoder
{
    public sealed record Result(float[] Samples, int Channels, int Frequency);

    private const int MaxChannels = 32;

    public static Result? Decode(ReadOnlySpan<byte> bytes, out string error)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(bytes, out error);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return DecodeOgg(bytes.ToArray(), out error);
        error = "neither a WAV nor an OGG file";
        return null;
    }

    private static Result? DecodeWav(ReadOnlySpan<byte> b, out string error)
    {
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            // Checked before the body is read, so the later slice and the cast of size to int stay
            // in range.
            if (size > (uint)(b.Length - body)) { error = "WAV chunk runs past the end of the file"; return null; }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) { error = "WAV format chunk is too short"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                // The extensible format names the real one in its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Raw samples mean nothing without the format fields, so a format chunk must have
                // been read first. The first data chunk ends the walk.
                if (!haveFormat) { error = "WAV data comes before its format"; return null; }
                if (channels is <= 0 or > MaxChannels || rate <= 0) { error = $"WAV has {channels} channels at {rate} Hz"; return null; }
                return ConvertPcm(b.Slice(body, (int)size), format, channels, rate, bits, out error);
            }
            // Chunks are padded to even length and the stored size leaves the pad out: a 5-byte
            // body moves pos on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        error = "WAV has no data chunk";
        return null;
    }

    private static Result? ConvertPcm(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, out string error)
    {
        error = "";
        int bytesPerSample = bits / 8;
        // Also guarantees at least one byte per sample, so the division below cannot be by zero.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
        {
            error = $"WAV format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)";
            return null;
        }
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and the last 2 bytes are ignored.
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits the sbyte cast carries the sign: bytes 00 00 80 give -8388608, hence -1.
            samples[i] = (format, bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new Result(samples, channels, rate);
    }

    private static Result? DecodeOgg(byte[] bytes, out string error)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels is <= 0 or > MaxChannels) { error = $"OGG has {channels} channels"; return null; }
            // TotalSamples counts per channel and only sets the starting capacity; the list still
            // grows when the total is unknown or too large for an int.
            var all = new List<float>(reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : 4096);
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                for (int i = 0; i < n; i++) all.Add(buffer[i]);
            error = "";
            return new Result(all.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            // Only the exception types listed in the filter become an error text; others reach the
            // caller.
            error = "OGG does not decode: " + e.Message;
            return null;
        }
    }
}
