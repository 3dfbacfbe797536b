using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>The root of a scene's combined grass; the last one created is <see cref="Instance"/>.</summary>
public sealed class VegetationSetup : Behaviour
{
    private static VegetationSetup? _instance;
    private readonly List<CombinedGrassMesh> _grass = new();

    public static VegetationSetup? Instance => _instance;

    protected override void OnCreate()
    {
        _instance = this;
        // Painted grass is combined here, never by the static batcher.
        foreach (var detail in GameObject.GetComponentsInChildren<DetailInfo>()) detail.GameObject.IsStatic = false;
    }

    protected override void OnStart()
    {
        if (Application.IsEditor)
        {
            GraphicsOptimizer.OptimizeGrass(GameObject);
            foreach (var detail in GameObject.GetComponentsInChildren<DetailInfo>(includeInactive: true)) EngineObject.Destroy(detail.GameObject);
        }
        else
        {
            // Lightmaps are loaded with the scene, after the combined grass was saved: link them again.
            GameObject.GetComponentsInChildren(_grass, includeInactive: true);
            foreach (var g in _grass)
            {
                var lightmap = LightmapSettings.ColorAt(g.lightmapIndex);
                var material = g.GetComponent<MeshRenderer>()?.SharedMaterial;
                if (lightmap != null && material != null) material.SetTexture(ShaderID.LightMap, lightmap);
            }
            _grass.Clear();
        }
        SetQualityLevel(VegetationQuality.QualityLevel);
    }

    /// <summary><c>High</c> activates, <c>Low</c> deactivates every combined grass object below, inactive ones included.</summary>
    public void SetQualityLevel(VegetationQuality.Quality quality)
    {
        GameObject.GetComponentsInChildren(_grass, includeInactive: true);
        foreach (var g in _grass) g.GameObject.SetActive(quality == VegetationQuality.Quality.High);
        _grass.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
