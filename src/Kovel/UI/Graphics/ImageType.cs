namespace Kovel.UI;

/// <summary>How an image lays its sprite over its rectangle. The numbers are stable (scripts see them).</summary>
public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}
