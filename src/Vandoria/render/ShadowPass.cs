using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Plane = Kovel.Plane;

namespace Lumora;

/// <summary>
/// Real-time shadows from one directional light for a managed camera. In a frame with at least one receiver
/// it fits a light-aligned camera to the shadowed slice of the view (<see cref="ShadowBuilder"/>), renders
/// the casters (its culling mask) into a pooled depth map with the "RenderType" replacement of
/// "Hidden/Lumora/Render Depth", publishes "_ShadowTex" and "_ShadowMatrix", and records one redraw of each
/// receiver with "Hidden/Lumora/Shadow" into a buffer that runs after opaque geometry.
/// </summary>
[Serialized]
public sealed class ShadowPass
{
    public const string ShadowShaderName = "Hidden/Lumora/Shadow";
    public const string ReplacementTag = "RenderType";

    /// <summary>The object that carries (or receives) the shadow camera; the light shines along its forward axis.</summary>
    public Transform? shadowTransform;

    public Color shadowCol = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Layers that cast shadows (the ShadowObject layer by default).</summary>
    public int cullingMask = 1 << 11;

    [NonSerialized]
    public ShadowType shadowType = ShadowType.LiSPSM;

    public float shadowStart = 10f;

    public float shadowDistance = 30f;

    /// <summary>Depth bias in map depth units (0 … 1), toward the light.</summary>
    public float bias;

    [NonSerialized]
    public int shadowMapResolution = 1024;

    [NonSerialized] private Camera? camera;
    [NonSerialized] private Camera? shadowCamera;
    [NonSerialized] private readonly ShadowBuilder shadowBuilder = new();
    [NonSerialized] private Matrix4x4 shadowBias;
    [NonSerialized] private RenderTexture? shadowTex;
    [NonSerialized] private RenderTextureFormat shadowTexFormat = RenderTextureFormat.ARGB32;
    [NonSerialized] private Material? shadowMaterial;
    [NonSerialized] private CommandBuffer? commandBuffer;
    [NonSerialized] private Plane clipPlane;
    [NonSerialized] private Vector3 clipPlaneNormalAbs = new(0, 0, 1);
    [NonSerialized] private Vector4 shadowParam;
    [NonSerialized] private readonly List<CustomRenderer> receivers = new();

    public Camera? ShadowCamera => shadowCamera;

    public ShadowBuilder Builder => shadowBuilder;

    public Matrix4x4 ShadowBias => shadowBias;

    public RenderTextureFormat ShadowTexFormat => shadowTexFormat;

    public CommandBuffer? CommandBuffer => commandBuffer;

    public IReadOnlyList<CustomRenderer> Receivers => receivers;

    /// <summary>The map of the current frame (between <see cref="Render"/> and <see cref="AfterRender"/>).</summary>
    public RenderTexture? ShadowTex => shadowTex;

    /// <summary>The map's size this frame: <see cref="shadowMapResolution"/>, halved at the <c>Medium</c> detail level.</summary>
    public int MapSize => GraphicsDetails.QualityLevel == GraphicsDetails.Quality.Medium ? Math.Max(1, shadowMapResolution / 2) : shadowMapResolution;

    /// <summary>Frames in which the map was rendered.</summary>
    public int RenderCount { get; private set; }

