namespace Kovel.Rendering;

/// <summary>Pixel formats of 2D textures made in code or loaded.</summary>
public enum TextureFormat
{
    RGBA32 = 0,
    RGB24 = 1,
    Alpha8 = 2,
    R8 = 3,
    RGBAHalf = 4,
    RGBAFloat = 5,
}
