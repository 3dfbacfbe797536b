namespace Kovel.UI;

/// <summary>Where a canvas draws. The numbers are stable (scripts see them).</summary>
public enum RenderMode
{
    /// <summary>Over the whole screen, in pixels, after the cameras.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Filling the view of its world camera at the plane distance, drawn after that camera's scene.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the world, drawn by every camera that sees its layer.</summary>
    WorldSpace = 2,
}
