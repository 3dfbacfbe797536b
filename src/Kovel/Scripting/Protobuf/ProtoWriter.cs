/*
 * Appends wire-format primitives to one growing byte array that is kept between messages. Reset
 * starts a message, the Write methods append to it, and Written exposes the result. A nested
 * message is written between BeginLength and EndLength and closed innermost first, since closing
 * may shift the bytes after its prefix.
 */
using System.Buffers.Binary;

namespace Kovel.Scripting.Protobuf;

/// <summary>Wire-format writer on a reused buffer. Nested lengths are back-patched, so sizes are never computed twice.</summary>
internal sealed class ProtoWriter
{
    private byte[] _buffer = new byte[512];
    private int _length;

    /// <summary>
    /// A view of the live buffer: use it before the next write or Reset, which may overwrite or
    /// replace the array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Reset()
    {
        _length = 0;
        // Above 1 MiB the array is dropped, so one huge message does not hold its memory.
        if (_buffer.Length > 1 << 20) _buffer = new byte[512];
    }

    /// <summary>
    /// The largest field number, 536,870,911, turns the int negative when shifted by 3; the uint
    /// cast reads the same 32 bits as the intended tag.
    /// </summary>
    public void WriteTag(int number, int wireType) => WriteVarint((uint)(number << 3 | wireType));

    public void WriteVarint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((uint)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>Reserves one byte for a length prefix; most nested messages are shorter than 128 bytes.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return _length++;
    }

    public void EndLength(int start)
    {
        int bodyStart = start + 1;
        int size = _length - bodyStart;
        int prefix = VarintSize((uint)size);
        if (prefix > 1)
        {
            // A 300-byte body needs the two-byte prefix AC 02, so it first moves up by one byte;
            // CopyTo handles the overlap.
            Ensure(prefix - 1);
            _buffer.AsSpan(bodyStart, size).CopyTo(_buffer.AsSpan(start + prefix));
            _length += prefix - 1;
        }
        uint value = (uint)size;
        int at = start;
        while (value >= 0x80)
        {
            _buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[at] = (byte)value;
    }

    private static int VarintSize(uint value)
    {
        int size = 1;
        while (value >= 0x80) { value >>= 7; size++; }
        return size;
    }

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        // Computed as long so that doubling cannot overflow int.
        long size = Math.Max((long)_buffer.Length * 2, (long)_length + extra);
        if (size > Array.MaxLength) throw new ProtoException("the encoded message is too large");
        Array.Resize(ref _buffer, (int)size);
    }
}
