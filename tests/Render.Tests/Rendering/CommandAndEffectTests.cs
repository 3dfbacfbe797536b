/*
 * Checks command buffers, chained image effects, the temporary texture pool and stencil masking by
 * rendering small scenes and reading pixels back. A command buffer is recorded first and attached
 * to the camera at a CameraEvent; its commands run only when a later frame reaches that event.
 * Engine work stays inside _gpu.Run and the colours are compared after it returns.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class CommandAndEffectTests
{
    private readonly GpuFixture _gpu;

    public CommandAndEffectTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// A buffer draws a green quad behind an opaque red one (z 1 against 0). Before the opaque pass the red quad
    /// covers it; after opaque geometry the depth buffer hides it; after everything (once the image is
    /// final) it still obeys depth since the same target and depth buffer are bound.
    /// The left half of the green quad sticks out beyond the red one and shows in every case.
    /// </summary>
    [GpuTheory]
    [InlineData(CameraEvent.BeforeForwardOpaque)]
    [InlineData(CameraEvent.AfterForwardOpaque)]
    [InlineData(CameraEvent.BeforeSkybox)]
    [InlineData(CameraEvent.AfterSkybox)]
    [InlineData(CameraEvent.BeforeForwardAlpha)]
    [InlineData(CameraEvent.AfterForwardAlpha)]
    [InlineData(CameraEvent.BeforeImageEffects)]
    [InlineData(CameraEvent.AfterImageEffects)]
    [InlineData(CameraEvent.AfterEverything)]
    public void Command_buffer_draws_at_its_point(CameraEvent evt)
    {
        var (outside, behind) = _gpu.Run(() =>
        {
            var (cam, rt) = MakeCamera(Color.Black, orthographic: false);
            Quad("red", new Vector3(0.5f, 0, 0), Solid(Color.Red), 1.5f);
            var cb = new CommandBuffer("test");
            // With System.Numerics the left matrix applies first: the quad is scaled and then
            // moved to z 1. The other order would scale the offset too and put it at z 3.
            cb.DrawMesh(PrimitiveMeshes.Quad(), Matrix4x4.CreateScale(3f) * Matrix4x4.CreateTranslation(0, 0, 1), Solid(Color.Green));
            cam.AddCommandBuffer(evt, cb);
            var t = RenderFrame(rt);
            // Red spans x from -0.25 to 1.25 and green from -1.5 to 1.5, so column 22 sees only
            // green while column 38 has both.
            return (t.GetPixel(22, 32), t.GetPixel(38, 32));
        });
        AssertColor(C(0, 255, 0), outside);
        AssertColor(C(255, 0, 0), behind);
    }

    [GpuFact]
    public void Command_buffer_copies_the_camera_image_into_a_global_texture()
    {
        var px = _gpu.Run(() =>
        {
            var (cam, rt) = MakeCamera(new Color(0, 0, 1));
            var show = new RenderTexture(8, 8, 0);
            var cb = new CommandBuffer("copy");
            int id = Shader.PropertyToId("_ScreenCopyTexture");
            cb.GetTemporaryRT(id, -2, -2, 0, FilterMode.Bilinear);
            // CurrentActive is resolved when the buffer runs, so this copies what the camera has
            // drawn by then, here just the blue background. The temporary texture has to be
            // requested before this line.
            cb.Blit(BuiltinRenderTextureType.CurrentActive, id);
            cb.SetGlobalTexture("_SceneTex", id);
            cb.Blit(id, show);
            cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, cb);
            Engine.Step(1f / 60);
            // Reads the separate 8x8 texture, not the camera's target, so blue here proves that
            // both copies were made.
            return Graphics.ReadTexture(show).GetPixel(4, 4);
        });
        AssertColor(C(0, 0, 255), px);
    }

    /// <summary>
    /// Inverting red (1, 0, 0) gives (0, 1, 1), and adding a quarter clamps to (.25, 1, 1), or (64,
    /// 255, 255). Adding first gives (1, .25, .25), which inverts to (0, .75, .75), or (0, 191,
    /// 191).
    /// </summary>
    [GpuTheory]
    [InlineData(true, 64, 255, 255)]
    [InlineData(false, 0, 191, 191)]
    public void Image_effects_run_in_component_order(bool invertFirst, int r, int g, int b)
    {
        var px = _gpu.Run(() =>
        {
            var (cam, rt) = MakeCamera(new Color(1, 0, 0));
            var invert = new Material(Invert);
            var add = new Material(Add);
            var first = cam.GameObject.AddComponent<BlitEffect>();
            var second = cam.GameObject.AddComponent<BlitEffect>();
            // The components are added in a fixed order and only their materials swap, so the
            // result depends on the order of the components alone.
            first.Material = invertFirst ? invert : add;
            second.Material = invertFirst ? add : invert;
            return RenderFrame(rt).GetPixel(32, 32);
        });
        AssertColor(C(r, g, b), px);
    }

    [GpuFact]
    public void Temporary_pool_hands_back_a_returned_texture()
    {
        var (same, created, pixel) = _gpu.Run(() =>
        {
            Engine.Step(1f / 60);
            // The counter runs on across tests, so only the difference from here counts.
            int before = RenderTexturePool.CreatedCount;
            var a = RenderTexture.GetTemporary(32, 32, 0);
            Graphics.SetRenderTarget(a);
            Graphics.Clear(false, true, new Color(0, 1, 0));
            RenderTexture.ReleaseTemporary(a);
            var b = RenderTexture.GetTemporary(32, 32, 0);
            // The returned texture is already out again as b, so this request needs a new one.
            // That makes two created, a and c, provided the pool held no free match at the start.
            var c = RenderTexture.GetTemporary(32, 32, 0);
            // Nothing is drawn into b, so green shows that it still holds what was cleared into a.
            var px = Graphics.ReadTexture(b).GetPixel(1, 1);
            RenderTexture.ReleaseTemporary(b);
            RenderTexture.ReleaseTemporary(c);
            return (ReferenceEquals(a, b), RenderTexturePool.CreatedCount - before, px);
        });
        Assert.True(same);
        Assert.Equal(2, created);
        AssertColor(C(0, 255, 0), pixel);
    }

    [GpuFact]
    public void Stencil_state_masks_a_later_draw()
    {
        var (masked, open) = _gpu.Run(() =>
        {
            // Writes neither colour nor depth, only the stencil value 1. A black pixel under it
            // therefore comes from the stencil test of the later draw and not from the mask
            // itself.
            var writer = Shader.Parse("""
                @shader Test/StencilWrite
                @pass
                @colormask 0
                @zwrite off
                @stencil ref 1 comp always pass replace
                @vertex
                void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
                @fragment
                out vec4 o_color;
                void main() { o_color = vec4(1.0); }
                """);
            // The later queue makes this draw after the mask, and notequal lets it through only
            // where the stencil is not 1.
            var reader = Shader.Parse("""
                @shader Test/StencilRead
                @property _Color color 1 1 1 1
                @tags Queue=Geometry+10
                @pass
                @stencil ref 1 comp notequal
                @vertex
                void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
                @fragment
                uniform vec4 _Color;
                out vec4 o_color;
                void main() { o_color = _Color; }
                """);
            var (_, rt) = MakeCamera(Color.Black);
            // Two units wide around x = -1, the mask covers the left half of the view, while the
            // green quad covers all of it.
            Quad("mask", new Vector3(-1, 0, 0), new Material(writer), 2f);
            Quad("colour", Vector3.Zero, new Material(reader) { Color = Color.Green }, 4f);
            var t = RenderFrame(rt);
            return (t.GetPixel(16, 32), t.GetPixel(48, 32));
        });
        AssertColor(C(0, 0, 0), masked);
        AssertColor(C(0, 255, 0), open);
    }
}
