namespace Kovel.Scripting;

/// <summary>A CLR type as one VM's scripts see it: its class table, instance metatable and resolved members.</summary>
internal sealed class TypeBinding
{
    public TypeBinding(int id, Type type, bool fast, StructCodec? codec)
    {
        Id = id;
        Type = type;
        Fast = fast;
        Codec = codec;
    }

    public int Id { get; }
    public Type Type { get; }
    public bool Fast { get; }

    /// <summary>Set when values of this type cross as inline userdata.</summary>
    public StructCodec? Codec { get; }

    public int ClassRef = LuaApi.NoRef;
    public int MetaRef = LuaApi.NoRef;

    public readonly Dictionary<string, BoundMember?> Statics = new(StringComparer.Ordinal);
    public readonly Dictionary<string, BoundMember?> Instances = new(StringComparer.Ordinal);
    public MethodGroup? Constructors;
}
