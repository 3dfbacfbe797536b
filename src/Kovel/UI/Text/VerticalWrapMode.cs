namespace Kovel.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are dropped, with their cells.</summary>
    Truncate = 0,
    Overflow = 1,
}
