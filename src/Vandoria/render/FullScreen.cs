using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Full-screen drawing with one triangle that covers the viewport: its positions are clip coordinates, and
/// shaders derive texture coordinates from them (uv = position × 0.5 + 0.5).
/// </summary>
public static class FullScreen
{
    private static readonly int MainTexTexelSize = Shader.PropertyToId("_MainTex_TexelSize");
    private static Mesh? s_FullscreenTriangle;

    /// <summary>Watches every blit (material, pass, destination); the benchmark lists the stack's passes with it.</summary>
    public static Action<Material, int, RenderTexture?>? Trace { get; set; }

    public static Mesh fullscreenTriangle
    {
        get
        {
            if (s_FullscreenTriangle is { IsDestroyed: false }) return s_FullscreenTriangle;
            s_FullscreenTriangle = new Mesh("Fullscreen Triangle")
            {
                Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 3, 0), new Vector3(3, -1, 0)],
                Triangles = [0, 1, 2],
                HideFlags = HideFlags.DontSave,
            };
            // Never culled: the triangle is drawn with identity matrices.
            s_FullscreenTriangle.Bounds = new Bounds(Vector3.Zero, new Vector3(1e6f));
            return s_FullscreenTriangle;
        }
    }

    /// <summary>
    /// Makes <paramref name="dest"/> the target (null: the screen, over the rendering camera's viewport), sets
    /// "_MainTex" to <paramref name="source"/> and draws the triangle with pass <paramref name="pass"/>.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material mat, int pass)
    {
        ArgumentNullException.ThrowIfNull(mat);
        Graphics.SetRenderTarget(dest);
        if (dest == null && Camera.Current is { TargetTexture: null } cam) Graphics.SetViewport(cam.PixelRect);
        mat.SetTexture(ShaderID.MainTex, source);
        if (source != null) mat.SetVector(MainTexTexelSize, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        if (!mat.SetPass(pass)) return;
        Trace?.Invoke(mat, pass, dest);
        Graphics.PushMatrices();
        Graphics.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        Graphics.DrawMeshNow(fullscreenTriangle, Matrix4x4.Identity);
        Graphics.PopMatrices();
    }
}
