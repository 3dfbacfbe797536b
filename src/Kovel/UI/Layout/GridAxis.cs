namespace Kovel.UI;

/// <summary>The direction in which a grid fills first.</summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}
