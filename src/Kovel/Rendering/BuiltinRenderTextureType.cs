namespace Kovel.Rendering;

public enum BuiltinRenderTextureType
{
    /// <summary>Whatever target is bound when the command runs.</summary>
    CurrentActive = 0,

    /// <summary>The texture the current camera draws into.</summary>
    CameraTarget = 1,
}
