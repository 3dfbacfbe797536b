using Kovel;

namespace Lumora;

/// <summary>The root of a scene's combined grass; the last one created is <see cref="Instance"/>.</summary>
public sealed class VegetationSetup : Behaviour
{
    private static VegetationSetup? _instance;
    private readonly List<CombinedGrassMesh> _grass = new();

    public static VegetationSetup? Instance => _instance;

    protected override void OnCreate() => _instance = this;

    protected override void OnStart() => SetQualityLevel(VegetationQuality.QualityLevel);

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
