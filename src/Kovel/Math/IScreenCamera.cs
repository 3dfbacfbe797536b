using System.Numerics;

namespace Kovel;

/// <summary>
/// What the UI and the event system need of a camera to map screen points (pixels, origin bottom-left) into the world. A null
/// camera means a screen-space overlay, where world units are screen pixels.
/// </summary>
public interface IScreenCamera
{
    Ray ScreenPointToRay(Vector2 screenPoint);
}
