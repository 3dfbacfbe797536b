using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

/// <summary>Data utilities offered to the scripts: Base64, hexadecimal, hashes and 16-bit PCM audio conversions.</summary>
public static partial class GameUtils
{
    public static string GetBase64(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>Standard Base64 decoding; invalid input fails with a format error.</summary>
    public static byte[] GetBase64Byte(string sBase64) => Convert.FromBase64String(sBase64);

    /// <summary>Each byte as two lower-case hexadecimal digits.</summary>
    public static string GetStrX2(byte[] bytes) => Convert.ToHexStringLower(bytes);

    public static byte[] GetStrByte(string s) => Encoding.UTF8.GetBytes(s);

    public static string GetSHA256(string s) => GetStrX2(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    public static byte[] GetHMACSHA256(byte[] bytesS, byte[] byteKey)
    {
        using var hmac = new HMACSHA256(byteKey);
        return hmac.ComputeHash(bytesS);
    }

    /// <summary>True when the engine object is absent or has been destroyed.</summary>
    public static bool IsNull(Kovel.EngineObject? obj) => !Kovel.EngineObject.IsAlive(obj);

    /// <summary>
    /// The WAV header pieces of the first <see cref="GetWav"/> call, kept for the process: piece 0 is
    /// "RIFF", piece 1 the 32 bytes from "WAVE" to "data" (format, one channel, that call's rate, 16 bits).
    /// </summary>
    public static byte[][]? Wav;

    /// <summary>
    /// A mono 16-bit PCM WAV file at <paramref name="iWavHZ"/>, resampled from <paramref name="iSoundHz"/>
    /// by taking every step-th sample. The header carries this call's rate and the number of samples
    /// actually written. Rates that are not positive, or a step so small against the input that the
    /// position stops advancing, are refused: the resampling would never end.
    /// </summary>
    public static byte[] GetWav(float[] data, int iWavHZ, int iSoundHz)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (iWavHZ <= 0 || iSoundHz <= 0 || iWavHZ > int.MaxValue / 2)
            throw new ArgumentOutOfRangeException(nameof(iWavHZ), $"GameUtils.GetWav: sample rates must be positive (iWavHZ {iWavHZ}, iSoundHz {iSoundHz}).");
        float step = iSoundHz / (float)iWavHZ;
        int samples = 0;
        if (data.Length > 0)
        {
            for (float pos = 0f; pos < data.Length; pos += step)
            {
                // Past a point a tiny step no longer changes the position; the output would also outgrow the header's 32-bit sizes.
                if (pos + step == pos || samples >= MaxWavSamples)
                    throw new ArgumentOutOfRangeException(nameof(iSoundHz), $"GameUtils.GetWav: the step {iSoundHz}/{iWavHZ} is too small for {data.Length} samples.");
                samples++;
            }
        }
        int dataBytes = samples * 2;
        var wav = new byte[44 + dataBytes];
        var span = wav.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], dataBytes + 36);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], iWavHZ);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], iWavHZ * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        Wav ??= [wav[..4], wav[8..40]];
        int at = 44;
        if (data.Length > 0)
        {
            for (float pos = 0f; pos < data.Length; pos += step, at += 2)
                BinaryPrimitives.WriteInt16LittleEndian(span[at..], ToPcm(data[(int)pos]));
        }
        return wav;
    }

    private const int MaxWavSamples = (int.MaxValue - 44) / 2;

    /// <summary>Every sample as 16-bit little-endian PCM.</summary>
    public static byte[] GetClipByte(float[] data)
    {
        var bytes = new byte[data.Length * 2];
        for (int i = 0; i < data.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToPcm(data[i]));
        return bytes;
    }

    /// <summary>Samples from 16-bit little-endian PCM; a final odd byte is ignored.</summary>
    public static float[] GetFloatByByte(byte[] bytes)
    {
        var data = new float[bytes.Length / 2];
        for (int i = 0; i < data.Length; i++) data[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2)) / 32767f;
        return data;
    }

    // Truncation toward zero, clamped so that an out-of-range sample cannot wrap around.
    private static short ToPcm(float sample) => (short)Math.Clamp((int)(sample * 32767f), short.MinValue, short.MaxValue);
}
