using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// A horizontal water surface. Whenever a camera above it is about to draw it, a private mirror camera renders
/// the reflection of <see cref="m_ReflectLayers"/> into a square texture, handed to the material as
/// "_ReflectionTex". A refractive surface also asks the camera's render manager for the screen copy and, in
/// <see cref="WaterMode.High"/> with <see cref="useDepth"/>, for the depth texture, so the shader can refract
/// the scene behind it and fade it with depth. <see cref="WaterQuality"/> sets the mode.
/// </summary>
public sealed class Water : Behaviour, IWillRenderObjectHandler
{
    public enum WaterMode
    {
        Low = 0,
        High = 1,
    }

    /// <summary>The texture side is the value shifted left by 8.</summary>
    public enum ReflectResolution
    {
        Size256 = 1,
        Size512 = 2,
    }

    public const string ShaderName = "Hidden/Lumora/Nature/Water";
    public const string RefractiveKeyword = "REFRACTIVE";
    public const string DepthKeyword = "USE_DEPTH";

    public ReflectResolution reflectResolution = ReflectResolution.Size256;
    private WaterMode m_WaterMode = WaterMode.High;

    /// <summary>How far below the surface the mirror plane lies and how far above it the clip plane.</summary>
    public float m_ClipPlaneOffset;

    /// <summary>Layers the mirror camera draws.</summary>
    public int m_ReflectLayers = LayerUtil.GetMask(LayerUtil.Reflect);

    /// <summary>Refraction through the screen copy.</summary>
    public bool IsRefractive;

    /// <summary>Depth fading; only when refractive and in <see cref="WaterMode.High"/>.</summary>
    public bool useDepth;

    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    private RenderTexture? m_ReflectionTexture;
    // The engine has no editor views, so the editor's depth preview is never drawn; the shader is still looked up.
    private Shader? m_DepthShader;
    private static bool s_InsideWater;
    private Transform? _tr;
    private Renderer? _renderer;

    public WaterMode CurrentMode
    {
        get => m_WaterMode;
        set
        {
            m_WaterMode = value;
            UpdateKeywords();
        }
    }

    /// <summary>The reflection (exists while the surface is enabled); holds the last one rendered for any camera.</summary>
    public RenderTexture? ReflectionTexture => m_ReflectionTexture;

    /// <summary>The mirror camera made for a viewing camera, if one was.</summary>
    public Camera? MirrorCameraFor(Camera camera) => m_ReflectionCameras.GetValueOrDefault(camera);

    public int MirrorCameraCount => m_ReflectionCameras.Count;

    /// <summary>Reflections rendered since the surface was created.</summary>
    public int ReflectionCount { get; private set; }

    /// <summary>True while any surface renders its reflection.</summary>
    public static bool InsideWater => s_InsideWater;

    /// <summary>Whether the depth pass is asked for: refractive, with depth, in the high mode.</summary>
    public bool UsesDepth => IsRefractive && useDepth && m_WaterMode == WaterMode.High;

    /// <summary>
    /// Fills <paramref name="reflectionMat"/> with the mirror in the plane (a, b, c, d): unit normal (a, b, c),
    /// points with a·x + b·y + c·z + d = 0. Row-vector form: the translation is the fourth row.
    /// </summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        reflectionMat = new Matrix4x4(
            1f - 2f * a * a, -2f * a * b, -2f * a * c, 0f,
            -2f * a * b, 1f - 2f * b * b, -2f * b * c, 0f,
            -2f * a * c, -2f * b * c, 1f - 2f * c * c, 0f,
            -2f * a * d, -2f * b * d, -2f * c * d, 1f);
    }

    /// <summary>The plane through <paramref name="pos"/> + <paramref name="normal"/> × <see cref="m_ClipPlaneOffset"/> in the camera space of <paramref name="cam"/>.</summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign) =>
        WaterMirror.CameraSpacePlane(cam, pos, normal, sideSign, m_ClipPlaneOffset);

    protected override void OnCreate()
    {
        _tr = Transform;
        _renderer = GetComponent<Renderer>();
        WaterQuality.RegisterWaterObject(this);
    }

    protected override void OnEnable()
    {
        if (m_ReflectionTexture != null) DestroyImmediate(m_ReflectionTexture);
        m_ReflectionTexture = WaterMirror.CreateTexture(256 * (int)reflectResolution, InstanceId);
        UpdateKeywords();
    }

    protected override void OnStart()
    {
        GameObject.Layer = LayerUtil.Water;
        m_DepthShader = ShaderCache.Find(DepthPass.ShaderName);
        var water = ShaderCache.Find(ShaderName);
        if (water == null || _renderer == null || _renderer.SharedMaterial == null) return;
        var material = _renderer.Material!;
        int queue = material.RenderQueue;
        material.Shader = water;
        material.RenderQueue = queue;
    }

    /// <summary>The inspector's validation: the keywords follow the switches.</summary>
    public void OnValidate() => UpdateKeywords();

    public void OnWillRenderObject()
    {
        var cam = Camera.Current;
        if (cam == null || _tr == null) return;
        // From below, the surface shows no reflection: the material keeps the last one.
        if (cam.Transform.Position.Y < _tr.Position.Y) return;
        if (s_InsideWater) return;
        s_InsideWater = true;
        try
        {
            var manager = cam.GetComponent<RenderManager>();
            if (UsesDepth && manager != null) manager.EnableDepthPass();
            RenderReflection(cam);
            if (IsRefractive && manager != null) manager.AddDistortRenderer();
        }
        finally
        {
            s_InsideWater = false;
        }
    }

    private void RenderReflection(Camera cam)
    {
        if (m_ReflectionTexture == null || _tr == null) return;
        if (!m_ReflectionCameras.TryGetValue(cam, out var mirror) || !mirror)
        {
            mirror = WaterMirror.Create("Water Refl Camera id" + InstanceId + " for " + cam.InstanceId, _tr, cam);
            m_ReflectionCameras[cam] = mirror;
        }
        mirror.ClearFlags = cam.ClearFlags;
        mirror.BackgroundColor = cam.BackgroundColor;
        WaterMirror.CopyProjection(cam, mirror, m_ReflectLayers);

        WaterMirror.Place(cam, mirror, _tr.Position, new Vector3(0, 1, 0), m_ClipPlaneOffset);

        // Every camera of this engine is a game camera: the reflection is drawn without fog.
        bool fog = RenderSettings.Fog;
        RenderSettings.Fog = false;
        try { WaterMirror.Render(mirror, m_ReflectionTexture); }
        finally { RenderSettings.Fog = fog; }
        ReflectionCount++;
        _renderer?.SharedMaterial?.SetTexture(ShaderID.ReflectionTex, m_ReflectionTexture);
    }

    private void UpdateKeywords()
    {
        var material = _renderer?.SharedMaterial;
        if (material == null) return;
        if (IsRefractive) material.EnableKeyword(RefractiveKeyword);
        else material.DisableKeyword(RefractiveKeyword);
        if (UsesDepth) material.EnableKeyword(DepthKeyword);
        else material.DisableKeyword(DepthKeyword);
    }

    protected override void OnDisable()
    {
        if (m_ReflectionTexture != null)
        {
            DestroyImmediate(m_ReflectionTexture);
            m_ReflectionTexture = null;
        }
        WaterMirror.DestroyCameras(m_ReflectionCameras);
    }

    protected override void OnDestroy() => WaterQuality.UnregisterWaterObject(this);
}
