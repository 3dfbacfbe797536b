/*
 * Pins the byte layout of game messages in both directions and the results of the two ciphers.
 * SendProtoMsg turns number, protocol id and payload into a frame, and ReceiveProtoMsg splits a
 * body that no longer has the length in front. Expected bytes are written as hex, with the spaces
 * marking the fields.
 */
namespace Vandoria.Tests.Net;

public sealed class MessageRecordTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// GetBuffer returns the stream's whole array, including unused room, so the frame is cut at
    /// the write position.
    /// </summary>
    private static byte[] Frame(SendProtoMsg m)
    {
        var s = m.SendStream;
        return s.GetBuffer()[..(int)s.Position];
    }

    /// <summary>
    /// The length counts the 8-byte number, the 2-byte id and the payload but not itself: 8 + 2 + 3
    /// = 13 = 0D. An id above 65535 keeps its low 16 bits, so 65537 goes out as 1.
    /// </summary>
    [Theory]
    [InlineData(1L, 1001, "0A0B0C", "0000000D 0000000000000001 03E9 0A0B0C")]
    [InlineData(0L, 65537, "", "0000000A 0000000000000000 0001")]
    [InlineData(-1L, 7, "FF", "0000000B FFFFFFFFFFFFFFFF 0007 FF")]
    public void Outgoing_frames(long seq, int protoId, string payload, string frame) =>
        Assert.Equal(Hex(frame), Frame(new SendProtoMsg(seq, protoId, Hex(payload))));

    [Theory]
    [InlineData("0000000000000007 002A", 7L, 42, "")]
    [InlineData("0000000000000102 FFFF 0102", 258L, 65535, "0102")]
    public void Incoming_bodies(string body, long dlSn, int protoId, string payload)
    {
        var m = new ReceiveProtoMsg(Hex(body));
        Assert.Equal(dlSn, m.DlSn);
        Assert.Equal(protoId, m.ProtoId);
        Assert.Equal(Hex(payload), m.Bytes);
    }

    [Fact]
    public void A_body_shorter_than_ten_bytes_is_an_index_error() =>
        Assert.Throws<IndexOutOfRangeException>(() => new ReceiveProtoMsg(new byte[9]));

    [Fact]
    public void A_kept_message_is_framed_with_its_current_number()
    {
        var m = new SendProtoMsg(5, 1, [9]);
        m.UlSn = 6;
        // Offset 4 skips the length; the number read is 6 because the frame is built from the
        // current UlSn.
        Assert.Equal(6, ReceiveProtoMsg.ReadBytesLong(Frame(m), 4, 8));
    }

    /// <summary>
    /// Each byte shifts the value by 8 bits: 1 * 256 + 2 = 258. A negative count reads nothing and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0L)]
    [InlineData("0102", 2, 258L)]
    [InlineData("FF", -3, 0L)]
    public void Big_endian_reads(string bytes, int count, long value) =>
        Assert.Equal(value, ReceiveProtoMsg.ReadBytesLong(Hex(bytes), 0, count));

    [Fact]
    public void Xor_twice_is_identity_and_works_in_place()
    {
        var codes = Enumerable.Range(1, 255).Select(i => (byte)(i * 7)).ToArray();
        // Code i is 7 * (i + 1), so index 10 gives 77. The table has indexes 0 to 254, so 255
        // throws, but empty data looks up no code and accepts even 300.
        SocketEncryption.SetCodes(codes);
        var data = new byte[] { 1, 2, 3, 200 };
        var once = SocketEncryption.DecryptXor(data, 10);
        Assert.Same(data, once);
        Assert.Equal(new byte[] { 1 ^ 77, 2 ^ 77, 3 ^ 77, 200 ^ 77 }, once);
        Assert.Equal(new byte[] { 1, 2, 3, 200 }, SocketEncryption.DecryptXor(once, 10));
        Assert.Throws<IndexOutOfRangeException>(() => SocketEncryption.DecryptXor([1], 255));
        Assert.Empty(SocketEncryption.DecryptXor([], 300));
    }

    [Fact]
    public void Aes_cfb128_matches_the_published_vector_and_pads()
    {
        // First block of the standard AES-128 CFB128 example.
        var key = Hex("2b7e151628aed2a6abf7158809cf4f3c");
        var iv = Hex("000102030405060708090a0b0c0d0e0f");
        var plain = Hex("6bc1bee22e409f96e93d7e117393172a");
        var cipher = SocketEncryption.Encrypt(plain, key, iv);
        // Padding adds a full block to input that already fills one, 16 to 32 bytes, and fills up
        // a short one, 5 to 16. The first block is untouched by it and can be compared with the
        // vector.
        Assert.Equal(32, cipher.Length);
        Assert.Equal(Hex("3b3fd92eb72dad20333449f8e83cfb4a"), cipher[..16]);
        Assert.Equal(16, SocketEncryption.Encrypt(new byte[5], key, iv).Length);
        Assert.ThrowsAny<Exception>(() => SocketEncryption.Encrypt(plain, new byte[5], iv));
    }
}
