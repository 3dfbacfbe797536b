using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Takes part in a managed camera's passes: whenever a camera with a <see cref="RenderManager"/> is about to
/// draw the object, it offers itself as a shadow receiver, as a depth object, or asks for the depth texture.
/// Nothing registers while the graphics detail level is <c>Low</c>.
/// </summary>
[SingleInstance]
public class CustomRenderer : Behaviour, IWillRenderObjectHandler
{
    /// <summary>是否接收阴影 (receive shadows): redrawn with the shadow material.</summary>
    public bool receiveShadow;

    /// <summary>是否绘制到深度图 (draw into the depth texture).</summary>
    public bool renderDepth;

    /// <summary>是否使用深度图，比如贴花 (uses the depth texture, for example a decal): requests the depth pass.</summary>
    public bool useDepthTexture;

    /// <summary>Number of sub-meshes the shadow pass redraws.</summary>
    public int subMeshCount = 1;

    internal Renderer? renderer;
    internal Mesh? mesh;

    public Renderer? Renderer => renderer;

    public Mesh? Mesh => mesh;

    /// <summary>The renderer's world-space box (the object's position when it has no renderer).</summary>
    public Bounds bounds => renderer is { } r && r ? r.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    public Matrix4x4 worldMatrix => Transform.LocalToWorldMatrix;

    public bool IsValid() => receiveShadow || renderDepth || useDepthTexture;

    protected override void OnCreate()
    {
        if (receiveShadow) renderer = GetComponent<Renderer>();
        if (renderDepth) TakeMesh();
    }

    /// <summary>Takes what newly set flags need and is still missing (the editor's inspector calls this on a change).</summary>
    public virtual void OnValidate()
    {
        if (receiveShadow && renderer == null) renderer = GetComponent<Renderer>();
        if (renderDepth && mesh == null) TakeMesh();
    }

    protected void TakeMesh()
    {
        if (GetComponent<MeshFilter>() is { } filter) mesh = filter.SharedMesh;
    }

    public virtual void OnWillRenderObject()
    {
        if (GraphicsDetails.QualityLevel == GraphicsDetails.Quality.Low) return;
        var manager = RenderManager.ForCurrentCamera();
        if (manager == null) return;
        if (receiveShadow) manager.AddShadowReciever(this);
        if (renderDepth) manager.AddDepthRenderer(this);
        if (useDepthTexture) manager.EnableDepthPass();
    }
}
