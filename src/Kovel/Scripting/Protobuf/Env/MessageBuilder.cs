/*
 * Collects the values of one message and later encodes them as protobuf records. Integer, Real and
 * Bytes turn a value into wire-ready bits or a byte copy, and Message opens a nested builder; each
 * ends in Add, which files the entry under its field. Nothing is encoded until WriteTo walks the
 * entries and recurses into the nested builders, so a child may still be filled after its parent
 * has recorded it.
 */
namespace Kovel.Scripting.Protobuf;

/// <summary>
/// A message written field by field (the scripts' write handles). Optional fields that hold their
/// default are not recorded; required ones always are. Records are written in field-number order,
/// repeated values in the order given, packed fields as one record.
/// </summary>
internal sealed class MessageBuilder(ProtoEnv env, EnvMessage type, bool patternMode = false)
{
    private readonly Dictionary<EnvField, List<Entry>> _entries = [];

    public ProtoEnv Env { get; } = env;
    public EnvMessage Type { get; } = type;

    /// <summary>Sub-builders, released with this one.</summary>
    public List<MessageBuilder> Children { get; } = [];

    /// <summary>The registered output buffer of the last serialisation, if any.</summary>
    public IntPtr OutputHandle { get; set; }

    /// <summary>
    /// One recorded value in one of three forms: Child set, Bytes set, or both null, in which case
    /// Bits holds the scalar. WriteTo tests them in that order.
    /// </summary>
    private readonly record struct Entry(ulong Bits, byte[]? Bytes, MessageBuilder? Child);

    /// <summary>
    /// A repeated field keeps its defaults because dropping an element would shift the list.
    /// </summary>
    private bool SkipsDefault(EnvField field) => !field.IsRepeated && !field.IsRequired;

    private void Add(EnvField field, Entry entry)
    {
        if (!_entries.TryGetValue(field, out var list)) _entries[field] = list = [];
        list.Add(entry);
    }

    /// <summary>An integer (or bool, enum id) written in the field's own encoding.</summary>
    public void Integer(EnvField field, long value)
    {
        if (SkipsDefault(field) && value == field.DefaultInteger(Env)) return;
        // Bits hold the final wire value. SInt32 and SInt64 are zigzagged, so -1 becomes 1 and -3
        // becomes 5, keeping small negatives short. Int32 and Enum are sign-extended to 64 bits,
        // so -1 takes a ten-byte varint.
        ulong bits = field.Type switch
        {
            ProtoFieldType.SInt32 => (uint)(((int)value << 1) ^ ((int)value >> 31)),
            ProtoFieldType.SInt64 => (ulong)((value << 1) ^ (value >> 63)),
            ProtoFieldType.UInt32 or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => (uint)value,
            ProtoFieldType.Int32 or ProtoFieldType.Enum => (ulong)(long)(int)value,
            ProtoFieldType.Bool => value != 0 ? 1UL : 0UL,
            ProtoFieldType.Float => (uint)BitConverter.SingleToInt32Bits(value),
            ProtoFieldType.Double => (ulong)BitConverter.DoubleToInt64Bits(value),
            _ => (ulong)value,
        };
        Add(field, new Entry(bits, null, null));
    }

    public void Real(EnvField field, double value)
    {
        if (field.Type is not (ProtoFieldType.Float or ProtoFieldType.Double))
        {
            // The cast drops the fraction, so 2.9 is stored as 2.
            Integer(field, (long)value);
            return;
        }
        // Equals, unlike ==, treats NaN as equal to NaN, so a NaN default is recognised.
        if (SkipsDefault(field) && value.Equals(field.DefaultReal())) return;
        ulong bits = field.Type == ProtoFieldType.Float ? (uint)BitConverter.SingleToInt32Bits((float)value) : (ulong)BitConverter.DoubleToInt64Bits(value);
        Add(field, new Entry(bits, null, null));
    }

    /// <summary>Raw bytes of a string, bytes or (encoded) message field.</summary>
    public void Bytes(EnvField field, ReadOnlySpan<byte> bytes)
    {
        if (SkipsDefault(field) && field.Type != ProtoFieldType.Message)
        {
            // A bytes field counts as default only when empty, and pattern mode records even that;
            // other types compare with their UTF-8 default text.
            if (field.Type == ProtoFieldType.Bytes ? bytes.Length == 0 && !patternMode : bytes.SequenceEqual(System.Text.Encoding.UTF8.GetBytes(field.DefaultString(Env)))) return;
        }
        Add(field, new Entry(0, bytes.ToArray(), null));
    }

    public MessageBuilder Message(EnvField field, EnvMessage type)
    {
        var child = new MessageBuilder(Env, type, patternMode);
        Children.Add(child);
        // Recorded even if the child stays empty, which writes a tag with length 0 and so keeps
        // the field present.
        Add(field, new Entry(0, null, child));
        return child;
    }

    public void WriteTo(ProtoWriter writer, int depth = 0)
    {
        // The root is depth 0, so a builder at depth 100 is still written and one at 101 throws,
        // which bounds the recursion.
        if (depth > 100) throw new ProtoException("messages nested deeper than 100 levels");
        var fields = new List<EnvField>(_entries.Keys);
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        foreach (var field in fields)
        {
            var entries = _entries[field];
            if (field.Packed && field.IsPackable)
            {
                // One length-delimited tag covers all the values, which follow without tags of
                // their own.
                writer.WriteTag(field.Number, 2);
                int start = writer.BeginLength();
                foreach (var entry in entries) WriteScalar(writer, field, entry.Bits);
                writer.EndLength(start);
                continue;
            }
            foreach (var entry in entries)
            {
                if (entry.Child != null)
                {
                    writer.WriteTag(field.Number, 2);
                    int start = writer.BeginLength();
                    entry.Child.WriteTo(writer, depth + 1);
                    writer.EndLength(start);
                }
                else if (entry.Bytes != null)
                {
                    writer.WriteTag(field.Number, 2);
                    writer.WriteLengthDelimited(entry.Bytes);
                }
                else
                {
                    writer.WriteTag(field.Number, field.WireType);
                    WriteScalar(writer, field, entry.Bits);
                }
            }
        }
    }

    private static void WriteScalar(ProtoWriter writer, EnvField field, ulong bits)
    {
        switch (field.WireType)
        {
            case 1: writer.WriteFixed64(bits); break;
            case 5: writer.WriteFixed32((uint)bits); break;
            default: writer.WriteVarint(bits); break;
        }
    }
}
