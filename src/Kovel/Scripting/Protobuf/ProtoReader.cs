/*
 * Decodes protobuf wire-format primitives from a span through one cursor, which each successful
 * read moves past the bytes it used. A caller loops on AtEnd, takes a tag, then reads the value
 * its wire type calls for or skips it. A nested payload gets a reader of its own that keeps the
 * absolute offset, so errors point into the outermost input. Malformed input ends in a
 * ProtoException.
 */
using System.Buffers.Binary;

namespace Kovel.Scripting.Protobuf;

/// <summary>Wire-format reader over bytes owned by Lua; every read is bounds-checked and reports the offset it failed at.</summary>
internal ref struct ProtoReader(ReadOnlySpan<byte> data, int offset)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private readonly int _offset = offset;
    /// <summary>
    /// A copy of this struct advances separately, so hand it on by ref when progress must be
    /// shared.
    /// </summary>
    private int _position;

    public readonly bool AtEnd => _position >= _data.Length;

    public readonly int Offset => _offset + _position;

    public ulong ReadVarint()
    {
        ulong result = 0;
        // Low seven bits come first: AC 02 gives 0x2C + (2 << 7) = 300. At shift 63, the tenth
        // byte, only its lowest bit still fits.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (_position >= _data.Length) throw Malformed("truncated varint");
            byte b = _data[_position++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw Malformed("varint longer than 10 bytes");
    }

    public uint ReadFixed32()
    {
        if (_data.Length - _position < 4) throw Malformed("truncated fixed32");
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(_data[_position..]);
        _position += 4;
        return value;
    }

    public ulong ReadFixed64()
    {
        if (_data.Length - _position < 8) throw Malformed("truncated fixed64");
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(_data[_position..]);
        _position += 8;
        return value;
    }

    /// <summary>Reads a length prefix and returns a reader over exactly that many bytes.</summary>
    public ProtoReader ReadLengthDelimited(out ReadOnlySpan<byte> bytes)
    {
        ulong length = ReadVarint();
        // Compared as ulong before the cast, so a huge length cannot wrap into a small or negative
        // int.
        if (length > (ulong)(_data.Length - _position)) throw Malformed($"length {length} runs past the end");
        int start = _position;
        bytes = _data.Slice(start, (int)length);
        _position += (int)length;
        return new ProtoReader(bytes, _offset + start);
    }

    public (int Number, int WireType) ReadTag()
    {
        // Taken before the read so the error names the tag's first byte, not the position after
        // it.
        int at = Offset;
        ulong tag = ReadVarint();
        // Tag 0x0A splits into field 1 and wire type 2.
        int number = (int)(tag >> 3);
        if (tag > uint.MaxValue || number == 0) throw new ProtoException($"malformed bytes: invalid field tag at byte {at}");
        return (number, (int)(tag & 7));
    }

    /// <summary>Skips a field this schema does not know, groups included.</summary>
    public void Skip(int number, int wireType, int depth)
    {
        switch (wireType)
        {
            case 0: ReadVarint(); break;
            case 1: ReadFixed64(); break;
            case 2: ReadLengthDelimited(out _); break;
            case 5: ReadFixed32(); break;
            case 3:
                if (depth > ProtoDecoder.MaxDepth) throw Malformed("groups nested too deeply");
                while (true)
                {
                    if (AtEnd) throw Malformed($"group {number} is not closed");
                    var (inner, innerWire) = ReadTag();
                    // An end tag must carry the number of the group it closes; outside a group,
                    // wire type 4 reaches the default case and is rejected.
                    if (innerWire == 4)
                    {
                        if (inner != number) throw Malformed($"group {number} closed by end tag {inner}");
                        return;
                    }
                    Skip(inner, innerWire, depth + 1);
                }
            default: throw Malformed($"unexpected wire type {wireType} for field {number}");
        }
    }

    public readonly ProtoException Malformed(string what) => new($"malformed bytes: {what} at byte {Offset}");
}