    public void Init(Camera camera)
    {
        this.camera = camera;
        shadowBias = BuildShadowBias(bias, SystemInfo.UsesReversedZBuffer);
        UpdateShadowParam();
        shadowTexFormat = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Shadowmap) ? RenderTextureFormat.Shadowmap
            : SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth) ? RenderTextureFormat.Depth
            : RenderTextureFormat.ARGB32;
    }

    /// <summary>Clip space to map space; the depth row carries the bias (added when the depth buffer is reversed).</summary>
    public static Matrix4x4 BuildShadowBias(float bias, bool reversedZ)
    {
        // Row-vector form: the translation column of the usual matrix is the last row here.
        var m = Matrix4x4.CreateScale(0.5f);
        m.M41 = 0.5f;
        m.M42 = 0.5f;
        m.M43 = reversedZ ? 0.5f + bias : 0.5f - bias;
        return m;
    }

    /// <summary>"_ShadowMatrix": bias × projection (clip z negated for a reversed depth buffer) × world-to-camera.</summary>
    public static Matrix4x4 ComposeShadowMatrix(Matrix4x4 shadowBias, Matrix4x4 projection, Matrix4x4 worldToCamera, bool reversedZ)
    {
        if (reversedZ)
        {
            // The elements that produce clip z: the third column in row-vector form.
            projection.M13 = -projection.M13;
            projection.M23 = -projection.M23;
            projection.M33 = -projection.M33;
            projection.M43 = -projection.M43;
        }
        return worldToCamera * projection * shadowBias;
    }

    /// <summary>Before each cull: the receiver cut-off plane at <see cref="shadowDistance"/> along the view.</summary>
    public void UpdateClipPlane()
    {
        if (camera == null) return;
        var t = camera.Transform;
        var normal = -t.Forward;
        clipPlane = new Plane(normal, shadowDistance).Translated(t.Position);
        clipPlaneNormalAbs = Vector3.Abs(normal);
    }

    /// <summary>Refuses a receiver whose box lies wholly beyond the shadow distance; one that straddles it passes.</summary>
    public bool TestClipPlane(CustomRenderer receiver)
    {
        var b = receiver.bounds;
        float r = Vector3.Dot(b.Extents, clipPlaneNormalAbs);
        return clipPlane.GetDistanceToPoint(b.Center) + r >= 0;
    }

    public bool AddReceiver(CustomRenderer receiver)
    {
        if (shadowTransform == null || !shadowTransform || !TestClipPlane(receiver)) return false;
        receivers.Add(receiver);
        return true;
    }

    public void Render()
    {
        int count = receivers.Count;
        if (count == 0 || camera == null) return;
        if (shadowCamera == null && !Prepare()) return;
        var cam = shadowCamera!;
        switch (shadowType)
        {
            case ShadowType.SSM: shadowBuilder.BuildSSM(camera, cam, shadowStart, shadowDistance); break;
            case ShadowType.LiSPSM: shadowBuilder.BuildLiSPSM(camera, cam, shadowStart, shadowDistance); break;
        }
        if (shadowTex == null)
        {
            int size = MapSize;
            shadowTex = RenderTexture.GetTemporary(size, size, 16, shadowTexFormat, FilterMode.Bilinear);
            shadowTex.WrapMode = TextureWrapMode.Clamp;
            shadowTex.Name = "ShadowMap";
        }
        Shader.SetGlobalTexture(ShaderID.ShadowTex, shadowTex);
        cam.TargetTexture = shadowTex;
        // Casters' back faces go into the map: lit faces then never compare against their own depth.
        bool inverted = Graphics.InvertCulling;
        Graphics.InvertCulling = !inverted;
        try { cam.Render(); }
        finally
        {
            Graphics.InvertCulling = inverted;
            cam.TargetTexture = null;
        }
        bool reversed = SystemInfo.UsesReversedZBuffer;
        Shader.SetGlobalMatrix(ShaderID.ShadowMatrix, ComposeShadowMatrix(shadowBias, cam.ProjectionMatrix, cam.WorldToCameraMatrix, reversed));
        var buffer = commandBuffer!;
        for (int i = 0; i < count; i++)
        {
            var receiver = receivers[i];
            if (!receiver || receiver.Renderer is not { } r || !r) continue;
            for (int s = 0; s < receiver.subMeshCount; s++) buffer.DrawRenderer(r, shadowMaterial!, s);
        }
        receivers.Clear();
        RenderCount++;
    }

    private bool Prepare()
    {
        if (shadowTransform == null || camera == null) return false;
        var depth = ShaderCache.Find(DepthPass.ShaderName);
        var shadow = ShaderCache.Find(ShadowShaderName);
        if (depth == null || shadow == null)
        {
            receivers.Clear();
            return false;
        }
        var go = shadowTransform.GameObject;
        var cam = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.CullingMask = cullingMask;
        cam.Orthographic = true;
        cam.AllowHdr = false;
        cam.AllowMsaa = false;
        cam.UseOcclusionCulling = false;
        cam.Enabled = false;
        cam.SetReplacementShader(depth, ReplacementTag);
        commandBuffer = new CommandBuffer("Shadow");
        camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, commandBuffer);
        shadowMaterial = new Material(shadow) { Name = "Shadow" };
        shadowCamera = cam;
        return true;
    }

    /// <summary>After the viewing camera rendered: the map goes back to the pool, the buffer is emptied.</summary>
    public void AfterRender()
    {
        if (shadowTex != null)
        {
            RenderTexture.ReleaseTemporary(shadowTex);
            shadowTex = null;
        }
        commandBuffer?.Clear();
    }

    public void Destroy()
    {
        AfterRender();
        if (commandBuffer == null) return;
        if (camera) camera!.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, commandBuffer);
        commandBuffer.Release();
        commandBuffer = null;
    }

    /// <summary>The inspector's validation: culling mask and bias to the camera, minimum start and distance.</summary>
    public void OnValidate()
    {
        if (shadowCamera != null)
        {
            shadowCamera.CullingMask = cullingMask;
            shadowBias = BuildShadowBias(bias, SystemInfo.UsesReversedZBuffer);
            UpdateShadowParam();
        }
        if (shadowStart < 0.1f) shadowStart = 0.1f;
        if (shadowDistance < 1f) shadowDistance = 1f;
    }

    public void CopyFrom(ShadowPass other)
    {
        shadowTransform = other.shadowTransform;
        shadowType = other.shadowType;
        shadowCol = other.shadowCol;
        shadowStart = other.shadowStart;
        shadowDistance = other.shadowDistance;
        bias = other.bias;
        cullingMask = other.cullingMask;
    }

    public void UpdateShadowParam()
    {
        shadowParam = new Vector4(shadowCol.R, shadowCol.G, shadowCol.B, shadowDistance);
        Shader.SetGlobalVector(ShaderID.ShadowParam, shadowParam);
    }
}
