using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// A terrain's registration. When its material uses the authored four-texture painting shader and the scene
/// has lightmaps, the shared material is given "Lumora/Terrain/Terrain4Layer" (which reads the lightmap).
/// </summary>
public sealed class TerrainRenderer : CustomRenderer
{
    public const string TerrainShaderName = "Lumora/Terrain/Terrain4Layer";

    /// <summary>Name of the terrain-painting shader the scene assets were authored with.</summary>
    public static string paintedTerrainShaderName = "Lumora/Terrain/Painted 4 Textures";

    protected override void OnCreate()
    {
        renderer = GetComponent<Renderer>();
        var material = renderer?.SharedMaterial;
        if (material == null)
        {
            receiveShadow = false;
            useDepthTexture = false;
        }
        else if (material.Shader.Name == paintedTerrainShaderName && LightmapSettings.Count > 0 && ShaderCache.Find(TerrainShaderName) is { } terrain)
        {
            material.Shader = terrain;
        }
        if (IsValid()) TakeMesh();
        else Enabled = false;
    }

    public override void OnValidate()
    {
        if (!IsValid()) return;
        Enabled = true;
        if (renderDepth && mesh == null) TakeMesh();
    }
}
