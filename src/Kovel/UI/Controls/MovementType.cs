namespace Kovel.UI;

/// <summary>What a scroll view does at the content's edges.</summary>
public enum MovementType
{
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}
