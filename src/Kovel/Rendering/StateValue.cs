namespace Kovel.Rendering;

/// <summary>A render-state number fixed in the shader, or read from a material property ("[_SrcBlend]").</summary>
public readonly struct StateValue
{
    public StateValue(int constant) { Constant = constant; PropertyId = -1; }

    private StateValue(int constant, int propertyId) { Constant = constant; PropertyId = propertyId; }

    public static StateValue FromProperty(string name, int fallback) => new(fallback, Shader.PropertyToId(name));

    public int Constant { get; }

    /// <summary>The property id, or -1 for a fixed value.</summary>
    public int PropertyId { get; }

    public int Resolve(Material? material) =>
        PropertyId >= 0 && material != null && material.TryGetNumber(PropertyId, out float v) ? (int)v : Constant;

    /// <summary>A per-draw block's value wins over the material's.</summary>
    public int Resolve(Material? material, MaterialPropertyBlock? block) =>
        PropertyId >= 0 && block != null && block.Sheet.TryGet(PropertyId, out var p) ? (int)p.Vector.X : Resolve(material);

    public static implicit operator StateValue(int constant) => new(constant);
}
