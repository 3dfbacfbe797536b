/*
 * Builds small lit scenes and checks the library's shadow map, depth texture and soft particles by
 * reading pixels back. Each test calls Setup for shaders, quality and light, then, apart from the
 * compile check, View for a camera with a RenderManager, and adds objects through Lit. Setup
 * writes shared global state, so a test that needs another quality level must set it after Setup.
 * World points are turned into pixels with the same camera that draws them, and expected
 * brightness is computed from the light direction.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>The render library's shadow map and depth texture on the GL device.</summary>
[Collection("gpu")]
public sealed class LumoraShadowTests
{
    /// <summary>
    /// Unit vector from a surface to the light. Its Y is about 0.941, which is also n·l for the
    /// level ground, as that normal points straight up.
    /// </summary>
    private static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-0.3f, 1f, 0.2f));
    private readonly GpuFixture _gpu;

    public LumoraShadowTests(GpuFixture gpu) => _gpu = gpu;

    private static void Setup()
    {
        ShaderCache.Clear();
        LumoraSampleContent.LoadShaders();
        // Passing through 1 first makes the step to 3 a real change of level, whatever an earlier
        // test left behind.
        GraphicsSetup.QualityLevel = 1;
        GraphicsSetup.QualityLevel = 3;
        Shader.SetGlobalVector(ShaderID.MainLightDir, new Vector4(TowardsLight, 0));
        Shader.SetGlobalColor(ShaderID.MainLightCol, new Color(0.8f, 0.8f, 0.8f));
        SceneManager.ActiveScene.Settings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
    }

    private static (Camera Camera, RenderManager Manager, RenderTexture Target) View(ShadowType type)
    {
        var rt = new RenderTexture(Size, Size, 24) { Name = "LumoraTarget" };
        var sun = new GameObject("Sun");
        // The sun looks along the light's travel, the opposite of TowardsLight, so the shadow map
        // and the shading globals agree on one direction.
        sun.Transform.Rotation = Maths.LookRotation(-TowardsLight, new Vector3(0, 1, 0));
        var go = new GameObject("NormCamera");
        go.Transform.Position = new Vector3(0, 7, -5);
        go.Transform.LookAt(new Vector3(0, 0, 4));
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.FarClipPlane = 60;
        cam.TargetTexture = rt;
        var manager = go.AddComponent<RenderManager>();
        var pass = manager.ShadowPass;
        pass.shadowTransform = sun.Transform;
        pass.shadowType = type;
        pass.shadowStart = 2;
        pass.bias = 0.002f;
        // The fields are filled in first, so OnValidate works from the final values.
        pass.OnValidate();
        return (cam, manager, rt);
    }

    private static GameObject Lit(string name, Mesh mesh, Vector3 position, Vector3 scale, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Each object gets its own material, so a test can recolour one without touching the
        // others.
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderCache.Find("Lumora/Diffuse")!) { Color = new Color(1, 1, 1) };
        return go;
    }

    /// <summary>A receiving ground and a floating caster; returns where the light ray through the caster's centre meets the ground.</summary>
    private static Vector3 GroundAndCaster()
    {
        var ground = Lit("ground", PrimitiveMeshes.Plane(30, 4), new Vector3(0, 0, 6), Vector3.One, LayerUtil.Scene);
        var receiver = ground.AddComponent<CustomRenderer>();
        receiver.receiveShadow = true;
        receiver.OnValidate();
        var caster = Lit("caster", PrimitiveMeshes.Cube(), new Vector3(0, 1.5f, 4), new Vector3(1.5f), LayerUtil.ShadowObject);
        // Walks from the cube's centre against TowardsLight until Y is 0. From (0, 1.5, 4) that
        // takes 1.5 × (-0.3, 1, 0.2) off, which gives (0.45, 0, 3.7).
        return caster.Transform.Position - TowardsLight * (caster.Transform.Position.Y / TowardsLight.Y);
    }

    /// <summary>
    /// The result keeps its fractions, which callers cut off with an int cast. It depends on the
    /// camera's current pose and projection, so both must be final before the call.
    /// </summary>
    private static Vector2 Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [GpuFact]
    public void Every_library_shader_compiles()
    {
        var unsupported = _gpu.Run(() =>
        {
            Setup();
            // Setup drops the list that LoadShaders returns, so it is called again here. Returning
            // names rather than a count lets a failure say which shaders are unsupported.
            return LumoraSampleContent.LoadShaders().Where(s => !s.IsSupported).Select(s => s.Name).ToArray();
        });
        Assert.Empty(unsupported);
    }

    [GpuTheory]
    [InlineData(ShadowType.LiSPSM)]
    [InlineData(ShadowType.SSM)]
    public void A_point_behind_a_caster_is_darkened_by_the_shadow_colour_and_an_open_point_is_not(ShadowType type)
    {
        var (image, shadowed, open) = _gpu.Run(() =>
        {
            Setup();
            var (cam, _, rt) = View(type);
            var hit = GroundAndCaster();
            var shadowPixel = Pixel(cam, hit);
            // The cube is 1.5 wide, so a point 4 units to the side of the hit is well clear of its
            // shadow.
            var openPixel = Pixel(cam, hit + new Vector3(4f, 0, 0));
            RenderFrame(rt);
            var t = RenderFrame(rt);
            return (t, t.GetPixel((int)shadowPixel.X, (int)shadowPixel.Y), t.GetPixel((int)openPixel.X, (int)openPixel.Y));
        });
        // Ground: ambient 0.2 + 0.8 × n·l, the shadow colour 0.5 halves it.
        float lit = Math.Min(1f, 0.2f + 0.8f * TowardsLight.Y);
        // lit is 0.2 + 0.8 × 0.941, about 0.953, so the open ground should read 242 and the
        // shadowed ground 121, within the tolerance of 4.
        AssertColor(C((int)(lit * 255), (int)(lit * 255), (int)(lit * 255)), open, 4);
        AssertColor(C((int)(lit * 0.5f * 255), (int)(lit * 0.5f * 255), (int)(lit * 0.5f * 255)), shadowed, 4);
        // Each shadow type has its own reference picture, such as lumora-shadow-ssm.
        ImageAssert.Matches(image, "lumora-shadow-" + type.ToString().ToLowerInvariant(), 6);
    }

    [GpuFact]
    public void Low_detail_draws_no_shadow()
    {
        var shadowed = _gpu.Run(() =>
        {
            Setup();
            // Must come after Setup, which ends at level 3, and before View creates the render
            // manager.
            GraphicsSetup.QualityLevel = 1;
            var (cam, manager, rt) = View(ShadowType.LiSPSM);
            var p = Pixel(cam, GroundAndCaster());
            RenderFrame(rt);
            var t = RenderFrame(rt);
            Assert.Equal(0, manager.ShadowPass.RenderCount);
            return t.GetPixel((int)p.X, (int)p.Y);
        });
        float lit = Math.Min(1f, 0.2f + 0.8f * TowardsLight.Y);
        // The pixel under the caster has to be as bright as open ground, 242, and the zero
        // RenderCount shows that the shadow pass did not run at all.
        AssertColor(C((int)(lit * 255), (int)(lit * 255), (int)(lit * 255)), shadowed, 4);
    }

    [GpuFact]
    public void The_depth_texture_holds_the_cameras_depth_of_registered_objects()
    {
        var (values, expected, size) = _gpu.Run(() =>
        {
            Setup();
            var (cam, manager, rt) = View(ShadowType.LiSPSM);
            // Replaces View's tilted pose with one at the origin looking along +Z, so a distance
            // ahead is simply a Z value.
            cam.Transform.Position = Vector3.Zero;
            cam.Transform.Rotation = Quaternion.Identity;
            cam.NearClipPlane = 0.5f;
            cam.FarClipPlane = 40;
            // A wall 10 units ahead covering the left half of the view, drawn into the depth texture.
            var wall = Lit("wall", PrimitiveMeshes.Quad(), new Vector3(-4.5f, 0, 10), new Vector3(9, 20, 1), LayerUtil.Scene);
            var depth = wall.AddComponent<CustomRenderer>();
            depth.renderDepth = true;
            depth.useDepthTexture = true;
            depth.OnValidate();
            RenderFrame(rt);
            var texture = manager.DepthPass.DepthTexture!;
            var read = Graphics.ReadTextureFloat(texture);
            // View space looks down negative Z, so a point 10 ahead has Z -10. Dividing by W gives
            // the normalised depth, and the next line maps -1..1 to the 0..1 of the depth buffer.
            // With near 0.5 and far 40, an OpenGL projection gives about 0.924, hence 0.962.
            var clip = Vector4.Transform(new Vector4(0, 0, -10, 1), cam.ProjectionMatrix);
            float want = clip.Z / clip.W * 0.5f + 0.5f;
            var pixels = read.GetPixels();
            // Index of the first texel of the middle row, as the pixels lie row by row in one flat
            // array.
            int row = texture.Height / 2 * texture.Width;
            // The third texel from the left lies on the wall. The third from the right sees
            // nothing and must keep the cleared far depth of 1.
            return (new[] { pixels[row + 2].R, pixels[row + texture.Width - 3].R }, want, texture.Width);
        });
        // The depth texture is a third of the target's width, rounded down by the integer
        // division.
        Assert.Equal(Size / 3, size);
        Assert.InRange(expected, 0.5f, 0.999f);
        Assert.Equal(expected, values[0], 4);
        Assert.Equal(1f, values[1], 4);
    }

    [GpuTheory]
    [InlineData(3)]
    [InlineData(1)]
    public void Soft_particles_fade_where_they_meet_the_depth_texture_except_at_low_quality(int level)
    {
        var (near, far) = _gpu.Run(() =>
        {
            Setup();
            GraphicsSetup.QualityLevel = level;
            var (cam, _, rt) = View(ShadowType.LiSPSM);
            cam.Transform.Position = Vector3.Zero;
            cam.Transform.Rotation = Quaternion.Identity;
            cam.NearClipPlane = 0.5f;
            cam.FarClipPlane = 40;
            var wall = Lit("wall", PrimitiveMeshes.Quad(), new Vector3(0, 0, 10), new Vector3(20, 20, 1), LayerUtil.Scene);
            // A black wall adds no light of its own, so the pixels measure the additive particles
            // alone.
            wall.GetComponent<Renderer>()!.SharedMaterial!.Color = Color.Black;
            var depth = wall.AddComponent<CustomRenderer>();
            depth.renderDepth = true;
            depth.OnValidate();
            var soft = new Material(ShaderCache.Find("Lumora/Particles/Soft Additive")!);
            soft.SetColor("_TintColor", new Color(1, 1, 1, 1));
            soft.SetFloat("_InvFade", 1f);
            // Left: 0.4 in front of the wall (fade 0.4); right: 4 in front (no fade).
            foreach (var (x, z) in new[] { (-1.5f, 9.6f), (1.5f, 6f) })
            {
                var go = new GameObject("particle");
                // Position and size shrink with z / 10, so from the origin each particle looks as
                // if it stood at depth 10. The near one sits at x -1.44 with size 1.152, the far
                // one at 0.9 with 0.72. That is why the pixels below are looked up at x ±1.5, z
                // 10.
                go.Transform.Position = new Vector3(x * z / 10f, 0, z);
                go.Transform.LocalScale = new Vector3(1.2f * z / 10f);
                go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
                go.AddComponent<MeshRenderer>().SharedMaterial = soft;
                go.AddComponent<CustomRenderer>().useDepthTexture = true;
            }
            RenderFrame(rt);
            var t = RenderFrame(rt);
            var left = Pixel(cam, new Vector3(-1.5f, 0, 10));
            var right = Pixel(cam, new Vector3(1.5f, 0, 10));
            return (t.GetPixel((int)left.X, (int)left.Y), t.GetPixel((int)right.X, (int)right.Y));
        });
        Assert.InRange(far.R, 245, 255);
        // At level 1 the near particle stays at full brightness. At level 3 it is faded to 0.4,
        // about 102, with 12 either way allowed.
        if (level == 1) Assert.InRange(near.R, 245, 255);
        else Assert.InRange(near.R, 0.4f * 255 - 12, 0.4f * 255 + 12);
    }
}
