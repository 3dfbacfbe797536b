using System.Globalization;

namespace Kovel.Scripting.Protobuf;

/// <summary>A field of a registered message, as the scripts' low-level calls see it.</summary>
internal sealed class EnvField
{
    public const int Repeated = 128;

    public required string Name { get; init; }
    public required int Number { get; init; }
    public required ProtoFieldType Type { get; init; }
    public required bool IsRepeated { get; init; }
    public required bool IsRequired { get; init; }
    public required bool Packed { get; init; }

    /// <summary>Full name of the message or enum type, without the leading dot.</summary>
    public string? TypeName { get; init; }
    public string? DefaultText { get; init; }

    /// <summary>The scripts' type code: 1 int, 2 real, 3 bool, 4 enum, 5 string, 6 message, 7 fixed64,
    /// 8 fixed32, 9 bytes, 10 int64, 11 uint, 0 for groups; +128 when repeated.</summary>
    public int Code => BaseCode + (IsRepeated && BaseCode != 0 ? Repeated : 0);

    public int BaseCode => Type switch
    {
        ProtoFieldType.Int32 or ProtoFieldType.SInt32 => 1,
        ProtoFieldType.Double or ProtoFieldType.Float => 2,
        ProtoFieldType.Bool => 3,
        ProtoFieldType.Enum => 4,
        ProtoFieldType.String => 5,
        ProtoFieldType.Message => 6,
        ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 => 7,
        ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => 8,
        ProtoFieldType.Bytes => 9,
        ProtoFieldType.Int64 or ProtoFieldType.SInt64 => 10,
        ProtoFieldType.UInt32 or ProtoFieldType.UInt64 => 11,
        _ => 0,
    };

    public bool IsPackable => Type is not (ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message or ProtoFieldType.Group);

    public int WireType => Type switch
    {
        ProtoFieldType.Double or ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 => 1,
        ProtoFieldType.Float or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => 5,
        ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message => 2,
        ProtoFieldType.Group => 3,
        _ => 0,
    };

    /// <summary>The default of an integer-like field (enums by id), from [default=] or 0.</summary>
    public long DefaultInteger(ProtoEnv env)
    {
        if (Type == ProtoFieldType.Enum) return env.FindEnum(TypeName)?.DefaultId(DefaultText) ?? 0;
        if (Type == ProtoFieldType.Bool) return DefaultText == "true" ? 1 : 0;
        if (DefaultText == null) return 0;
        if (long.TryParse(DefaultText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return value;
        return ulong.TryParse(DefaultText, NumberStyles.None, CultureInfo.InvariantCulture, out ulong unsigned) ? (long)unsigned : 0;
    }

    public double DefaultReal()
    {
        if (DefaultText == null) return 0;
        return DefaultText switch
        {
            "inf" => double.PositiveInfinity,
            "-inf" => double.NegativeInfinity,
            "nan" => double.NaN,
            _ => double.TryParse(DefaultText, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) ? value : 0,
        };
    }

    /// <summary>The default of a string, bytes or enum field as text (an enum gives its default name).</summary>
    public string DefaultString(ProtoEnv env)
    {
        if (Type == ProtoFieldType.Enum) return env.FindEnum(TypeName)?.DefaultName(DefaultText) ?? "";
        // Bytes defaults are C-escaped in descriptors; scripts here only ever meet plain text ones.
        return DefaultText ?? "";
    }
}
