/*
 * Checks the byte, hash and audio helpers of GameUtils against fixed results. The WAV tests read
 * the header back at its standard offsets: 4 for the RIFF size, 24 for the sample rate, 40 for the
 * length of the sample data, with the samples from 44 on. The PCM test sends floats through 16-bit
 * samples and back.
 */
using System.Buffers.Binary;

namespace Vandoria.Tests.Script;

public sealed class GameUtilsDataTests
{
    [Fact]
    public void Hex_base64_and_hashes()
    {
        var bytes = new byte[] { 0x00, 0x0f, 0xab, 0xff };
        Assert.Equal("000fabff", GameUtils.GetStrX2(bytes));
        Assert.Equal("AA+r/w==", GameUtils.GetBase64(bytes));
        Assert.Equal(bytes, GameUtils.GetBase64Byte("AA+r/w=="));
        Assert.Throws<FormatException>(() => GameUtils.GetBase64Byte("not base64!"));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", GameUtils.GetSHA256("abc"));
        // Text is turned into UTF-8, where this single character takes three bytes.
        Assert.Equal([0xe4, 0xbd, 0xa0], GameUtils.GetStrByte("你"));
        // The well-known HMAC example: key "key", message "The quick brown fox jumps over the lazy dog".
        Assert.Equal("f7bc83f430538424b13298e6aa6fb143ef4d59a14946175997479dbc2d1a3cd8",
            GameUtils.GetStrX2(GameUtils.GetHMACSHA256(GameUtils.GetStrByte("The quick brown fox jumps over the lazy dog"), GameUtils.GetStrByte("key"))));
    }

    [Fact]
    public void Wav_resamples_by_step_and_writes_a_matching_header()
    {
        var data = Enumerable.Range(0, 10).Select(i => i / 10f).ToArray();
        // The step is 16000 / 8000 = 2, so the samples at 0, 2, 4, 6 and 8 are kept: five samples,
        // 10 bytes.
        var wav = GameUtils.GetWav(data, 8000, 16000);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 44 + 10 - 8 = 46.
        Assert.Equal(46, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var samples = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();
        // The cast cuts the fraction off: 0.2 * 32767 = 6553.4 is stored as 6553.
        Assert.Equal(new short[] { 0, (short)(0.2f * 32767), (short)(0.4f * 32767), (short)(0.6f * 32767), (short)(0.8f * 32767) }, samples);
    }

    [Fact]
    public void Wav_header_follows_each_call_and_counts_every_written_sample()
    {
        var first = GameUtils.GetWav(new float[3], 16000, 16000);
        var second = GameUtils.GetWav(new float[7], 8000, 16000); // 3.5 steps: samples 0, 2, 4, 6
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(24)));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(second.AsSpan(24)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(second.AsSpan(40)));
        Assert.Equal(44 + 8, second.Length);
        // Empty input still gives a complete header, with no samples after it.
        Assert.Equal(44, GameUtils.GetWav([], 8000, 8000).Length);
    }

    [Theory]
    [InlineData(10, 8000, 0)]
    [InlineData(10, 0, 8000)]
    [InlineData(10, -8000, 8000)]
    [InlineData(10, 8000, -1)]
    [InlineData(1000, 48000, 1)] // the step rounds away against the position long before the end
    public void Wav_refuses_rates_whose_resampling_would_never_end(int length, int wavHz, int soundHz)
    {
        // In the last case the step is 1/48000, about 0.00002. From 512 on, neighbouring floats
        // lie about 0.00006 apart, so adding the step changes nothing and the position would never
        // reach 1000.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => GameUtils.GetWav(new float[length], wavHz, soundHz));
        Assert.StartsWith("GameUtils.GetWav: ", e.Message);
        // A large but finite upsampling still works (float steps may add one sample).
        Assert.InRange(GameUtils.GetWav(new float[10], 48000, 1000).Length, 44 + 2 * 480, 44 + 2 * 481);
    }

    [Fact]
    public void Pcm_round_trip_and_odd_bytes()
    {
        var pcm = GameUtils.GetClipByte([0f, 1f, -1f, 0.5f, 2f]);
        Assert.Equal(10, pcm.Length);
        var back = GameUtils.GetFloatByByte(pcm);
        Assert.Equal(1f, back[1]);
        Assert.Equal(-1f, back[2]);
        Assert.Equal(1f, back[4]); // clamped, not wrapped
        // Two bytes make a sample, so five bytes give two and the odd last byte is dropped.
        Assert.Equal(2, GameUtils.GetFloatByByte(new byte[5]).Length);
    }
}
