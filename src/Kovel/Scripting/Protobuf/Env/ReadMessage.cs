namespace Kovel.Scripting.Protobuf;

/// <summary>
/// A message read from wire bytes for field-by-field access (the scripts' read handles). It keeps a
/// copy of its bytes, so it outlives the string it was read from; sub-messages are read on first use
/// and belong to it.
/// </summary>
internal sealed class ReadMessage
{
    private readonly Dictionary<int, List<WireRecord>> _values = [];
    private readonly Dictionary<(int Number, int Index), ReadMessage> _children = [];

    private ReadMessage(ProtoEnv env, EnvMessage type, byte[] data)
    {
        Env = env;
        Type = type;
        Data = data;
    }

    public ProtoEnv Env { get; }
    public EnvMessage Type { get; }
    public byte[] Data { get; }

    public static ReadMessage Empty(ProtoEnv env, EnvMessage type) => new(env, type, []);

    /// <summary>Null when the framing is bad; a field whose values are bad is dropped and the rest kept.</summary>
    public static ReadMessage? Parse(ProtoEnv env, EnvMessage type, ReadOnlySpan<byte> bytes)
    {
        var message = new ReadMessage(env, type, bytes.ToArray());
        var records = new List<WireRecord>();
        if (!WireScan.Scan(message.Data, records))
        {
            env.LastError = "rmessage decode context error";
            return null;
        }
        foreach (var record in records)
        {
            if (!type.ByNumber.TryGetValue(record.Number, out var field)) continue;
            if (!message._values.TryGetValue(field.Number, out var list)) message._values[field.Number] = list = [];
            int before = list.Count;
            if (!WireScan.Values(message.Data, record, field, list))
            {
                list.RemoveRange(before, list.Count - before);
                env.LastError = field.IsRepeated ? "rmessage decode repeated data error" : "rmessage decode data error";
            }
        }
        return message;
    }

    /// <summary>The record for an access: the index-th of a repeated field, the last of a singular one.</summary>
    private WireRecord? Record(EnvField field, long index)
    {
        if (!_values.TryGetValue(field.Number, out var list) || list.Count == 0) return null;
        if (!field.IsRepeated) return list[^1];
        return index >= 0 && index < list.Count ? list[(int)index] : null;
    }

    public int Size(EnvField field)
    {
        int count = _values.TryGetValue(field.Number, out var list) ? list.Count : 0;
        return field.IsRepeated ? count : Math.Min(count, 1);
    }

    public long Integer(EnvField field, long index) =>
        Record(field, index) is { } record ? WireScan.Integer(field, record.Bits) : field.DefaultInteger(Env);

    public double Real(EnvField field, long index) =>
        Record(field, index) is { } record ? WireScan.Real(field, record.Bits) : field.Type is ProtoFieldType.Float or ProtoFieldType.Double ? field.DefaultReal() : field.DefaultInteger(Env);

    /// <summary>Raw bytes of a string or bytes field, or an enum's value name; null for an enum number without a name.</summary>
    public byte[]? Bytes(EnvField field, long index)
    {
        var record = Record(field, index);
        if (field.Type == ProtoFieldType.Enum)
        {
            if (record == null) return System.Text.Encoding.UTF8.GetBytes(field.DefaultString(Env));
            var type = Env.FindEnum(field.TypeName);
            return type != null && type.Names.TryGetValue((int)(uint)record.Value.Bits, out string? name) ? System.Text.Encoding.UTF8.GetBytes(name) : null;
        }
        if (record is not { WireType: 2 } found) return field.Type == ProtoFieldType.Bytes ? [] : System.Text.Encoding.UTF8.GetBytes(field.DefaultString(Env));
        return Data.AsSpan(found.Start, found.Length).ToArray();
    }

    /// <summary>The raw bytes of a message field's record, or null when absent.</summary>
    public ReadOnlyMemory<byte>? MessageBytes(EnvField field, long index) =>
        Record(field, index) is { WireType: 2 } record ? Data.AsMemory(record.Start, record.Length) : null;

    public ReadMessage Message(EnvField field, long index)
    {
        var type = Env.FindMessage(field.TypeName)!;
        var bytes = MessageBytes(field, index);
        if (bytes == null) return Env.EmptyMessage(type);
        var key = (field.Number, field.IsRepeated ? (int)index : 0);
        if (!_children.TryGetValue(key, out var child))
            _children[key] = child = Parse(Env, type, bytes.Value.Span) ?? Env.EmptyMessage(type);
        return child;
    }
}
