/// <summary>An incoming game-server message parsed from one frame body (the bytes after the length field).</summary>
public sealed class ReceiveProtoMsg
{
    private readonly byte[] _bytes;
    private readonly long _dlSn;
    private readonly int _protoId;

    public ReceiveProtoMsg(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 10) throw new IndexOutOfRangeException($"ReceiveProtoMsg: a frame body has at least 10 bytes, this one {bytes.Length}.");
        _dlSn = ReadBytesLong(bytes, 0, 8);
        _protoId = ReadBytesInt(bytes, 8, 2);
        _bytes = bytes.AsSpan(10).ToArray();
    }

    /// <summary>A record over a payload the caller already holds (the receive loop reads it straight into its own array).</summary>
    internal ReceiveProtoMsg(long dlSn, int protoId, byte[] payload)
    {
        _dlSn = dlSn;
        _protoId = protoId;
        _bytes = payload;
    }

    public byte[] Bytes => _bytes;

    public long DlSn => _dlSn;

    public int ProtoId => _protoId;

    /// <summary>Big-endian unsigned number of <paramref name="count"/> bytes; 0 for a count of 0 or less.</summary>
    public static long ReadBytesLong(byte[] bytes, int offset, int count)
    {
        long result = 0;
        for (int i = 0; i < count; i++) result = result * 256 + bytes[offset + i];
        return result;
    }

    public static int ReadBytesInt(byte[] bytes, int offset, int count)
    {
        int result = 0;
        for (int i = 0; i < count; i++) result = result * 256 + bytes[offset + i];
        return result;
    }
}
