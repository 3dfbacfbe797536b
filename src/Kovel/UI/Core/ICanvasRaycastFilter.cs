namespace Kovel.UI;

/// <summary>A component that can refuse pointer hits on its object and everything under it.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, IScreenCamera? eventCamera);
}
