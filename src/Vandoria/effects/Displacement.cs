/*
 * Draws two top-down masks for the grass shaders, one of how characters push the grass and one of
 * where it is cut, and publishes each with the position and size that map the world onto it. Both
 * components follow the same path: enabling turns on the shader keyword, start creates the texture
 * and makes it the camera's target, and each post-render sends the parameters of the view just
 * drawn. Destroying either one goes through TopDownMask.Release, which detaches the texture before
 * destroying it.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// A top-down camera whose two-channel half-float target ("_DisplaceTex") holds how characters push the grass
/// aside; "_DisplaceParam" = (camera position, orthographic size) maps world xz onto it. Under "DISPLACEMENT".
/// </summary>
public sealed class Displacement : Behaviour, IPreCullHandler, IPostRenderHandler
{
    public const string Keyword = "DISPLACEMENT";

    public Camera? camera;
    public RenderTexture? rt;
    public int textureSize = 512;
    public bool followPlayer;
    public Vector3 offset = new(0, 20, 0);
    private Vector4 displaceParam;

    public Vector4 DisplaceParam => displaceParam;

    protected override void OnEnable() => Shader.EnableKeyword(Keyword);

    protected override void OnDisable() => Shader.DisableKeyword(Keyword);

    protected override void OnStart()
    {
        Transform.EulerAngles = new Vector3(90, 0, 0);
        camera ??= GetComponent<Camera>();
        // Without the half-float format or a camera there is nothing to draw into, so the whole
        // object is switched off and no texture is created.
        if (!SystemInfoGraphics.SupportsRenderTextureFormat(RenderTextureFormat.RGHalf) || camera == null)
        {
            GameObject.SetActive(false);
            return;
        }
        rt = new RenderTexture(textureSize, textureSize, 0, RenderTextureFormat.RGHalf) { Name = "Displacement", HideFlags = HideFlags.DontSave };
        camera.TargetTexture = rt;
        Shader.SetGlobalTexture(ShaderID.DisplaceTex, rt);
    }

    public void OnPreCull()
    {
        // Moved before the cull so that this frame's mask is drawn around the character's current
        // position.
        if (followPlayer) Transform.Position = GraphicsManager.RolePosition + offset;
    }

    public void OnPostRender()
    {
        if (camera == null) return;
        displaceParam = new Vector4(camera.Transform.Position, camera.OrthographicSize);
        Shader.SetGlobalVector(ShaderID.DisplaceParam, displaceParam);
    }

    protected override void OnDestroy() => TopDownMask.Release(camera, ref rt);
}

/// <summary>
/// A top-down camera that accumulates where grass is cut ("_GrassCutterTex", single channel): its mask is
/// cleared once after the cutter is enabled and then keeps everything drawn into it. Under "GRASSCUTTER".
/// </summary>
public sealed class GrassCutter : Behaviour, IPostRenderHandler
{
    public const string Keyword = "GRASSCUTTER";

    public Camera? camera;
    public RenderTexture? rt;
    public int textureSize = 512;
    public float height;
    private int frameCount;
    private Vector4 grassCutterParam;

    public int EnabledFrame => frameCount;

    protected override void OnEnable()
    {
        Shader.EnableKeyword(Keyword);
        frameCount = Time.FrameCount;
    }

    protected override void OnDisable() => Shader.DisableKeyword(Keyword);

    protected override void OnStart()
    {
        Transform.EulerAngles = new Vector3(90, 0, 0);
        camera ??= GetComponent<Camera>();
        if (camera == null) return;
        var format = SystemInfoGraphics.SupportsRenderTextureFormat(RenderTextureFormat.R8) ? RenderTextureFormat.R8 : RenderTextureFormat.ARGB32;
        rt = new RenderTexture(textureSize, textureSize, 0, format)
        {
            Name = "GrassCutter",
            HideFlags = HideFlags.DontSave,
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        camera.TargetTexture = rt;
        Shader.SetGlobalTexture(ShaderID.GrassCutterTex, rt);
    }

    public void OnPostRender()
    {
        if (camera == null) return;
        grassCutterParam = new Vector4(camera.Transform.Position, camera.OrthographicSize);
        Shader.SetGlobalVector(ShaderID.GrassCutterParam, grassCutterParam);
        Shader.SetGlobalFloat(ShaderID.GrassCutterHeight, height);
        // The flags set here act on the next render. With one render a frame and enabling in frame
        // 10, frame 10 leaves SolidColor, frame 11 clears the mask and leaves Nothing, and from
        // frame 12 the cuts pile up. Enabling again records a new frame.
        camera.ClearFlags = Time.FrameCount == frameCount ? CameraClearFlags.SolidColor : CameraClearFlags.Nothing;
    }

    protected override void OnDestroy() => TopDownMask.Release(camera, ref rt);
}

internal static class TopDownMask
{
    public static void Release(Camera? camera, ref RenderTexture? rt)
    {
        // The target is cleared only while it is still this texture, so one assigned by other code
        // stays.
        if (camera != null && ReferenceEquals(camera.TargetTexture, rt)) camera.TargetTexture = null;
        if (rt != null) EngineObject.Destroy(rt);
        rt = null;
    }
}
