using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Switches a material between its opaque and its alpha-blended form: the role shaders by queue and blend
/// factors, the diffuse families by swapping to their hidden transparent twins and back.
/// </summary>
public static class MaterialUtil
{
    public const string RoleStandard = "Lumora/Role/Standard";
    public const string RoleMount = "Lumora/Role/Mount";
    public const string RoleMatcap = "Lumora/Role/Matcap";

    private static readonly int SrcBlend = Shader.PropertyToId("_SrcBlend");
    private static readonly int DstBlend = Shader.PropertyToId("_DstBlend");

    public static readonly Dictionary<string, string> transparantReplaceShaders = new(StringComparer.Ordinal)
    {
        ["Lumora/Diffuse"] = "Hidden/Lumora/Transparent/Diffuse",
        ["Lumora/Transparent/Cutout/Diffuse"] = "Hidden/Lumora/Transparent/Transparent Cutout",
        ["Lumora/Self-Illumin/Diffuse"] = "Hidden/Lumora/Transparent/Illumin-Diffuse",
        ["Lumora/Self-Illumin/Transparent Cutout"] = "Hidden/Lumora/Transparent/Illumin-AlphaTest",
        ["Lumora/Normalmap/Diffuse"] = "Hidden/Lumora/Transparent/Diffuse",
    };

    // A normal-mapped material therefore comes back as the plain diffuse one.
    public static readonly Dictionary<string, string> transparantRevertShaders = new(StringComparer.Ordinal)
    {
        ["Hidden/Lumora/Transparent/Diffuse"] = "Lumora/Diffuse",
        ["Hidden/Lumora/Transparent/Transparent Cutout"] = "Lumora/Transparent/Cutout/Diffuse",
        ["Hidden/Lumora/Transparent/Illumin-Diffuse"] = "Lumora/Self-Illumin/Diffuse",
        ["Hidden/Lumora/Transparent/Illumin-AlphaTest"] = "Lumora/Self-Illumin/Transparent Cutout",
    };

    private static bool IsSwitchableRole(string shaderName) =>
        shaderName is RoleStandard or RoleMount or RoleMatcap;

    public static void SetAsTransparant(Material material)
    {
        if (material == null) return;
        string name = material.Shader.Name;
        if (IsSwitchableRole(name))
        {
            material.RenderQueue = 3000;
            material.SetInt(SrcBlend, (int)BlendFactor.SrcAlpha);
            material.SetInt(DstBlend, (int)BlendFactor.OneMinusSrcAlpha);
        }
        else if (transparantReplaceShaders.TryGetValue(name, out var replacement))
        {
            SwapShader(material, replacement);
        }
    }

    public static void RevertTransparant(Material material)
    {
        if (material == null) return;
        string name = material.Shader.Name;
        if (IsSwitchableRole(name))
        {
            switch (material.GetInt("_Mode"))
            {
                case 0: material.RenderQueue = -1; break;
                case 1: material.RenderQueue = 2450; break;
            }
            material.SetInt(SrcBlend, (int)BlendFactor.One);
            material.SetInt(DstBlend, (int)BlendFactor.Zero);
        }
        else if (transparantRevertShaders.TryGetValue(name, out var replacement))
        {
            SwapShader(material, replacement);
        }
    }

    private static void SwapShader(Material material, string shaderName)
    {
        // A missing twin is reported by the lookup; the material then stays as it is.
        var shader = ShaderCache.Find(shaderName);
        if (shader != null) material.Shader = shader;
    }
}
