/*
 * Builds a small patch of combined grass and checks that brushes seen by a top-down camera bend or
 * cut it in the right place. Patch sets the global shader state, the grass, the main camera and
 * the displacement camera with its brush; the cutter test then swaps displacement for a cutter of
 * its own. Each test renders the patch in several states, counts grass pixels around projected
 * world points with Coverage, and compares the counts before matching whole images. Patch must run
 * inside the fixture's Run, since it creates engine objects and changes global settings.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>Combined grass on the GL device: characters push it aside through the top-down displacement mask.</summary>
[Collection("gpu")]
public sealed class GrassBendingTests
{
    private const int Size = 96;
    private readonly GpuFixture _gpu;

    public GrassBendingTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>A 4 × 4 patch of combined grass seen from the front and above, with a displacement brush at its centre.</summary>
    private static (Camera Camera, RenderTexture Target, Displacement Displacement, GameObject Brush) Patch()
    {
        ShaderCache.Clear();
        LumoraSampleContent.LoadShaders();
        GraphicsSetup.QualityLevel = 3;
        // Keywords and globals are shared by all materials, so they are set here explicitly. With
        // wind at zero and these effects off, the grass stands still and two frames of the same
        // state can be compared.
        foreach (var k in new[] { Wind.Keyword, Weather.Keyword, HeightFog.Keyword, GrassCutter.Keyword }) Shader.DisableKeyword(k);
        Shader.SetGlobalVector(ShaderID.Wind, Vector4.Zero);
        var grey = new Texture2D(2, 2) { Name = "grey lightmap" };
        grey.SetPixels(Enumerable.Repeat(new Color(0.5f, 0.5f, 0.5f, 1), 4).ToArray());
        grey.Apply();
        // Replaces the whole lightmap list, so index 0, which the grass renderers use below, is
        // this flat grey.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = grey }];
        var white = new Texture2D(2, 2) { Name = "white" };
        white.SetPixels(Enumerable.Repeat(new Color(1, 1, 1, 1), 4).ToArray());
        white.Apply();
        var material = new Material(ShaderCache.Find("Lumora/Nature/Grass (Transparent Cutout)")!) { MainTexture = white };
        var root = new GameObject("vegetation");
        var quad = WorldSampleScene.GrassQuad(0.12f, 0.5f);
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                var go = new GameObject("grass");
                go.Transform.SetParent(root.Transform, false);
                // Tufts stand 0.25 apart from -2 to 1.75, and odd rows shift by 0.12 so that the
                // rows do not line up: x = 3, z = 1 lands at (-1.13, 0, -1.75).
                go.Transform.Position = new Vector3(-2f + x * 0.25f + (z % 2) * 0.12f, 0, -2f + z * 0.25f);
                go.AddComponent<MeshFilter>().SharedMesh = quad;
                var r = go.AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                r.LightmapIndex = 0;
                go.AddComponent<DetailInfo>();
            }
        GraphicsOptimizer.OptimizeGrass(root);
        // The single tufts can go only after they have been combined. Left in place, they would
        // draw a second time beside the combined meshes.
        foreach (var d in root.GetComponentsInChildren<DetailInfo>()) EngineObject.DestroyImmediate(d.GameObject);
        // Inactive objects are included in the search, as combined meshes that start switched off
        // would otherwise stay out of the picture.
        foreach (var g in root.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true)) g.GameObject.SetActive(true);

        var rt = new RenderTexture(Size, Size, 24) { Name = "GrassTarget" };
        var camGo = new GameObject("NormCamera");
        camGo.Transform.Position = new Vector3(0, 2.2f, -3.6f);
        camGo.Transform.LookAt(new Vector3(0, 0.1f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.TargetTexture = rt;
        // Keeps the brush quad out of the visible picture; only its effect on the grass should
        // show.
        cam.CullingMask = ~LayerUtil.GetMask(LayerUtil.Displacement);

        var dispGo = new GameObject("displacement");
        dispGo.Transform.Position = new Vector3(0, 10, 0);
        var dc = dispGo.AddComponent<Camera>();
        dc.Orthographic = true;
        dc.OrthographicSize = 2.5f;
        dc.CullingMask = LayerUtil.GetMask(LayerUtil.Displacement);
        dc.ClearFlags = CameraClearFlags.SolidColor;
        dc.BackgroundColor = new Color(0, 0, 0, 0);
        dc.Depth = -5;
        var displacement = dispGo.AddComponent<Displacement>();
        displacement.textureSize = 64;

        // The brush sits off centre (to +x and +z) so a flipped mask would show in the wrong place.
        var brush = new GameObject("brush") { Layer = LayerUtil.Displacement };
        brush.Transform.Position = new Vector3(0.6f, 0, 0.4f);
        // Lays the quad flat on the ground plane so that the camera above sees its face.
        brush.Transform.Rotation = Maths.FromEuler(90, 0, 0);
        brush.Transform.LocalScale = new Vector3(1.6f);
        brush.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        var bm = new Material(ShaderCache.Find("Hidden/Lumora/Displacement Brush")!);
        bm.SetFloat("_Push", 0.6f);
        brush.AddComponent<MeshRenderer>().SharedMaterial = bm;
        return (cam, rt, displacement, brush);
    }

    /// <summary>Grass pixels (green above black) in a square of the image around <paramref name="world"/>.</summary>
    private static int Coverage(Texture2D image, Camera cam, Vector3 world, int half)
    {
        // The square runs from half pixels below the centre to half - 1 above it, clipped to the
        // image, so a half of 4 covers at most 64 pixels. A point projected outside the image
        // gives a smaller count or 0.
        var p = cam.WorldToScreenPoint(world);
        int cx = (int)p.X, cy = (int)p.Y, n = 0;
        for (int y = Math.Max(0, cy - half); y < Math.Min(image.Height, cy + half); y++)
            for (int x = Math.Max(0, cx - half); x < Math.Min(image.Width, cx + half); x++)
                if (image.GetPixel(x, y).G > 40) n++;
        return n;
    }

    [GpuFact]
    public void A_displacement_brush_parts_the_grass_where_it_stands_and_nowhere_else()
    {
        var (straight, bent, here, mirrored, far) = _gpu.Run(() =>
        {
            var (cam, rt, displacement, brush) = Patch();
            brush.SetActive(false);
            // Each state gets one frame to settle, and the second frame is the one kept.
            TestScene.RenderFrame(rt);
            var straight = TestScene.RenderFrame(rt);
            brush.SetActive(true);
            TestScene.RenderFrame(rt);
            var bent = TestScene.RenderFrame(rt);
            // The first three components are the displacement camera's position and the last is
            // its orthographic size, as set in Patch.
            Assert.Equal(new Vector4(0, 10, 0, 2.5f), displacement.DisplaceParam);
            var at = new Vector3(0.6f, 0.15f, 0.4f);
            // The brush is 1.6 wide around (0.6, 0.4), so it spans x from -0.2 to 1.4 and z from
            // -0.4 to 1.2. This point is its mirror image in both axes, and the next one lies well
            // to the side.
            var mirror = new Vector3(-0.6f, 0.15f, -0.4f);
            var away = new Vector3(-1.4f, 0.15f, 1.4f);
            return (straight, bent,
                (Coverage(straight, cam, at, 4), Coverage(bent, cam, at, 4)),
                (Coverage(straight, cam, mirror, 4), Coverage(bent, cam, mirror, 4)),
                (Coverage(straight, cam, away, 4), Coverage(bent, cam, away, 4)));
        });
        // Flattened and pushed apart over the brush: much less grass stands there.
        Assert.True(here.Item2 < here.Item1 * 0.6, $"over the brush: {here.Item1} → {here.Item2}");
        // The mirrored spot may change by a tenth, so 50 pixels may become 45 to 55. The far spot
        // has to match exactly.
        Assert.True(Math.Abs(mirrored.Item2 - mirrored.Item1) <= mirrored.Item1 * 0.1, $"mirrored spot: {mirrored.Item1} → {mirrored.Item2}");
        Assert.Equal(far.Item1, far.Item2);
        ImageAssert.Matches(straight, "grass-straight", 6);
        ImageAssert.Matches(bent, "grass-bent", 6);
    }

    [GpuFact]
    public void A_cutter_brush_cuts_the_grass_along_its_path_and_the_cut_stays()
    {
        var (before, first, later, track) = _gpu.Run(() =>
        {
            var (cam, rt, displacement, brush) = Patch();
            // With displacement off, a loss of grass can come only from the cutter.
            displacement.Enabled = false;
            brush.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderCache.Find("Hidden/Lumora/Grass Cutter Brush")!);
            // Layer 28 is drawn by the cutter camera alone: the displacement camera's mask does
            // not contain it, and the main camera's mask drops it below.
            brush.Layer = 28;
            brush.Transform.LocalScale = new Vector3(1f);
            cam.CullingMask &= ~LayerUtil.GetMask(28);
            var cutGo = new GameObject("cutter");
            cutGo.Transform.Position = new Vector3(0, 10, 0);
            var cc = cutGo.AddComponent<Camera>();
            cc.Orthographic = true;
            cc.OrthographicSize = 2.5f;
            cc.CullingMask = LayerUtil.GetMask(28);
            cc.ClearFlags = CameraClearFlags.SolidColor;
            cc.BackgroundColor = new Color(0, 0, 0, 0);
            cc.Depth = -4;
            var cutter = cutGo.AddComponent<GrassCutter>();
            cutter.textureSize = 64;
            cutter.height = 0.02f;
            var spot = new Vector3(0.6f, 0.15f, 0.4f);
            var other = new Vector3(-0.8f, 0.15f, 0.4f);
            brush.SetActive(false);
            TestScene.RenderFrame(rt);
            var before = TestScene.RenderFrame(rt);
            brush.SetActive(true);
            TestScene.RenderFrame(rt);
            var first = TestScene.RenderFrame(rt);
            // The brush moves on: the first spot stays cut, the new one is cut too.
            brush.Transform.Position = new Vector3(-0.8f, 0, 0.4f);
            TestScene.RenderFrame(rt);
            var later = TestScene.RenderFrame(rt);
            return ((Coverage(before, cam, spot, 4), Coverage(before, cam, other, 4)), Coverage(first, cam, spot, 4), (Coverage(later, cam, spot, 4), Coverage(later, cam, other, 4)), later);
        });
        // Cut blades drop to the cut height; what still shows there is grass behind the cut disc.
        Assert.True(first < before.Item1 * 0.7, $"cut spot: {before.Item1} → {first}");
        // Two pixels of slack: a first count of 20 allows up to 22 after the brush has left.
        Assert.True(later.Item1 <= first + 2, $"the first cut grew back: {first} → {later.Item1}");
        // Compared with this spot's own count before cutting, since the two places need not show
        // the same amount of grass.
        Assert.True(later.Item2 < before.Item2 * 0.7, $"second spot: {before.Item2} → {later.Item2}");
        // This is the last frame, so the reference holds both cuts.
        ImageAssert.Matches(track, "grass-cut", 6);
    }
}
