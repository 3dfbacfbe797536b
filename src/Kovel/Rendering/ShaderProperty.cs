using System.Numerics;

namespace Kovel.Rendering;

/// <summary>A property a shader declares, with the default a new material starts from.</summary>
public sealed class ShaderProperty
{
    internal ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue, string defaultTexture)
    {
        Name = name;
        Id = Shader.PropertyToId(name);
        Type = type;
        DefaultValue = defaultValue;
        DefaultTexture = defaultTexture;
    }

    public string Name { get; }

    public int Id { get; }

    public ShaderPropertyType Type { get; }

    public Vector4 DefaultValue { get; }

    /// <summary>"white", "black", "grey" or "bump" for textures.</summary>
    public string DefaultTexture { get; }
}
