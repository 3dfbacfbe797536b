namespace Kovel.Scripting;

/// <summary>A CLR type as one VM's scripts see it: its class table, instance metatable and resolved members.</summary>
internal sealed class TypeBinding
{
    public TypeBinding(int id, Type type, bool fast, StructCodec? codec, string? refusal)
    {
        Id = id;
        Type = type;
        Fast = fast;
        Codec = codec;
        Refusal = refusal;
    }

    public int Id { get; }
    public Type Type { get; }
    public bool Fast { get; }

    /// <summary>Set when values of this type cross as inline userdata.</summary>
    public StructCodec? Codec { get; }

    /// <summary>Why the sandbox keeps scripts from this type's members, or null.</summary>
    public string? Refusal { get; }

    public void ThrowIfRefused()
    {
        if (Refusal != null) throw new ScriptBindingException(Refusal);
    }

    public int ClassRef = LuaApi.NoRef;
    public int MetaRef = LuaApi.NoRef;

    public readonly Dictionary<string, BoundMember?> Statics = new(StringComparer.Ordinal);
    public readonly Dictionary<string, BoundMember?> Instances = new(StringComparer.Ordinal);
    public MethodGroup? Constructors;
}
