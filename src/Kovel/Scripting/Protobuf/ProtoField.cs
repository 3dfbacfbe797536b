namespace Kovel.Scripting.Protobuf;

/// <summary>A field of a loaded message type, resolved against the other loaded types.</summary>
internal sealed class ProtoField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required ProtoFieldType Type { get; init; }
    public required bool Repeated { get; init; }
    public required bool Required { get; init; }

    /// <summary>Written even when it holds the default (proto2 optional, proto3 optional, oneof members).</summary>
    public required bool HasPresence { get; init; }

    public required bool Packed { get; init; }

    /// <summary>Index of the real (declared) oneof, or -1.</summary>
    public required int Oneof { get; init; }

    public string? TypeName { get; init; }
    public string? DefaultText { get; init; }

    /// <summary>Registry reference of the name as a Lua string: pushed without allocating.</summary>
    public int NameRef { get; set; }

    public ProtoMessage? Message { get; set; }
    public ProtoEnum? Enum { get; set; }

    /// <summary>Set for map fields: the entry's key and value fields.</summary>
    public ProtoField? MapKey { get; set; }
    public ProtoField? MapValue { get; set; }

    public bool IsMap => MapKey != null;

    public bool IsPackable => Type is not (ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message or ProtoFieldType.Group);

    public int WireType => Type switch
    {
        ProtoFieldType.Double or ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 => 1,
        ProtoFieldType.Float or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => 5,
        ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message => 2,
        ProtoFieldType.Group => 3,
        _ => 0,
    };

    /// <summary>The default read by scripts for an absent field: long, double, bool, byte[] or an enum number.</summary>
    public object? DefaultValue { get; set; }
}
