using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// The UI's shader (the engine's built-in "Kovel/UI/Default", embedded with the assembly) and the materials
/// made from it; a shader of that name loaded from a bundle takes its place. Masks need the stencil reference in the material, so each (material, reference) pair gets one cached copy.
/// </summary>
public static class UIShaders
{
    public const string DefaultShaderName = "Kovel/UI/Default";

    /// <summary>Pass indices of the default UI shader.</summary>
    public const int PassDefault = 0, PassMasked = 1, PassMaskWriteVisible = 2, PassMaskWriteHidden = 3, PassMaskErase = 4;

    private static readonly Dictionary<(Material, int), Material> StencilMaterials = new();

    private static Shader? _shader;
    private static Material? _default;

    static UIShaders() => Engine.AddReset(Reset);

    public static Shader DefaultShader
    {
        get
        {
            if (_shader is { IsDestroyed: false }) return _shader;
            return _shader = Shader.Find(DefaultShaderName)
                ?? throw new InvalidOperationException($"UIShaders: the built-in shader '{DefaultShaderName}' is missing from the engine assembly.");
        }
    }

    /// <summary>The material of graphics that set none.</summary>
    public static Material DefaultMaterial =>
        _default is { IsDestroyed: false } ? _default : _default = new Material(DefaultShader) { Name = "Default UI Material", HideFlags = HideFlags.DontSave };

    /// <summary>A copy of <paramref name="material"/> whose stencil reference is <paramref name="stencilRef"/>.</summary>
    public static Material StencilMaterial(Material material, int stencilRef)
    {
        if (stencilRef == 0) return material;
        if (StencilMaterials.TryGetValue((material, stencilRef), out var m) && !m.IsDestroyed && m.Version >= 0) return m;
        m = new Material(material) { Name = material.Name + " (stencil " + stencilRef + ")", HideFlags = HideFlags.DontSave };
        m.SetInt("_Stencil", stencilRef);
        StencilMaterials[(material, stencilRef)] = m;
        return m;
    }

    /// <summary>Forgets cached materials (after an engine reset).</summary>
    public static void Reset()
    {
        StencilMaterials.Clear();
        _default = null;
    }
}
