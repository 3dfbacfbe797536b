/*
 * Checks render targets, texture sampling, scissoring and shader errors by reading single pixels
 * back from the GPU. Each test does its drawing inside GpuFixture.Run, returns plain pixels or
 * flags from there, and asserts on them afterwards. Some tests drive Graphics directly on a target
 * of their own, while others draw a scene built by TestScene. Sample positions are chosen well
 * away from edges, so that rasterisation at a border does not decide the outcome.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class TextureTests
{
    private readonly GpuFixture _gpu;

    public TextureTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// The clear colour (0.5, 0.25, 1) becomes 128, 64 and 255 in bytes, since 0.25 × 255 = 63.75.
    /// A channel that the format does not store must read as 0: blue for RGHalf, green and blue for
    /// R8.
    /// </summary>
    [GpuTheory]
    [InlineData(RenderTextureFormat.Default, 128, 64, 255)]
    [InlineData(RenderTextureFormat.ARGBHalf, 128, 64, 255)]
    [InlineData(RenderTextureFormat.RGB111110Float, 128, 64, 255)]
    [InlineData(RenderTextureFormat.RGHalf, 128, 64, 0)]
    [InlineData(RenderTextureFormat.R8, 128, 0, 0)]
    public void Colour_formats_keep_their_channels(RenderTextureFormat format, int r, int g, int b)
    {
        var px = _gpu.Run(() =>
        {
            Engine.Step(1f / 60);
            var rt = new RenderTexture(16, 16, 0, format);
            Graphics.SetRenderTarget(rt);
            Graphics.Clear(false, true, new Color(0.5f, 0.25f, 1f, 1f));
            return Graphics.ReadTexture(rt).GetPixel(3, 3);
        });
        AssertColor(C(r, g, b), px, 3);
    }

    [GpuFact]
    public void Multisampled_target_is_resolved_before_reading()
    {
        var px = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black);
            rt.Release();
            // The sample count is set after Release and before the first frame, so the camera
            // draws into a four-sample target. The read then has to give one resolved colour per
            // pixel.
            rt.AntiAliasing = 4;
            Quad("q", Vector3.Zero, Solid(Color.Green), 2f);
            return RenderFrame(rt).GetPixel(32, 32);
        });
        AssertColor(C(0, 255, 0), px);
    }

    [GpuFact]
    public void Depth_texture_holds_depth_and_can_be_sampled()
    {
        var (centre, edge, sampled) = _gpu.Run(() =>
        {
            var (cam, _) = MakeCamera(Color.Black);
            var depth = new RenderTexture(TestScene.Size, TestScene.Size, 24, RenderTextureFormat.Depth);
            // The depth target replaces the one MakeCamera assigned, so the frame's depth lands in
            // a texture that can be read and blitted.
            cam.TargetTexture = depth;
            cam.ClearFlags = CameraClearFlags.Depth;
            Quad("q", Vector3.Zero, Solid(Color.White), 2f);
            Engine.Step(1f / 60);
            var read = Graphics.ReadTexture(depth);
            var copy = new RenderTexture(TestScene.Size, TestScene.Size, 0);
            // Reading the depth target directly and sampling it through a blit are separate paths.
            // Both must give the same range at the centre: 0.098 × 255 is about 25.
            Graphics.Blit(depth, copy);
            var shown = Graphics.ReadTexture(copy).GetPixel(32, 32);
            return (read.GetPixel(32, 32), read.GetPixel(1, 1), shown);
        });
        // Orthographic, near 0.1, far 50, quad 5 units away: depth (5 - 0.1) / 49.9 ≈ 0.098.
        Assert.InRange(centre.R, 20, 30);
        // Pixel (1, 1) lies outside the quad, which starts at pixel 16, so it keeps the cleared
        // far depth of 1, read as 255.
        Assert.Equal(255, edge.R);
        Assert.InRange(sampled.R, 20, 30);
    }

    [GpuFact]
    public void Texture_and_lightmap_are_sampled_with_their_scale_and_offset()
    {
        var (left, right, lit) = _gpu.Run(() =>
        {
            var shader = Shader.Find("Test/Lightmapped") ?? Shader.Parse("""
                @shader Test/Lightmapped
                @property _MainTex texture white
                @multi_compile _ LIGHTMAP_ON
                @pass
                @vertex
                uniform vec4 _MainTex_ST;
                out vec2 v_uv;
                out vec2 v_lm;
                void main() { v_uv = in_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw; v_lm = in_Uv1.xy * k_LightmapST.xy + k_LightmapST.zw; gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
                @fragment
                uniform sampler2D _MainTex;
                in vec2 v_uv;
                in vec2 v_lm;
                out vec4 o_color;
                void main()
                {
                    vec4 c = texture(_MainTex, v_uv);
                #ifdef LIGHTMAP_ON
                    c.rgb *= texture(k_Lightmap, v_lm).rgb;
                #endif
                    o_color = c;
                }
                """);
            // Left half red, right half blue; the quad shows only the right half of it.
            var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
            tex.SetPixel(1, 0, new Color32(0, 0, 255, 255));
            tex.Apply();
            var (_, rt) = MakeCamera(Color.Black);
            var m = new Material(shader) { MainTexture = tex };
            m.SetTextureScale("_MainTex", new Vector2(0.5f, 1));
            // With scale 0.5 and offset 0.5, u runs from 0.5 to 1 over the quad. Pixel 8 has u of
            // about 0.27, which becomes 0.63 and hits the blue texel; without the transform it
            // would be red.
            m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
            var quad = Quad("q", new Vector3(-1, 0, 0), m, 2f);
            var mesh = quad.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
            // The shader takes lightmap coordinates from the second UV set, so the first set is
            // copied there. This quad is given no lightmap index, and its blue must stay at 255
            // instead of being halved.
            mesh.Uv2 = mesh.Uv;
            var lightmap = new Texture2D(1, 1);
            // One grey texel gives the same value at any lightmap coordinate. The second quad's
            // main texture defaults to white, so white times 128/255 must read 128.
            lightmap.SetPixel(0, 0, new Color32(128, 128, 128, 255));
            lightmap.Apply();
            LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = lightmap }];
            var second = Quad("lit", new Vector3(1, 0, 0), new Material(shader), 2f);
            second.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Uv2 = PrimitiveMeshes.Quad().Uv;
            // Index 0 selects the single entry put into LightmapSettings above.
            second.LightmapIndex = 0;
            var t = RenderFrame(rt);
            // The first quad covers columns 0 to 31 and the second 32 to 63, so columns 8 and 24
            // sample both halves of the first and column 48 the middle of the second.
            return (t.GetPixel(8, 32), t.GetPixel(24, 32), t.GetPixel(48, 32));
        });
        AssertColor(C(0, 0, 255), left);
        AssertColor(C(0, 0, 255), right);
        AssertColor(C(128, 128, 128), lit);
    }

    [GpuFact]
    public void Scissor_limits_clears_and_draws()
    {
        var (inside, outside) = _gpu.Run(() =>
        {
            Engine.Step(1f / 60);
            var rt = new RenderTexture(32, 32, 0);
            Graphics.SetRenderTarget(rt);
            Graphics.Clear(false, true, Color.Black);
            // The black clear comes before the scissor so that it fills the whole target. The
            // green clear may then touch only columns 0 to 15: column 4 turns green and column 28
            // stays black.
            Graphics.SetScissor(new Rect(0, 0, 16, 32));
            Graphics.Clear(false, true, Color.Green);
            var t = Graphics.ReadTexture(rt);
            return (t.GetPixel(4, 4), t.GetPixel(28, 4));
        });
        AssertColor(C(0, 255, 0), inside);
        AssertColor(C(0, 0, 0), outside);
    }

    [GpuFact]
    public void A_shader_that_does_not_compile_is_reported_and_draws_nothing()
    {
        var (supported, errors, px) = _gpu.Run(() =>
        {
            var errors = new List<string>();
            // Only messages of type Error are collected. The list may hold unrelated errors too,
            // which is why the assertion filters by the shader's name.
            Log.MessageReceived += (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
            var broken = Shader.Parse("""
                @shader Test/Broken
                @pass
                @vertex
                void main() { gl_Position = not_declared; }
                @fragment
                out vec4 o_color;
                void main() { o_color = vec4(1.0); }
                """);
            var (_, rt) = MakeCamera(Color.Black);
            Quad("q", Vector3.Zero, new Material(broken), 2f);
            var t = RenderFrame(rt);
            // The second frame draws the broken material again. Together with the check for
            // exactly one matching message, it proves that the error is not reported anew each
            // frame; the pixel comes from the first frame.
            RenderFrame(rt);
            return (broken.IsSupported, errors, t.GetPixel(32, 32));
        });
        Assert.False(supported);
        Assert.Single(errors, e => e.Contains("Test/Broken", StringComparison.Ordinal));
        AssertColor(C(0, 0, 0), px);
    }
}
