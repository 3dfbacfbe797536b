namespace Kovel.Rendering;

/// <summary>One baked lightmap of the scene.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }

    public Texture2D? LightmapDirection { get; set; }
}
