/*
 * Converts between messages and length-prefixed byte frames on a stream. Build lays out a whole
 * frame in one array, while ReadAsync takes the length first and then exactly that many bytes, so
 * successive calls stay aligned on frame boundaries.
 */
using System.Buffers.Binary;

namespace DevServer.Game;

/// <summary>The connection's frame: a 4-byte big-endian length N, then an 8-byte sequence number, a 2-byte protocol id and N - 10 payload bytes.</summary>
public static class GameFrame
{
    /// <summary>
    /// Caps N, which includes the 10 header bytes, so the largest payload read is 16,777,206 bytes.
    /// </summary>
    public const int MaxBody = 16 * 1024 * 1024;

    public static byte[] Build(long sequence, int protocolId, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[14 + payload.Length];
        // N leaves out its own 4 bytes: a 5-byte payload gives N = 15 in a 19-byte array.
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length + 10);
        BinaryPrimitives.WriteInt64BigEndian(frame.AsSpan(4), sequence);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(12), (ushort)protocolId);
        payload.CopyTo(frame.AsSpan(14));
        return frame;
    }

    /// <summary>Reads one frame body; null when the peer closed the stream cleanly between frames.</summary>
    public static async Task<(long Sequence, int ProtocolId, byte[] Payload)?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var head = new byte[4];
        if (!await ReadExactlyAsync(stream, head, cancel)) return null;
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        // Checked before allocating, since the peer chooses N; below 10 the sequence and id would
        // not fit.
        if (length < 10 || length > MaxBody) throw new InvalidDataException($"frame length {length} is out of range");
        var body = new byte[length];
        // False here means the stream ended right after the length, which is mid-frame.
        if (!await ReadExactlyAsync(stream, body, cancel)) throw new EndOfStreamException("the peer closed inside a frame");
        return (BinaryPrimitives.ReadInt64BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(8)), body[10..]);
    }

    /// <summary>
    /// Loops because one read may return fewer bytes than asked; false means the stream ended
    /// before the first byte.
    /// </summary>
    private static async Task<bool> ReadExactlyAsync(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), cancel);
            if (n == 0)
            {
                if (read == 0) return false;
                throw new EndOfStreamException("the peer closed inside a frame");
            }
            read += n;
        }
        return true;
    }
}
