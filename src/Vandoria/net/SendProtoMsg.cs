/// <summary>An outgoing game-server message: sequence number, protocol id and the serialised payload.</summary>
public sealed class SendProtoMsg
{
    private long _ulSn;
    private readonly int _protoId;
    private readonly byte[] _bytes;

    public SendProtoMsg(long ul, int protoId, byte[] bytes)
    {
        _ulSn = ul;
        _protoId = protoId;
        _bytes = bytes ?? [];
    }

    /// <summary>0 marks a message that is sent once and not kept for replay.</summary>
    public long UlSn
    {
        get => _ulSn;
        set => _ulSn = value;
    }

    public int ProtoId => _protoId;

    public byte[] Bytes => _bytes;

    /// <summary>A new stream holding the whole frame; send its bytes from 0 to its position.</summary>
    public MemoryStream SendStream
    {
        get
        {
            var frame = new byte[FrameLength];
            WriteFrame(frame);
            var ms = new MemoryStream(frame.Length);
            ms.Write(frame, 0, frame.Length);
            return ms;
        }
    }

    /// <summary>Bytes of the whole frame: the 4-byte length, then 10 header bytes and the payload.</summary>
    internal int FrameLength => 4 + 10 + _bytes.Length;

    /// <summary>Writes the frame into <paramref name="target"/> (at least <see cref="FrameLength"/> bytes).</summary>
    internal void WriteFrame(Span<byte> target)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(target, _bytes.Length + 10);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(target[4..], _ulSn);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(target[12..], (ushort)(_protoId & 0xFFFF));
        _bytes.CopyTo(target[14..]);
    }
}
