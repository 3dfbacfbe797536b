using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// A planar reflection for a water surface in a UI scene (a display stage under a character): the scene
/// water's mirror without quality modes, refraction or depth. It reflects in the plane of its own orientation,
/// from either side, and moves itself to the Hide layer while its mirror renders, so it never shows in its
/// own reflection.
/// </summary>
public sealed class UIWater : Behaviour, IWillRenderObjectHandler
{
    /// <summary>Side of the square reflection texture in texels.</summary>
    public int reflectResolution = 256;

    /// <summary>Offset of the mirror plane and of the clip plane from the surface, along its normal.</summary>
    public float m_ClipPlaneOffset;

    /// <summary>Layers the mirror camera draws.</summary>
    public int m_ReflectLayers = LayerUtil.GetMask(LayerUtil.Reflect);

    /// <summary>Clear colour of the mirror cameras.</summary>
    public Color backgroundColor = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    private RenderTexture? m_ReflectionTexture;
    private static bool s_InsideWater;
    private Material? material;

    public RenderTexture? ReflectionTexture => m_ReflectionTexture;

    public Camera? MirrorCameraFor(Camera camera) => m_ReflectionCameras.GetValueOrDefault(camera);

    /// <summary>Reflections rendered since the component was created.</summary>
    public int ReflectionCount { get; private set; }

    protected override void OnCreate() => material = GetComponent<Renderer>()?.SharedMaterial;

    protected override void OnEnable()
    {
        if (m_ReflectionTexture != null) DestroyImmediate(m_ReflectionTexture);
        m_ReflectionTexture = WaterMirror.CreateTexture(reflectResolution, InstanceId);
    }

    public void OnWillRenderObject()
    {
        var cam = Camera.Current;
        if (cam == null) return;
        if (s_InsideWater) return;
        s_InsideWater = true;
        try { RenderReflection(cam); }
        finally { s_InsideWater = false; }
    }

    private void RenderReflection(Camera cam)
    {
        if (m_ReflectionTexture == null) return;
        var tr = Transform;
        if (!m_ReflectionCameras.TryGetValue(cam, out var mirror) || !mirror)
        {
            mirror = WaterMirror.Create("Water Refl Camera id" + InstanceId + " for " + cam.InstanceId, tr, cam);
            mirror.ClearFlags = CameraClearFlags.SolidColor;
            mirror.BackgroundColor = backgroundColor;
            mirror.UseOcclusionCulling = false;
            m_ReflectionCameras[cam] = mirror;
        }
        // The Hide layer never reaches the mirror, so the surface parked there stays out whatever the mask holds.
        WaterMirror.CopyProjection(cam, mirror, m_ReflectLayers & ~LayerUtil.GetMask(LayerUtil.Hide));

        WaterMirror.Place(cam, mirror, tr.Position, tr.Up, m_ClipPlaneOffset);

        var go = GameObject;
        int layer = go.Layer;
        go.Layer = LayerUtil.Hide;
        try { WaterMirror.Render(mirror, m_ReflectionTexture); }
        finally { go.Layer = layer; }
        ReflectionCount++;
        material?.SetTexture(ShaderID.ReflectionTex, m_ReflectionTexture);
    }

    /// <summary>The inspector's validation: the mirror cameras clear to the current colour.</summary>
    public void OnValidate()
    {
        foreach (var mirror in m_ReflectionCameras.Values)
        {
            if (!mirror) continue;
            mirror.ClearFlags = CameraClearFlags.SolidColor;
            mirror.BackgroundColor = backgroundColor;
        }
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
}
