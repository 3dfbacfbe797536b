using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// A body of water the player can dive into. While the main camera's whole near plane is below the surface
/// (and the player swims), the global keyword "UNDERWATER" is on, the fog takes the underwater colour and
/// distances and the caustic animation is published as "_CausticTex".
/// </summary>
public sealed class UnderWater : Behaviour
{
    public const string Keyword = "UNDERWATER";

    private static readonly int CausticParamId = Shader.PropertyToId("_CausticParam");
    private static readonly int SunDirId = Shader.PropertyToId("_SunDir");
    private static readonly int UnderWaterColId = Shader.PropertyToId("_UnderWaterCol");
    private static readonly int CausticTexId = Shader.PropertyToId("_CausticTex");

    /// <summary>"_SunDir" without a sun transform; w = −1 tells shaders it is the stand-in.</summary>
    public static readonly Vector4 DefaultSunDir = new(-0.31f, -0.57f, -0.76f, -1f);

    private static bool isUnderWater;

    public bool forceUnderWater;
    public float height = 61f;
    public Color underWaterCol = new(1, 1, 1, 1);
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1);
    public float fogStart = 10f;
    public float fogEnd = 100f;
    public Texture2D[]? causticTextures;
    public int framePerSecond = 8;
    public float causticScale = 32f;
    public Color causticColor = new(1, 1, 1, 1);
    public Transform? sun;
    public Color sunColor = new(1, 1, 1, 1);

    private Color defaultFogColor;
    private float defaultFogStart, defaultFogEnd;
    private bool _started;
    private readonly Vector3[] frustumCorners = new Vector3[4];
    private Vector4 causticParam;

    public static bool IsUnderWater => isUnderWater;

    protected override void OnStart()
    {
        height = Transform.Position.Y;
        defaultFogColor = RenderSettings.FogColor;
        defaultFogStart = RenderSettings.FogStartDistance;
        defaultFogEnd = RenderSettings.FogEndDistance;
        _started = true;
        PublishShaderValues();
    }

    /// <summary>The four globals other than the caustic frame; again whenever a value is edited.</summary>
    public void PublishShaderValues()
    {
        causticParam = new Vector4(causticColor.R, causticColor.G, causticColor.B, 1f / causticScale);
        Shader.SetGlobalVector(CausticParamId, causticParam);
        Shader.SetGlobalVector(SunDirId, sun != null ? new Vector4(sun.Forward, 0) : DefaultSunDir);
        Shader.SetGlobalColor(ShaderID.SunColor, sunColor);
        Shader.SetGlobalColor(UnderWaterColId, underWaterCol);
    }

    public void OnValidate() => PublishShaderValues();

    protected override void OnLateUpdate()
    {
        isUnderWater = forceUnderWater || CameraBelowSurface();
        if (!isUnderWater)
        {
            Shader.DisableKeyword(Keyword);
            RestoreFog();
            return;
        }
        Shader.EnableKeyword(Keyword);
        if (!forceUnderWater)
        {
            RenderSettings.FogColor = fogColor;
            RenderSettings.FogStartDistance = fogStart;
            RenderSettings.FogEndDistance = fogEnd;
        }
        if (causticTextures is { Length: > 0 } frames)
            Shader.SetGlobalTexture(CausticTexId, frames[CausticFrame(Time.GameTime, framePerSecond, frames.Length)]);
    }

    /// <summary>Index of the caustic frame shown at <paramref name="gameTime"/>.</summary>
    public static int CausticFrame(double gameTime, int framesPerSecond, int frameCount) =>
        (int)((long)Math.Floor(gameTime * framesPerSecond) % frameCount + frameCount) % frameCount;

    /// <summary>All four corners of the main camera's near plane at or below the surface, while the player swims.</summary>
    private bool CameraBelowSurface()
    {
        if (!GraphicsManager.IsSwimming) return false;
        var cam = Camera.Main;
        if (cam == null) return false;
        cam.CalculateFrustumCorners(new Rect(0, 0, 1, 1), cam.NearClipPlane, frustumCorners);
        foreach (var corner in frustumCorners)
            if (cam.Transform.TransformPoint(corner).Y > height) return false;
        return true;
    }

    private void RestoreFog()
    {
        if (!_started) return;
        RenderSettings.FogColor = defaultFogColor;
        RenderSettings.FogStartDistance = defaultFogStart;
        RenderSettings.FogEndDistance = defaultFogEnd;
    }

    protected override void OnDisable()
    {
        Shader.DisableKeyword(Keyword);
        RestoreFog();
        isUnderWater = false;
    }

    internal static void Reset() => isUnderWater = false;
}
