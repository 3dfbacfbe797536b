/*
 * Draws the depth of registered objects into a small texture that shaders read through a global
 * name. Init supplies the camera and the material, AddRenderer collects objects, Render draws
 * them, and AfterRender empties the list for the next round. Render does nothing before Init, or
 * when the depth shader was not found. Destroy releases the texture and the material.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// A third-resolution depth texture of the registered objects, published as "_CustomDepthTex". It is redrawn
/// only when the camera has moved or turned; otherwise the last texture stays valid.
/// </summary>
public sealed class DepthPass
{
    public const string ShaderName = "Hidden/Lumora/Render Depth";
    /// <summary>
    /// Compared with squared distances, so it stands for a change of about 0.00001 units in
    /// position or in the direction vector.
    /// </summary>
    public const float StillThreshold = 9.99999944e-11f;

    private static readonly int CustomDepthTexId = Shader.PropertyToId("_CustomDepthTex");

    private Camera? camera;
    private Transform? cameraTransform;
    private Material? material;
    private RenderTexture? depthTexture;
    private readonly List<CustomRenderer> renderers = new();
    private int resolutionScale = 3;
    private Vector3 lastCameraPos;
    private Vector3 lastCameraDir;

    public RenderTexture? DepthTexture => depthTexture;

    public int Count => renderers.Count;

    /// <summary>Objects drawn by the last depth render.</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>Depth renders done (for tests and the frame statistics of the sample).</summary>
    public int RenderCount { get; private set; }

    public void Init(Camera camera)
    {
        this.camera = camera;
        cameraTransform = camera.Transform;
        // Without the shader the material stays null, which turns every later Render into an early
        // return.
        if (ShaderCache.Find(ShaderName) is { } shader) material = new Material(shader) { Name = "CustomDepth" };
    }

    public void AddRenderer(CustomRenderer renderer) => renderers.Add(renderer);

    public void Render()
    {
        if (camera == null || cameraTransform == null || material == null) return;
        var pos = cameraTransform.Position;
        var dir = cameraTransform.Forward;
        // The last direction starts as the zero vector, and a unit forward vector is a squared
        // distance of 1 from it, so the first call gets past this test.
        if (Vector3.DistanceSquared(pos, lastCameraPos) < StillThreshold && Vector3.DistanceSquared(dir, lastCameraDir) < StillThreshold) return;
        if (depthTexture == null)
        {
            // Integer division: a 1920 × 1080 camera gets 640 × 360, and the lower bound of 1
            // keeps tiny viewports from asking for a zero size.
            depthTexture = new RenderTexture(Math.Max(1, camera.PixelWidth / resolutionScale), Math.Max(1, camera.PixelHeight / resolutionScale), 24, RenderTextureFormat.Depth)
            {
                Name = "CustomDepth",
                HideFlags = HideFlags.DontSave,
            };
            Shader.SetGlobalTexture(CustomDepthTexId, depthTexture);
        }
        // Remembered so that the target active before this pass can be put back once the objects
        // are drawn.
        var previous = Graphics.ActiveTarget;
        Graphics.SetRenderTarget(depthTexture);
        Graphics.SetViewport(new Rect(0, 0, depthTexture.Width, depthTexture.Height));
        Graphics.Clear(true, true, new Color(0, 0, 0, 1));
        Graphics.PushMatrices();
        Graphics.SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        int count = renderers.Count, drawn = 0;
        for (int i = 0; i < count; i++)
        {
            var r = renderers[i];
            // An object may have been destroyed, or lost its mesh, since it registered; it is
            // passed over and not counted as drawn.
            if (!r || r.Mesh is not { IsDestroyed: false } mesh) continue;
            var world = r.worldMatrix;
            for (int s = 0; s < mesh.SubMeshCount; s++) Graphics.DrawMeshNow(mesh, world, material, s, 0);
            drawn++;
        }
        LastDrawnCount = drawn;
        Graphics.PopMatrices();
        Graphics.SetRenderTarget(previous);
        // Stored only after a real draw, so slow drift adds up against the last drawn pose until
        // it exceeds the threshold.
        lastCameraPos = pos;
        lastCameraDir = dir;
        RenderCount++;
    }

    public void AfterRender() => renderers.Clear();

    public void Destroy()
    {
        if (depthTexture != null) EngineObject.DestroyImmediate(depthTexture);
        if (material != null) EngineObject.DestroyImmediate(material);
        depthTexture = null;
        material = null;
    }
}
