/// <summary>Which part of an image <see cref="Mirror"/> draws and mirrors: the left half, the bottom half or the bottom-left quarter.</summary>
public enum MirrorType
{
    Horizontal = 0,
    Vertical = 1,
    Quarter = 2,
}
