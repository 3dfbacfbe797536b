namespace Kovel.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears with the scene's sky material (the background colour when there is none).</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
