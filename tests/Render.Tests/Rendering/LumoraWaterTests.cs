using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>The render library's water on the GL device: planar reflection, its clip plane, refraction and depth fading.</summary>
[Collection("gpu")]
public sealed class LumoraWaterTests
{
    private static readonly Color Horizon = new(0.1f, 0.2f, 0.4f, 1f);
    private readonly GpuFixture _gpu;

    public LumoraWaterTests(GpuFixture gpu) => _gpu = gpu;

    private static (Camera Camera, RenderTexture Target) View()
    {
        ShaderCache.Clear();
        LumoraSampleContent.LoadShaders();
        GraphicsSetup.QualityLevel = 1;
        GraphicsSetup.QualityLevel = 3;
        var rt = new RenderTexture(Size, Size, 24) { Name = "WaterTarget" };
        var go = new GameObject("NormCamera");
        go.Transform.Position = new Vector3(0, 3, -6);
        go.Transform.LookAt(new Vector3(0, 0, 4));
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.FarClipPlane = 60;
        cam.TargetTexture = rt;
        go.AddComponent<RenderManager>();
        return (cam, rt);
    }

    /// <summary>A still lake at y 0 (no waves, no ripple offsets), so the picture does not depend on time.</summary>
    private static Water Lake(bool refractive, bool depth)
    {
        var go = new GameObject("lake");
        go.SetActive(false);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(20, 2);
        var material = new Material(ShaderCache.Find(Water.ShaderName)!);
        material.SetColor("_HorizonColor", Horizon);
        material.SetColor("_RefrColor", Color.White);
        material.SetColor("_DeepColor", new Color(0, 0, 0.25f, 1));
        material.SetVector(ShaderID.WaveSpeed, Vector4.Zero);
        material.SetFloat(ShaderID.ReflDistort, 0);
        material.SetFloat(ShaderID.RefrDistort, 0);
        material.SetFloat(ShaderID.MinRefracion, 0);
        material.SetFloat("_DepthFade", 0.8f);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        var water = go.AddComponent<Water>();
        water.IsRefractive = refractive;
        water.useDepth = depth;
        water.m_ReflectLayers = LayerUtil.GetMask(LayerUtil.Reflect);
        go.SetActive(true);
        return water;
    }

    private static GameObject Cube(string name, Vector3 position, float size, Color color)
    {
        var go = new GameObject(name) { Layer = LayerUtil.Reflect };
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = Solid(color);
        return go;
    }

    private static Color32 At(Texture2D image, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return image.GetPixel((int)s.X, (int)s.Y);
    }

    [GpuFact]
    public void A_coloured_cube_is_mirrored_in_the_water_and_nothing_under_the_surface_reaches_the_reflection()
    {
        var (image, reflected, clipped, open) = _gpu.Run(() =>
        {
            var (cam, rt) = View();
            Lake(refractive: false, depth: false);
            Cube("red", new Vector3(0, 1.2f, 4), 1f, new Color(1, 0, 0, 1));
            // Submerged: the mirror camera, below the water, would see it through the surface were it not for the clip plane.
            Cube("green", new Vector3(0, -1f, 2), 0.8f, new Color(0, 1, 0, 1));
            RenderFrame(rt);
            var t = RenderFrame(rt);
            // Where the view ray meets the water on its way to the cube's mirror image, and where the mirror camera's ray through the green cube leaves the water.
            return (t, At(t, cam, new Vector3(0, -1.2f, 4)), At(t, cam, new Vector3(0, 0, 6)), At(t, cam, new Vector3(-4, 0, 1)));
        });
        // Red mixed into the horizon colour by the Fresnel term (about a third at this angle).
        Assert.True(reflected.R > 80 && reflected.R > reflected.G + 50 && reflected.R > reflected.B + 20, $"reflection of the red cube: {reflected}");
        Assert.True(clipped.G < 40, $"the submerged green cube leaked into the reflection: {clipped}");
        Assert.True(open.R < 40 && open.B > open.R, $"open water shows the horizon colour: {open}");
        ImageAssert.Matches(image, "lumora-water-reflection", 6);
    }

    [GpuTheory]
    [InlineData(3)]
    [InlineData(1)]
    public void Refraction_shows_the_lake_bed_and_depth_fades_it_at_high_quality_only(int level)
    {
        var (shallow, deep) = _gpu.Run(() =>
        {
            var (cam, rt) = View();
            cam.Transform.Position = new Vector3(0, 6, -4);
            cam.Transform.LookAt(new Vector3(0, 0, 4));
            GraphicsSetup.QualityLevel = level;
            Lake(refractive: true, depth: true);
            // A yellow bed: 0.3 under the surface on the left, 5 under it on the right; both drawn into the depth texture.
            foreach (var (x, y) in new[] { (-5f, -0.3f), (5f, -5f) })
            {
                var bed = new GameObject("bed");
                bed.Transform.Position = new Vector3(x, y, 4);
                bed.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(10, 1);
                bed.AddComponent<MeshRenderer>().SharedMaterial = Solid(new Color(1, 0.9f, 0, 1));
                var depth = bed.AddComponent<CustomRenderer>();
                depth.renderDepth = true;
                depth.OnValidate();
            }
            RenderFrame(rt);
            var t = RenderFrame(rt);
            return (At(t, cam, new Vector3(-2, 0, 3)), At(t, cam, new Vector3(2, 0, 3)));
        });
        Assert.True(shallow.R > 100 && shallow.G > 90 && shallow.B < 90, $"shallow water shows the yellow bed: {shallow}");
        if (level == 3) Assert.True(deep.R < 40, $"deep water fades into the deep colour: {deep} vs {shallow}");
        else Assert.True(deep.R > 100 && deep.G > 90 && deep.B < 60, $"without depth fading the bed shows at every depth: {deep}");
    }
}
