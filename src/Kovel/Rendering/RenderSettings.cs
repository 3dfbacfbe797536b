namespace Kovel.Rendering;

/// <summary>The active scene's fog, ambient colour and sky, as the renderer reads them. Shaders get them as globals.</summary>
public static class RenderSettings
{
    private static SceneSettings S => SceneManager.ActiveScene.Settings;

    public static bool Fog { get => S.Fog; set => S.Fog = value; }

    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }

    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }

    public static float FogStartDistance { get => S.FogStart; set => S.FogStart = value; }

    public static float FogEndDistance { get => S.FogEnd; set => S.FogEnd = value; }

    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }

    public static Color AmbientLight { get => S.AmbientColor; set => S.AmbientColor = value; }

    /// <summary>Drawn behind everything by cameras that clear with the sky.</summary>
    public static Material? Skybox
    {
        get => S.SkyMaterial as Material;
        set => S.SkyMaterial = value;
    }
}
