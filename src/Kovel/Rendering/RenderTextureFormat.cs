namespace Kovel.Rendering;

public enum RenderTextureFormat
{
    /// <summary>8-bit colour (ARGB32).</summary>
    Default = 0,
    ARGB32 = 1,
    /// <summary>A depth texture that shaders can sample (its red channel is depth 0..1).</summary>
    Depth = 2,
    /// <summary>A depth texture for shadow maps; sampled as <see cref="Depth"/>.</summary>
    Shadowmap = 3,
    ARGBHalf = 4,
    RGB111110Float = 5,
    RGHalf = 6,
    R8 = 7,
    DefaultHDR = 8,
}
