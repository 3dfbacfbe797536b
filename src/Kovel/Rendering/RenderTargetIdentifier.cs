namespace Kovel.Rendering;

/// <summary>A command buffer's name for a target: a texture, a temporary texture by property id, or a built-in one.</summary>
public readonly struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(Texture? texture, int nameId, BuiltinRenderTextureType builtin, bool isBuiltin)
    {
        Texture = texture;
        NameId = nameId;
        Builtin = builtin;
        IsBuiltin = isBuiltin;
    }

    public Texture? Texture { get; }

    /// <summary>Property id of a temporary texture; -1 when not one.</summary>
    public int NameId { get; }

    public BuiltinRenderTextureType Builtin { get; }

    public bool IsBuiltin { get; }

    public static implicit operator RenderTargetIdentifier(Texture texture) => new(texture, -1, default, false);

    public static implicit operator RenderTargetIdentifier(int nameId) => new(null, nameId, default, false);

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(null, -1, type, true);

    public static RenderTargetIdentifier FromName(string name) => new(null, Shader.PropertyToId(name), default, false);
}
