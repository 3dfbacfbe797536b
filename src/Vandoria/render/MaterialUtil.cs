/*
 * Gives a material a transparent form and takes it back again, in one of two ways chosen by its
 * current shader name. The three role shaders keep their shader and only have render queue and
 * blend factors changed, while other shaders are exchanged through a pair of name tables. Nothing
 * is remembered about a material between the two calls, so the way back is worked out from its
 * shader name and "_Mode" alone.
 */
using Kovel.Rendering;

namespace Lumora;

/// <summary>Switches materials to and from their transparent form: role shaders by blend state, scenery by shader swap.</summary>
public static class MaterialUtil
{
    /// <summary>
    /// Names must match exactly, case included; a shader with no entry leaves its material
    /// untouched.
    /// </summary>
    private static readonly Dictionary<string, string> transparantReplaceShaders = new(StringComparer.Ordinal)
    {
        ["Lumora/Diffuse"] = "Hidden/Lumora/Transparent/Diffuse",
        ["Lumora/Transparent/Cutout/Diffuse"] = "Hidden/Lumora/Transparent/Transparent Cutout",
        ["Lumora/Self-Illumin/Diffuse"] = "Hidden/Lumora/Transparent/Illumin-Diffuse",
        ["Lumora/Self-Illumin/Transparent Cutout"] = "Hidden/Lumora/Transparent/Illumin-AlphaTest",
        ["Lumora/Normalmap/Diffuse"] = "Hidden/Lumora/Transparent/Diffuse",
    };

    private static readonly Dictionary<string, string> transparantRevertShaders = new(StringComparer.Ordinal)
    {
        ["Hidden/Lumora/Transparent/Diffuse"] = "Lumora/Diffuse",
        ["Hidden/Lumora/Transparent/Transparent Cutout"] = "Lumora/Transparent/Cutout/Diffuse",
        ["Hidden/Lumora/Transparent/Illumin-Diffuse"] = "Lumora/Self-Illumin/Diffuse",
        ["Hidden/Lumora/Transparent/Illumin-AlphaTest"] = "Lumora/Self-Illumin/Transparent Cutout",
    };

    private static bool IsBlendedRole(Material material) =>
        material.Shader.Name is "Lumora/Role/Standard" or "Lumora/Role/Mount" or "Lumora/Role/Matcap";

    public static void SetAsTransparant(Material? material)
    {
        // A null material is accepted and ignored. For the table route, a replacement that
        // ShaderCache cannot find also leaves the material as it was.
        if (material == null) return;
        if (IsBlendedRole(material))
        {
            material.RenderQueue = 3000;
            material.SetInt("_SrcBlend", 5); // source alpha
            material.SetInt("_DstBlend", 10); // one minus source alpha
        }
        else if (transparantReplaceShaders.TryGetValue(material.Shader.Name, out var replacement) && ShaderCache.Find(replacement) is { } shader)
            material.Shader = shader;
    }

    public static void RevertTransparant(Material? material)
    {
        if (material == null) return;
        if (IsBlendedRole(material))
        {
            // The queue to return to depends on "_Mode": 0 gives -1 and 1 gives 2450, while any
            // other value keeps the current queue, such as the 3000 set by SetAsTransparant.
            int mode = material.GetInt("_Mode");
            if (mode == 0) material.RenderQueue = -1;
            else if (mode == 1) material.RenderQueue = 2450;
            // Both factors are written for every mode, replacing the 5 and 10 of the transparent
            // form.
            material.SetInt("_SrcBlend", 1);
            material.SetInt("_DstBlend", 0);
        }
        else if (transparantRevertShaders.TryGetValue(material.Shader.Name, out var replacement) && ShaderCache.Find(replacement) is { } shader)
            material.Shader = shader;
    }
}
