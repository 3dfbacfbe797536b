/*
 * Renders a camera into a texture shown by a raw image and draws chosen UI images into the same
 * picture. SetTarget comes first: it measures the image on screen, derives the matrices that map
 * that area onto the whole texture, and makes the texture. Each frame OnPreCull points the camera
 * at the texture, or at a temporary one when post-processing is on, and records the UI draws;
 * OnPostRender undoes this and runs the post-processing. Disabling or destroying the component
 * calls Clear, which gives the target and texture back.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

namespace Lumora;

/// <summary>
/// Lets a raw image show what the camera on this object sees, sized to the image's on-screen pixels, with UI
/// images drawn into the picture exactly where they appear on screen, and optional bloom and tonemapping.
/// </summary>
[SingleInstance]
public sealed class UIRenderTexture : Behaviour, IPreCullHandler, IPostRenderHandler
{
    public const string OpaqueShaderName = "Lumora/UI/Opaque";
    public const string GrayKeyword = "GRAY_ON";
    public const string TextureName = "UIRenderTexture";
    /// <summary>
    /// Attaching and removing the command buffer must name the same event, hence one constant for
    /// both.
    /// </summary>
    private const CameraEvent BufferEvent = CameraEvent.BeforeForwardOpaque;

    private Camera? camera;
    private UIMesh? uiMesh;
    private CommandBuffer? uiCommandBuffer;
    private RawImage? target;
    private Material? material;
    private Matrix4x4 viewMatrix = Matrix4x4.Identity;
    private Matrix4x4 projectionMatrix = Matrix4x4.Identity;
    private int width, height;
    private RenderTexture? renderTexture;
    private int pixelWidth, pixelHeight;
    private readonly Vector3[] corners = new Vector3[4];
    /// <summary>
    /// Holds a texture only between OnPreCull and OnPostRender of a frame with post-processing.
    /// </summary>
    private RenderTexture? postProcessRT;
    private bool grayEnabled;

    public UIPostProcess postProcess = new();

    public Camera? Camera => camera;

    public UIMesh? UIMesh => uiMesh;

    public RawImage? Target => target;

    public Material? Material => material;

    public Matrix4x4 ViewMatrix => viewMatrix;

    public Matrix4x4 ProjectionMatrix => projectionMatrix;

    public int Width => width;

    public int Height => height;

    public int PixelWidth => pixelWidth;

    public int PixelHeight => pixelHeight;

    public RenderTexture? RenderTexture => renderTexture;

    public bool GrayEnabled
    {
        get => grayEnabled;
        set
        {
            if (grayEnabled == value) return;
            grayEnabled = value;
            if (material == null) return;
            if (value) material.EnableKeyword(GrayKeyword);
            else material.DisableKeyword(GrayKeyword);
        }
    }

    protected override void OnCreate()
    {
        camera = GetComponent<Camera>();
        if (camera == null)
        {
            L.LogError("UIRenderTexture.OnCreate: the object '" + GameObject.Name + "' has no camera.");
            // Without a camera the mesh, command buffer and material stay null, and the other
            // methods check for that.
            Enabled = false;
            return;
        }
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.AllowMsaa = false;
        camera.AllowHdr = false;
        camera.UseOcclusionCulling = false;
        uiMesh = new UIMesh();
        uiCommandBuffer = new CommandBuffer("UIRenderTexture");
        // Attached once for the component's life; only its contents are recorded and cleared each
        // frame.
        camera.AddCommandBuffer(BufferEvent, uiCommandBuffer);
        var shader = ShaderCache.Find(OpaqueShaderName);
        if (shader != null) material = new Material(shader) { Name = TextureName };
        postProcess.Init(this);
    }

    public void SetTarget(RawImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        target = image;
        if (material != null) image.Material = material;

        var canvasCamera = CanvasCamera(image);
        // An overlay canvas has no camera, so the screen's own size takes its place.
        pixelWidth = canvasCamera?.PixelWidth ?? Screen.Width;
        pixelHeight = canvasCamera?.PixelHeight ?? Screen.Height;
        // Corners 0 and 2 are opposite ones, lower left and upper right, so their difference is
        // the size on screen.
        image.RectTransform.GetWorldCorners(corners);
        var s0 = ToScreen(canvasCamera, corners[0]);
        var s2 = ToScreen(canvasCamera, corners[2]);
        float sw = s2.X - s0.X, sh = s2.Y - s0.Y;
        // Truncated, but not below a whole pixel that float error left a hair short.
        width = (int)(sw + 0.001f);
        // A height of 199.9995 becomes 200, while 199.5 still becomes 199.
        height = (int)(sh + 0.001f);

        viewMatrix = canvasCamera?.WorldToCameraMatrix ?? Matrix4x4.Identity;
        // Without a canvas camera, world units are screen pixels, so an orthographic projection
        // over the screen size maps them directly.
        var p = canvasCamera?.ProjectionMatrix ?? Matrix4x4.CreateOrthographicOffCenter(0, pixelWidth, 0, pixelHeight, -1000, 1000);
        // The target's centre as a fraction of the screen. On a screen 1000 wide, a target from
        // 600 to 800 has cx = 0.7, a shift of -0.4 and a zoom of 5, so its edges at 0.2 and 0.6 in
        // clip space land on -1 and 1.
        float cx = (s0.X + s2.X) * 0.5f / pixelWidth, cy = (s0.Y + s2.Y) * 0.5f / pixelHeight;
        var t = Matrix4x4.CreateTranslation(1f - 2f * cx, 1f - 2f * cy, 0);
        // A target with no width or height gets a zoom of 1 instead of a division by zero; no
        // texture is made for it anyway.
        var s = Matrix4x4.CreateScale(sw != 0 ? pixelWidth / sw : 1f, sh != 0 ? pixelHeight / sh : 1f, 1f);
        // Row-vector form: projection, then the move of the target's centre to the middle, then the zoom.
        projectionMatrix = p * t * s;

        UpdateRenderTexture();
    }

    /// <summary>The camera that draws the image's canvas; none for overlay canvases, whose world is the screen.</summary>
    private static Camera? CanvasCamera(Graphic image)
    {
        var canvas = image.Canvas?.RootCanvas;
        if (canvas == null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
        if (canvas.WorldCamera is { IsDestroyed: false } c) return c;
        // A world-space canvas without its own camera uses the main one; a camera-space canvas
        // without one is treated like an overlay.
        return canvas.RenderMode == RenderMode.WorldSpace ? Camera.Main : null;
    }

    private static Vector3 ToScreen(Camera? camera, Vector3 world) => camera != null ? camera.WorldToScreenPoint(world) : world;

    private void UpdateRenderTexture()
    {
        if (renderTexture != null && (renderTexture.Width != width || renderTexture.Height != height))
        {
            // The camera must let go of the texture before it is destroyed.
            if (camera != null && ReferenceEquals(camera.TargetTexture, renderTexture)) camera.TargetTexture = null;
            EngineObject.DestroyImmediate(renderTexture);
            renderTexture = null;
        }
        if (width > RenderTexture.MaxSize || height > RenderTexture.MaxSize)
        {
            L.LogError("UIRenderTexture.SetTarget: the target '" + target?.GameObject.Name + "' is " + width + " x " + height + " pixels, larger than a render texture can be.");
            // Zero sizes keep the texture from being made below and switch post-processing off in
            // OnPreCull.
            width = height = 0;
        }
        if (renderTexture == null && width > 0 && height > 0)
            renderTexture = new RenderTexture(width, height, 16, RenderTextureFormat.Default) { Name = TextureName, FilterMode = FilterMode.Point };
        // Also runs when no texture was made, so the material never keeps pointing at the one
        // destroyed above.
        if (material != null) material.MainTexture = renderTexture;
        target?.SetMaterialDirty();
    }

    public void AddImage(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        uiMesh?.AddImage(image);
    }

    public void ClearImages() => uiMesh?.Clear();

    public void Clear()
    {
        uiMesh?.Clear();
        // The image gets its default material back only if it still carries ours; one assigned by
        // other code in the meantime is left alone.
        if (target != null && !target.IsDestroyed && ReferenceEquals(target.MaterialOverride, material)) target.Material = null!;
        target = null;
        if (camera != null && ReferenceEquals(camera.TargetTexture, renderTexture)) camera.TargetTexture = null;
        if (renderTexture != null) EngineObject.DestroyImmediate(renderTexture);
        renderTexture = null;
        // The material itself is kept, ready for the next SetTarget; only OnDestroy destroys it.
        if (material != null) material.MainTexture = null;
    }

    public void OnPreCull()
    {
        if (camera == null || uiCommandBuffer == null) return;
        if (postProcess.EnabledInternal() && width > 0 && height > 0)
        {
            // The scene is first drawn into a high-range texture of the same size, which
            // OnPostRender composites into the visible one.
            postProcessRT = RenderTexture.GetTemporary(width, height, 16, RenderTextureFormat.RGB111110Float, FilterMode.Bilinear);
            camera.TargetTexture = postProcessRT;
        }
        else camera.TargetTexture = renderTexture;
        if (target == null) return;
        // The UI draws use the canvas camera's view and the zoomed projection, not this camera's,
        // which is what puts the images where they appear on screen.
        uiCommandBuffer.SetViewProjectionMatrices(viewMatrix, projectionMatrix);
        uiMesh?.Render(uiCommandBuffer);
    }

    public void OnPostRender()
    {
        if (camera == null) return;
        camera.TargetTexture = null;
        // OnPreCull records the draws anew each frame, so leftover commands would pile up and draw
        // again.
        uiCommandBuffer?.Clear();
        if (postProcessRT == null) return;
        if (renderTexture != null) postProcess.Render(postProcessRT, renderTexture);
        // Returned even when there is no visible texture to composite into, so each frame's
        // temporary texture goes back to the pool.
        RenderTexture.ReleaseTemporary(postProcessRT);
        postProcessRT = null;
    }

    /// <summary>
    /// Disabling forgets the target and the added images, so after enabling again SetTarget and
    /// AddImage have to be called anew.
    /// </summary>
    protected override void OnDisable() => Clear();

    protected override void OnDestroy()
    {
        Clear();
        uiMesh?.Destroy();
        // Taken off the camera before it is released, so the camera is not left holding a released
        // buffer.
        if (camera != null && uiCommandBuffer != null) camera.RemoveCommandBuffer(BufferEvent, uiCommandBuffer);
        uiCommandBuffer?.Release();
        if (material != null) EngineObject.DestroyImmediate(material);
        material = null;
        postProcess.Destroy();
    }
}
