namespace Kovel;

/// <summary>Per-scene values the renderer reads; filled by scene data.</summary>
public sealed class SceneSettings
{
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public float FogStart { get; set; }

    public float FogEnd { get; set; } = 300f;

    public float FogDensity { get; set; } = 0.01f;

    public Color AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Baked lightmaps by index; the element type belongs to the renderer.</summary>
    public List<object> Lightmaps { get; } = new();

    /// <summary>The scene's sky material (the renderer's type), or null.</summary>
    public object? SkyMaterial { get; set; }
}
