using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// What the engine asks of a graphics backend. One device per process, used from the main thread only; the
/// release calls may come from any thread (a GPU device queues them to its own thread).
/// Pixel rectangles have their origin at the lower-left; read-back rows come bottom row first.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    string Name { get; }

    /// <summary>False for the recording null device.</summary>
    bool DrawsPixels { get; }

    /// <summary>Counters of the frame being drawn.</summary>
    FrameStats Stats { get; }

    /// <summary>Counters of the last presented frame.</summary>
    FrameStats LastFrameStats { get; }

    /// <summary>Starts a frame drawn to a screen of this size.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Shows the frame.</summary>
    void Present();

    /// <summary>Draws go to <paramref name="target"/> (null = the screen); the viewport becomes the whole target.</summary>
    void SetRenderTarget(RenderTexture? target);

    void SetViewport(Rect pixels);

    /// <summary>Limits drawing to a pixel rectangle of the target (UI clipping); null turns the limit off. Reset by <see cref="SetRenderTarget"/>.</summary>
    void SetScissor(Rect? pixels);

    void Clear(bool clearDepth, bool clearColor, Color color);

    void SetViewProjection(in Matrix4x4 worldToCamera, in Matrix4x4 projection);

    /// <summary>Draws one sub-mesh with one pass; the pass's variant is chosen from the material's and global keywords.</summary>
    void DrawMesh(Mesh mesh, int subMesh, Material material, ShaderPass pass, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties, int lightmapIndex = -1, Vector4 lightmapScaleOffset = default);

    /// <summary>Draws <paramref name="material"/> (all passes when <paramref name="pass"/> is -1) over the whole destination with "_MainTex" = source.</summary>
    void Blit(Texture? source, RenderTexture? destination, Material material, int pass);

    /// <summary>Pixels of the current target, bottom row first.</summary>
    Color32[] ReadPixels(Rect pixels);

    /// <summary>
    /// Pixels of the current target as floats, bottom row first: half and float targets keep their range, a
    /// depth target gives its depth (0 near to 1 far) in r, g and b, and 8-bit targets give value / 255.
    /// </summary>
    Color[] ReadPixelsFloat(Rect pixels);

    /// <summary>What the device supports (probed on first use).</summary>
    GraphicsCapabilities Capabilities { get; }

    /// <summary>Builds <paramref name="variant"/> now; false (with <see cref="ShaderVariant.Error"/> set) when it does not compile.</summary>
    bool CompileVariant(ShaderVariant variant);

    /// <summary>Swaps front and back faces (mirror renders).</summary>
    bool InvertCulling { get; set; }

    void UploadMesh(Mesh mesh);

    void CreateRenderTexture(RenderTexture texture);

    void ReleaseTexture(Texture texture);

    void ReleaseMesh(Mesh mesh);

    void ReleaseVariant(ShaderVariant variant);

    /// <summary>Hands the screen to immediate 2D drawing (rlgl's batch): default blend, no depth test.</summary>
    void BeginImmediate();
}
