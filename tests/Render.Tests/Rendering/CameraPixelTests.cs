/*
 * Checks how a camera draws by rendering small scenes into a texture and reading single pixels
 * back. Each test builds its scene and samples it inside _gpu.Run, then compares the returned
 * colours outside it. Pixel (32, 32) is the centre of the view, and with the orthographic camera
 * quads at x = -1 and x = 1 are sampled at columns 16 and 48, which makes 16 pixels to a world
 * unit.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because Engine,
/// Graphics and RenderSettings are static and shared by these tests.
/// </summary>
[Collection("gpu")]
public sealed class CameraPixelTests
{
    private readonly GpuFixture _gpu;

    public CameraPixelTests(GpuFixture gpu) => _gpu = gpu;

    [GpuTheory]
    [InlineData(CameraClearFlags.SolidColor, 0, 0, 255)]
    [InlineData(CameraClearFlags.Depth, 255, 0, 0)]
    [InlineData(CameraClearFlags.Nothing, 255, 0, 0)]
    public void Clear_modes_keep_or_replace_the_colour(CameraClearFlags flags, int r, int g, int b)
    {
        var px = _gpu.Run(() =>
        {
            var (cam, rt) = MakeCamera(new Color(0, 0, 1));
            RenderFrame(rt);
            // A second frame after filling the target with red: only a colour clear replaces it.
            Graphics.SetRenderTarget(rt);
            Graphics.Clear(true, true, new Color(1, 0, 0));
            // Changed between the red fill and the second frame, so the pixel tells what that
            // frame's clear did: blue means the background was written, red means the old colour
            // was kept. There is no geometry that could cover it.
            cam.ClearFlags = flags;
            return RenderFrame(rt).GetPixel(32, 32);
        });
        AssertColor(C(r, g, b), px);
    }

    [GpuTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nearer_geometry_wins_whatever_the_draw_order(bool nearFirst)
    {
        var px = _gpu.Run(() =>
        {
            // The view runs towards +z, so z 2 is farther than z 0. Both quads cover the centre
            // pixel, and without a depth test the one drawn last would win, which would fail one
            // of the two cases.
            var (_, rt) = MakeCamera(Color.Black, orthographic: false);
            var red = Solid(Color.Red);
            var blue = Solid(Color.Blue);
            // Same material queue, so only depth decides.
            if (nearFirst) { Quad("near", new Vector3(0, 0, 0), red); Quad("far", new Vector3(0, 0, 2), blue, 4); }
            else { Quad("far", new Vector3(0, 0, 2), blue, 4); Quad("near", new Vector3(0, 0, 0), red); }
            return RenderFrame(rt).GetPixel(32, 32);
        });
        AssertColor(C(255, 0, 0), px);
    }

    [GpuFact]
    public void Culling_mask_leaves_out_layers()
    {
        var (shown, hidden) = _gpu.Run(() =>
        {
            var (cam, rt) = MakeCamera(Color.Black);
            Quad("left", new Vector3(-1, 0, 0), Solid(Color.Green), 1.5f);
            var right = Quad("right", new Vector3(1, 0, 0), Solid(Color.Red), 1.5f);
            right.GameObject.Layer = 3;
            // 1 << 3 is 8, the bit of layer 3. Inverting it keeps every other layer, so the right
            // quad is skipped and the black background stays.
            cam.CullingMask = ~(1 << 3);
            var t = RenderFrame(rt);
            return (t.GetPixel(16, 32), t.GetPixel(48, 32));
        });
        AssertColor(C(0, 255, 0), shown);
        AssertColor(C(0, 0, 0), hidden);
    }

    [GpuFact]
    public void Transparent_objects_blend_back_to_front()
    {
        var px = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black, orthographic: false);
            // Created near first: sorting, not creation order, must put the far one down first.
            Quad("near", new Vector3(0, 0, 0), Glass(new Color(1, 0, 0, 0.5f)));
            // Red and blue make a wrong order visible: with the far quad blended last the result
            // would be (.25, 0, .5), or (64, 0, 128), instead of (128, 0, 64).
            Quad("far", new Vector3(0, 0, 2), Glass(new Color(0, 0, 1, 0.5f)), 4);
            return RenderFrame(rt).GetPixel(32, 32);
        });
        // far over black: (0,0,.5); near over that: (.5,0,.25).
        AssertColor(C(128, 0, 64), px, 4);
    }

    [GpuFact]
    public void Oblique_near_plane_clips_geometry_behind_it()
    {
        var (left, right) = _gpu.Run(() =>
        {
            var (cam, rt) = MakeCamera(Color.Black, orthographic: false);
            // A wide quad tilted so its left half is nearer the camera than its right half.
            var r = Quad("tilted", new Vector3(0, 0, 0), Solid(Color.White), 3);
            r.Transform.Rotation = Maths.FromEuler(0, 40, 0);
            // Clip plane in camera space (view along -z): keep points with z < -5 (farther than the quad's centre).
            cam.ProjectionMatrix = cam.CalculateObliqueMatrix(new Vector4(0, 0, -1, -5));
            // The plane evaluates to -z - 5 for a camera space point: z = -6 gives 1 and is kept,
            // z = -4 gives -1 and is clipped.
            var t = RenderFrame(rt);
            // Six pixels to either side of the centre, one on each half of the quad. Without
            // clipping both would be white and with the whole quad clipped both black, and the
            // exclusive or rejects either result.
            return (t.GetPixel(26, 32), t.GetPixel(38, 32));
        });
        // Which half is nearer depends on the rotation; exactly one half survives.
        Assert.True((left.R > 200) ^ (right.R > 200), $"left {left}, right {right}");
    }

    [GpuFact]
    public void Replacement_shader_draws_by_render_type_tag()
    {
        var (opaque, transparent, untagged) = _gpu.Run(() =>
        {
            // The two subshaders differ in their RenderType tag and output colour, so the colour
            // of a quad tells which one was picked for its material: green for Opaque, blue for
            // Transparent.
            var replacement = Shader.Parse("""
                @shader Test/Replacement
                @subshader
                @tags RenderType=Opaque
                @pass
                @vertex
                void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
                @fragment
                out vec4 o_color;
                void main() { o_color = vec4(0.0, 1.0, 0.0, 1.0); }
                @subshader
                @tags RenderType=Transparent
                @pass
                @vertex
                void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
                @fragment
                out vec4 o_color;
                void main() { o_color = vec4(0.0, 0.0, 1.0, 1.0); }
                """);
            var (cam, rt) = MakeCamera(Color.Black);
            // Keeps the camera out of the normal frame, so the image in the target comes from the
            // explicit RenderWithShader call below.
            cam.Enabled = false;
            Quad("opaque", new Vector3(-1.3f, 0, 0), Solid(Color.Red), 1f);
            Quad("transparent", new Vector3(0, 0, 0), Glass(new Color(1, 0, 0, 1)), 1f);
            var other = Solid(Color.Red);
            // Matches neither subshader's tag, so this quad is not drawn at all and its pixel
            // keeps the black background.
            other.SetOverrideTag("RenderType", "Other");
            Quad("untagged", new Vector3(1.3f, 0, 0), other, 1f);
            Engine.Step(1f / 60);
            cam.RenderWithShader(replacement, "RenderType");
            var t = Graphics.ReadTexture(rt);
            // The outer quads are centred 1.3 × 16 = 20.8 pixels from column 32, which gives
            // columns 11 and 53.
            return (t.GetPixel(11, 32), t.GetPixel(32, 32), t.GetPixel(53, 32));
        });
        AssertColor(C(0, 255, 0), opaque);
        AssertColor(C(0, 0, 255), transparent);
        AssertColor(C(0, 0, 0), untagged);
    }

    [GpuFact]
    public void Property_block_overrides_a_shared_material_for_one_renderer()
    {
        var (plain, tinted) = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black);
            var shared = Solid(Color.Red);
            Quad("plain", new Vector3(-1, 0, 0), shared, 1.5f);
            var other = Quad("tinted", new Vector3(1, 0, 0), shared, 1.5f);
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", Color.Green);
            // The block belongs to this renderer alone. Setting the colour on the shared material
            // instead would turn both quads green, which the check of the plain quad would catch.
            other.SetPropertyBlock(block);
            var t = RenderFrame(rt);
            return (t.GetPixel(16, 32), t.GetPixel(48, 32));
        });
        AssertColor(C(255, 0, 0), plain);
        AssertColor(C(0, 255, 0), tinted);
    }

    [GpuFact]
    public void Sky_fills_only_what_geometry_left_empty()
    {
        var (centre, corner) = _gpu.Run(() =>
        {
            // Plain yellow without depth writes, so the sky itself can't hide geometry that is
            // drawn after it.
            var sky = Shader.Parse("""
                @shader Test/Sky
                @pass
                @zwrite off
                @cull off
                @vertex
                void main() { gl_Position = k_MatrixMVP * vec4(in_Position, 1.0); }
                @fragment
                out vec4 o_color;
                void main() { o_color = vec4(1.0, 1.0, 0.0, 1.0); }
                """);
            var (cam, rt) = MakeCamera(Color.Black, orthographic: false);
            cam.ClearFlags = CameraClearFlags.Skybox;
            RenderSettings.Skybox = new Material(sky);
            // Far away but large enough to cover the centre: a sky drawn over it would turn the
            // centre yellow. The corner pixel (2, 2) lies outside the quad and must show the sky.
            Quad("far quad", new Vector3(0, 0, 30), Solid(Color.Blue), 10f);
            var t = RenderFrame(rt);
            return (t.GetPixel(32, 32), t.GetPixel(2, 2));
        });
        AssertColor(C(0, 0, 255), centre);
        AssertColor(C(255, 255, 0), corner);
    }

    [GpuFact]
    public void Read_back_rows_start_at_the_bottom()
    {
        var (bottomLeft, topRight) = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black);
            // World +y is up on screen and camera right is +x.
            Quad("bottom-left", new Vector3(-1, -1, 0), Solid(Color.Red), 2f);
            Quad("top-right", new Vector3(1, 1, 0), Solid(Color.Blue), 2f);
            var t = RenderFrame(rt);
            // The quads fill two opposite quarters of the view. If the rows ran from the top, both
            // samples would land in the empty quarters and read black.
            return (t.GetPixel(8, 8), t.GetPixel(56, 56));
        });
        AssertColor(C(255, 0, 0), bottomLeft);
        AssertColor(C(0, 0, 255), topRight);
    }
}
