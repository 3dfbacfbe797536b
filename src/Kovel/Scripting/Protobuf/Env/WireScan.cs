/*
 * Splits the wire bytes of a message into flat field records and turns the raw bits of those
 * records into numbers. Scan walks the bytes once; numeric values are stored in the record itself,
 * length-delimited ones as an offset and length into the same bytes. Values takes one record with
 * its schema field and yields the single values behind it, so it must be given the span that Scan
 * read. Integer and Real then interpret the bits by field type.
 */
using System.Buffers.Binary;

namespace Kovel.Scripting.Protobuf;

/// <summary>One field record of a message's wire bytes: a number or fixed value, or where its bytes lie.</summary>
internal readonly record struct WireRecord(int Number, int WireType, ulong Bits, int Start, int Length);

/// <summary>
/// Splits wire bytes into field records, bounds-checked. Groups (wire types 3 and 4) and bad framing
/// make the whole scan fail, as the scripts' decode calls expect.
/// </summary>
internal static class WireScan
{
    /// <summary>
    /// When this returns false, the records read before the bad spot are still in the list, so the
    /// result must be checked before they are used. Empty data returns true and adds nothing.
    /// </summary>
    public static bool Scan(ReadOnlySpan<byte> data, List<WireRecord> records)
    {
        int position = 0;
        while (position < data.Length)
        {
            // Limiting the tag to 32 bits keeps the field number within 29 bits, so the cast to
            // int is exact. The tag 0x12, for example, is field 2 with wire type 2.
            if (!Varint(data, ref position, out ulong tag) || tag > uint.MaxValue) return false;
            int number = (int)(tag >> 3), wireType = (int)(tag & 7);
            if (number == 0) return false;
            switch (wireType)
            {
                case 0:
                    if (!Varint(data, ref position, out ulong value)) return false;
                    records.Add(new WireRecord(number, 0, value, 0, 0));
                    break;
                case 1:
                    if (data.Length - position < 8) return false;
                    records.Add(new WireRecord(number, 1, BinaryPrimitives.ReadUInt64LittleEndian(data[position..]), 0, 0));
                    position += 8;
                    break;
                case 5:
                    if (data.Length - position < 4) return false;
                    records.Add(new WireRecord(number, 5, BinaryPrimitives.ReadUInt32LittleEndian(data[position..]), 0, 0));
                    position += 4;
                    break;
                case 2:
                    // The length is compared as a ulong before it is cast, so a huge length cannot
                    // wrap to a small or negative int and pass the bounds check.
                    if (!Varint(data, ref position, out ulong length) || length > (ulong)(data.Length - position)) return false;
                    records.Add(new WireRecord(number, 2, 0, position, (int)length));
                    position += (int)length;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>The values of a field's record as they are meant: packed runs split, a wrong wire type dropped.</summary>
    public static bool Values(ReadOnlySpan<byte> data, WireRecord record, EnvField field, List<WireRecord> values)
    {
        int expected = field.WireType;
        if (record.WireType == expected)
        {
            values.Add(record);
            return true;
        }
        // A numeric field drops a record of another wire type and still succeeds, while a field
        // that expects length-delimited data fails. A packed run is split for any packable field,
        // whichever form the schema prefers.
        if (record.WireType != 2 || !field.IsPackable) return expected != 2;
        var packed = data.Slice(record.Start, record.Length);
        int position = 0;
        while (position < packed.Length)
        {
            switch (expected)
            {
                case 0:
                    if (!Varint(packed, ref position, out ulong value)) return false;
                    values.Add(new WireRecord(record.Number, 0, value, 0, 0));
                    break;
                case 1:
                    if (packed.Length - position < 8) return false;
                    values.Add(new WireRecord(record.Number, 1, BinaryPrimitives.ReadUInt64LittleEndian(packed[position..]), 0, 0));
                    position += 8;
                    break;
                default:
                    if (packed.Length - position < 4) return false;
                    values.Add(new WireRecord(record.Number, 5, BinaryPrimitives.ReadUInt32LittleEndian(packed[position..]), 0, 0));
                    position += 4;
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Reads seven bits per byte, lowest group first, until a byte has its top bit clear: 96 01
    /// gives 0x16 + (1 &lt;&lt; 7) = 150. Data that ends early, or a tenth byte that still asks for
    /// more, returns false.
    /// </summary>
    private static bool Varint(ReadOnlySpan<byte> data, ref int position, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (position >= data.Length) return false;
            byte b = data[position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    /// <summary>A value as a 64-bit integer the way scripts read it (signed 32-bit kinds sign-extended, zigzag decoded).</summary>
    public static long Integer(EnvField field, ulong bits) => field.Type switch
    {
        ProtoFieldType.Int32 or ProtoFieldType.Enum or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => (int)(uint)bits,
        ProtoFieldType.UInt32 => (uint)bits,
        ProtoFieldType.SInt32 => (int)((uint)bits >> 1) ^ -(int)(bits & 1),
        ProtoFieldType.SInt64 => (long)(bits >> 1) ^ -(long)(bits & 1),
        ProtoFieldType.Bool => bits != 0 ? 1 : 0,
        ProtoFieldType.Float => (long)BitConverter.Int32BitsToSingle((int)(uint)bits),
        ProtoFieldType.Double => (long)BitConverter.Int64BitsToDouble((long)bits),
        _ => (long)bits,
    };

    /// <summary>
    /// Non-floating types go through Integer first, so sign extension and zigzag match it; integers
    /// beyond 2^53 are rounded to the nearest double.
    /// </summary>
    public static double Real(EnvField field, ulong bits) => field.Type switch
    {
        ProtoFieldType.Float => BitConverter.Int32BitsToSingle((int)(uint)bits),
        ProtoFieldType.Double => BitConverter.Int64BitsToDouble((long)bits),
        _ => Integer(field, bits),
    };
}
