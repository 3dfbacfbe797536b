using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// The engine's entry to the graphics device: setup, render targets, blits, immediate drawing and read-back.
/// The host calls <see cref="Initialize"/> once with the GL device (or the null device when headless).
/// </summary>
public static class Graphics
{
    private static IGraphicsDevice _device = new NullGraphicsDevice();
    private static RenderTexture? _activeTarget;
    private static Material? _activeMaterial;
    private static int _activePass;
    private static Matrix4x4 _view = Matrix4x4.Identity, _projection = Matrix4x4.Identity;
    private static readonly Stack<(Matrix4x4 View, Matrix4x4 Projection)> MatrixStack = new();
    private static Mesh? _fullscreen;
    private static readonly MaterialPropertyBlock BlitBlock = new();

    public static IGraphicsDevice Device => _device;

    /// <summary>Counters of the last presented frame.</summary>
    public static FrameStats LastFrameStats => _device.LastFrameStats;

    public static RenderSystem? System { get; private set; }

    /// <summary>Uses <paramref name="device"/> from now on and adds the render system to the frame loop.</summary>
    public static RenderSystem Initialize(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!ReferenceEquals(device, _device))
        {
            RenderTexturePool.Clear();
            _device = device;
        }
        Texture.DeviceRelease = static t => _device.ReleaseTexture(t);
        _activeTarget = null;
        System = Engine.GetSystem<RenderSystem>() ?? new RenderSystem();
        Engine.AddSystem(System);
        return System;
    }

    /// <summary>The current draw target (null = the screen).</summary>
    public static RenderTexture? ActiveTarget => _activeTarget;

    public static void SetRenderTarget(RenderTexture? target)
    {
        if (target is { IsDestroyed: true }) throw new ArgumentException("Graphics.SetRenderTarget: the render texture was destroyed.", nameof(target));
        _activeTarget = target;
        _device.SetRenderTarget(target);
    }

    public static void SetViewport(Rect pixels) => _device.SetViewport(pixels);

    /// <summary>Limits drawing to a pixel rectangle (null = no limit) until the next target change.</summary>
    public static void SetScissor(Rect? pixels) => _device.SetScissor(pixels);

    public static void Clear(bool clearDepth, bool clearColor, Color color) => _device.Clear(clearDepth, clearColor, color);

    /// <summary>Swaps front and back faces for the following draws (mirror renders).</summary>
    public static bool InvertCulling
    {
        get => _device.InvertCulling;
        set => _device.InvertCulling = value;
    }

    // ---- immediate drawing ----

    public static Matrix4x4 ViewMatrix => _view;

    public static Matrix4x4 ProjectionMatrix => _projection;

    public static void SetViewProjection(Matrix4x4 worldToCamera, Matrix4x4 projection)
    {
        _view = worldToCamera;
        _projection = projection;
        _device.SetViewProjection(worldToCamera, projection);
    }

    public static void PushMatrices() => MatrixStack.Push((_view, _projection));

    public static void PopMatrices()
    {
        if (MatrixStack.Count == 0) return;
        var (v, p) = MatrixStack.Pop();
        SetViewProjection(v, p);
    }

    /// <summary>Pixel coordinates: (0,0) lower-left to (width, height) of the current target.</summary>
    public static void LoadPixelMatrix(float width, float height) =>
        SetViewProjection(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1, 1));

    internal static void SetActivePass(Material material, int pass)
    {
        _activeMaterial = material;
        _activePass = pass;
    }

    /// <summary>Draws with the pass chosen by <see cref="Material.SetPass"/>.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 objectToWorld, int subMesh = 0)
    {
        if (_activeMaterial is null || _activeMaterial.IsDestroyed)
        {
            Log.Error("Graphics.DrawMeshNow: no pass is active; call Material.SetPass first.");
            return;
        }
        _device.DrawMesh(mesh, subMesh, _activeMaterial, _activeMaterial.Shader.Passes[_activePass], objectToWorld, null);
    }

    /// <summary>Draws every pass (or one) of a material now, under the current matrices and target.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 objectToWorld, Material material, int subMesh = 0, int pass = -1, MaterialPropertyBlock? properties = null)
    {
        var passes = material.Shader.Passes;
        for (int p = 0; p < passes.Count; p++)
            if (pass < 0 || p == pass) _device.DrawMesh(mesh, subMesh, material, passes[p], objectToWorld, properties);
    }

    // ---- blits ----

    /// <summary>The full-screen triangle whose positions are clip coordinates.</summary>
    public static Mesh FullscreenTriangle => _fullscreen is { IsDestroyed: false } ? _fullscreen : _fullscreen = PrimitiveMeshes.FullscreenTriangle();

    /// <summary>Copies <paramref name="source"/> over the whole destination (null = the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, BuiltinShaders.BlitMaterial, -1);

    /// <summary>Draws <paramref name="material"/> over the whole destination with "_MainTex" = source (source may be null).</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        _device.Blit(source, destination, material, pass);
        _activeTarget = destination;
    }

    /// <summary>Shared blit body for devices: target, identity matrices, full-screen triangle, then the old matrices back.</summary>
    internal static void DrawBlit(IGraphicsDevice device, Texture? source, RenderTexture? destination, Material material, int pass)
    {
        device.SetRenderTarget(destination);
        if (destination == null && ScreenViewport is { } vp) device.SetViewport(vp);
        BlitBlock.Clear();
        if (source != null)
        {
            BlitBlock.SetTexture(ShaderPropertyIds.MainTex, source);
            BlitBlock.SetVector(ShaderPropertyIds.MainTexTexelSize, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        }
        device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        var passes = material.Shader.Passes;
        for (int p = 0; p < passes.Count; p++)
            if (pass < 0 || p == pass) device.DrawMesh(FullscreenTriangle, 0, material, passes[p], Matrix4x4.Identity, BlitBlock);
        device.SetViewProjection(_view, _projection);
    }

    /// <summary>While a camera with a partial viewport finishes on the screen, blits to the screen cover only that viewport.</summary>
    internal static Rect? ScreenViewport { get; set; }

    // ---- read-back ----

    /// <summary>Pixels of the active target inside <paramref name="pixels"/>, bottom row first.</summary>
    public static Color32[] ReadPixels(Rect pixels) => _device.ReadPixels(pixels);

    /// <summary>The whole of a render texture as a readable 2D texture.</summary>
    public static Texture2D ReadTexture(RenderTexture source)
    {
        var previous = _activeTarget;
        SetRenderTarget(source);
        var pixels = _device.ReadPixels(new Rect(0, 0, source.Width, source.Height));
        SetRenderTarget(previous);
        var t = new Texture2D(source.Width, source.Height) { Name = source.Name };
        pixels.CopyTo(t.RawPixels, 0);
        return t;
    }

    /// <summary>
    /// The whole of <paramref name="source"/> as floats in an RGBAFloat texture: half and float targets keep
    /// values beyond 0..1, a depth target gives its depth.
    /// </summary>
    public static Texture2D ReadTextureFloat(RenderTexture source)
    {
        var previous = _activeTarget;
        SetRenderTarget(source);
        var pixels = _device.ReadPixelsFloat(new Rect(0, 0, source.Width, source.Height));
        SetRenderTarget(previous);
        var t = new Texture2D(source.Width, source.Height, TextureFormat.RGBAFloat) { Name = source.Name };
        t.SetPixels(pixels);
        return t;
    }

    /// <summary>What the device supports (also <see cref="SystemInfo"/>'s graphics answers).</summary>
    public static GraphicsCapabilities Capabilities => _device.Capabilities;

    /// <summary>Runs a command buffer now, outside any camera.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer) => buffer.Execute(null);

    // ---- device plumbing used by assets ----

    internal static void UploadMesh(Mesh mesh) => _device.UploadMesh(mesh);

    internal static void ReleaseMesh(Mesh mesh)
    {
        if (mesh.DeviceHandle != null) _device.ReleaseMesh(mesh);
    }

    internal static void ReleaseVariant(ShaderVariant variant)
    {
        if (variant.DeviceHandle != null) _device.ReleaseVariant(variant);
    }

    internal static void CreateRenderTexture(RenderTexture texture) => _device.CreateRenderTexture(texture);

    /// <summary>Back to a fresh null device (tests).</summary>
    internal static void ResetForTests()
    {
        RenderTexturePool.Clear();
        _device = new NullGraphicsDevice();
        _activeTarget = null;
        _activeMaterial = null;
        MatrixStack.Clear();
        _view = _projection = Matrix4x4.Identity;
    }
}
