namespace Kovel.EventSystems;

/// <summary>Which button a pointer event is about. Touches are <see cref="Left"/>.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
