/*
 * Exercises GraphicsOptimizer, which merges painted grass quads into large meshes, batches static
 * objects by vertex layout and registers distance culling, together with the vegetation setup and
 * the painting tool's defaults. The grass tests build objects with Quad, GrassMaterial and
 * Painted, run OptimizeGrass and fetch the result with Combined; the batching test uses Static and
 * Full instead. Lightmaps are global state that OptimizeGrass reads, so they must be set after
 * Start() and before combining. The tests for splitting and for the second uv call the inner steps
 * directly, without a scene.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class GraphicsOptimizerTests
{
    /// <summary>
    /// Shared by the tests and compared by reference, to prove that a material points at this very
    /// texture.
    /// </summary>
    private static readonly Texture2D LightmapTexture = new(4, 4) { Name = "lm0" };

    /// <summary>
    /// Builds unit quads stacked along z, four vertices each. A count that is no multiple of four
    /// leaves stray vertices without triangles: 5 gives one quad and one loose vertex, which the
    /// optimizer rejects as grass.
    /// </summary>
    private static Mesh Quad(int vertices = 4)
    {
        var v = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var colors = new Color[vertices];
        for (int i = 0; i < vertices; i++)
        {
            // Integer division walks the corners: vertices 0 to 3 give (0,0), (1,0), (0,1), (1,1)
            // at z = 0, and vertex 4 starts the next quad at z = 1.
            v[i] = new Vector3(i % 2, i / 2 % 2, i / 4);
            uv[i] = new Vector2(i % 2, i / 2 % 2);
            colors[i] = new Color(0.5f, 1, 0.25f, 1);
        }
        var mesh = new Mesh("quad") { Vertices = v, Uv = uv, Colors = colors };
        var tris = new List<int>();
        // The condition q + 3 < vertices skips an incomplete last quad, so no index points past
        // the vertex array.
        for (int q = 0; q + 3 < vertices; q += 4) tris.AddRange([q, q + 2, q + 1, q, q + 3, q + 2]);
        mesh.Triangles = tris.ToArray();
        return mesh;
    }

    /// <summary>
    /// Cutoff and illumination colour get distinctive values, so a combined material that failed to
    /// copy them would show it.
    /// </summary>
    private static Material GrassMaterial()
    {
        var m = new Material(ShaderCache.Find("Lumora/Nature/Grass (Transparent Cutout)")!) { Name = "meadow", MainTexture = new Texture2D(2, 2) { Name = "blades" } };
        m.SetFloat(ShaderID.Cutoff, 0.3f);
        m.SetColor(ShaderID.IllumColor, new Color(0.1f, 0.2f, 0.3f, 1));
        return m;
    }

    /// <summary>
    /// The scale and offset are nullable because a non-zero vector cannot be a default argument;
    /// null becomes (1, 1, 0, 0), which leaves the lightmap uv unchanged. A lightmap of -1 makes an
    /// unlit quad.
    /// </summary>
    private static GameObject Painted(GameObject root, Mesh mesh, Material material, Vector3 at, int lightmap = 0, Vector4? scaleOffset = null)
    {
        var go = new GameObject("grass");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.LightmapIndex = lightmap;
        r.LightmapScaleOffset = scaleOffset ?? new Vector4(1, 1, 0, 0);
        go.AddComponent<DetailInfo>();
        return go;
    }

    /// <summary>
    /// Returns the messages logged during the call as "Type: message", without plain Log entries.
    /// The handler is removed in a finally block, so a throwing action does not leave it attached
    /// for later tests.
    /// </summary>
    private static List<string> CaptureLog(Action run)
    {
        var log = new List<string>();
        void Capture(string message, string stack, LogType type)
        {
            if (type != LogType.Log) log.Add(type + ": " + message);
        }
        Log.MessageReceived += Capture;
        try { run(); }
        finally { Log.MessageReceived -= Capture; }
        return log;
    }

    /// <summary>
    /// Combined objects are created inactive, so a search that skipped inactive children would come
    /// back empty.
    /// </summary>
    private static List<CombinedGrassMesh> Combined(GameObject root) => root.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true);

    [Fact]
    public void Five_thousand_and_one_quads_make_two_inactive_meshes_of_20000_and_4_vertices_with_a_copied_material()
    {
        Start();
        // The texture sits at index 1 behind an empty entry, so using the wrong index would show
        // up as a missing lightmap.
        LightmapSettings.Lightmaps = [new LightmapData(), new LightmapData { LightmapColor = LightmapTexture }];
        var root = new GameObject("vegetation");
        root.Transform.Position = new Vector3(100, 0, 0);
        var quad = Quad();
        var material = GrassMaterial();
        // 5001 quads of 4 vertices make 20004, four over the limit of 20000, so the last quad must
        // open a second mesh.
        for (int i = 0; i < 5001; i++) Painted(root, quad, material, new Vector3(i, 0, 0), lightmap: 1);

        GraphicsOptimizer.OptimizeGrass(root);

        var combined = Combined(root);
        Assert.Equal([20000, 4], combined.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount));
        // Six indices per quad: 5000 x 6 = 30000, then 6 for the single quad.
        Assert.Equal([30000, 6], combined.Select(c => c.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length));
        foreach (var c in combined)
        {
            var go = c.GameObject;
            Assert.False(go.ActiveSelf);
            Assert.Equal("__CombinedMeshes__", go.Name);
            Assert.Equal(LayerUtil.Vegetation, go.Layer);
            Assert.Equal(1, c.lightmapIndex);
            // The identity matrix holds although the root stands at x = 100, because the vertices
            // already carry world positions; any transform here would be applied on top of them.
            Assert.Equal(Matrix4x4.Identity, go.Transform.LocalToWorldMatrix);
            var r = go.GetComponent<MeshRenderer>()!;
            Assert.Equal(1, r.LightmapIndex);
            // The renderer keeps the neutral scale and offset because the quads' own values are
            // baked into the second uv; another scale here would apply them twice.
            Assert.Equal(new Vector4(1, 1, 0, 0), r.LightmapScaleOffset);
            var m = r.SharedMaterial!;
            // The material must be a new one with the combined shader, while name, textures,
            // cutoff and colour come from the painted material, which is left as it was.
            Assert.NotSame(material, m);
            Assert.Equal("Hidden/Lumora/Nature/CombinedGrass (Transparent Cutout)", m.Shader.Name);
            Assert.Equal("meadow", m.Name);
            Assert.Same(material.MainTexture, m.MainTexture);
            Assert.Same(LightmapTexture, m.GetTexture(ShaderID.LightMap));
            Assert.Equal(0.3f, m.GetFloat(ShaderID.Cutoff));
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), m.GetColor(ShaderID.IllumColor));
        }
        // World space: the last quad sits at local x 5000 under a root at x 100; its indices start at 0 in the second mesh.
        var second = combined[1].GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(new Vector3(5100, 0, 0), second.Vertices[0]);
        Assert.Equal([0, 2, 1, 0, 3, 2], second.Triangles);
        Assert.Equal(new Color(0.5f, 1, 0.25f, 1), second.Colors[3]);
        // The painted objects stay; running again replaces the result instead of adding to it.
        Assert.Equal(5001, root.GetComponentsInChildren<DetailInfo>().Count);
        // Kept before the second run, to show that the old mesh itself is destroyed and not merely
        // detached.
        var old = combined[0].GetComponent<MeshFilter>()!.SharedMesh!;
        GraphicsOptimizer.OptimizeGrass(root);
        Assert.True(old.IsDestroyed);
        Assert.Equal(2, Combined(root).Count);
    }

    /// <summary>
    /// The expected value is uv x scale + offset per axis. In the first row u = 1 x 0.5 + 0.25 =
    /// 0.75 and v = 1 x 0.5 + 0 = 0.5; in the third u = 1 x 0.1 + 0.3 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.25f, 0f, 1f, 1f, 0.75f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f, 0f, 0f, 0f, 0.25f, 0f)]
    [InlineData(0.1f, 0.2f, 0.3f, 0.4f, 1f, 0.5f, 0.4f, 0.5f)]
    public void The_second_uv_carries_the_lightmap_scale_and_offset(float sx, float sy, float ox, float oy, float u, float v, float u2, float v2)
    {
        var mesh = new Mesh("q") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.One, new Vector3(0, 1, 0)], Uv = [new(u, v), new(0, 0), new(1, 0), new(0, 1)] };
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        // The last three arguments are the first entry, the number of entries and their total
        // vertex count, the same triple that SplitParts returns for a part.
        var combined = GraphicsOptimizer.GetCombinedMeshes([new GraphicsOptimizer.CombineInfo { _mesh = mesh, _matrix = Matrix4x4.Identity, _lightmapTilingOffset = new Vector4(sx, sy, ox, oy) }], 0, 1, 4);
        var got = combined.Uv2[0];
        Assert.Equal(u2, got.X, 5);
        Assert.Equal(v2, got.Y, 5);
        // The first uv must come through unscaled, since only the second one addresses the
        // lightmap.
        Assert.Equal(new Vector2(u, v), combined.Uv[0]);
    }

    [Fact]
    public void Parts_close_before_the_mesh_that_would_pass_20000_vertices()
    {
        var four = new GraphicsOptimizer.CombineInfo { _mesh = Quad() };
        var eight = new GraphicsOptimizer.CombineInfo { _mesh = Quad(8) };
        // 4999 quads (19996) + an eight (20004 > 20000): the eight starts the second part.
        var list = Enumerable.Repeat(four, 4999).Append(eight).Append(four).ToList();
        // The second part starts at entry 4999 and holds the eight and the last four, 12 vertices
        // in all. A mesh is never divided between parts.
        Assert.Equal([new(0, 4999, 19996), new(4999, 2, 12)], GraphicsOptimizer.SplitParts(list));
        // Exactly 20000 stays in one part.
        Assert.Equal([new(0, 5000, 20000)], GraphicsOptimizer.SplitParts(Enumerable.Repeat(four, 5000).ToList()));
    }

    [Fact]
    public void Combination_refuses_without_lightmaps_stops_at_an_unlit_quad_and_leaves_out_odd_meshes()
    {
        Start();
        var root = new GameObject("vegetation");
        var material = GrassMaterial();
        Painted(root, Quad(), material, Vector3.Zero);
        // No lightmaps have been assigned yet, so the run ends with a warning and creates nothing.
        var log = CaptureLog(() => GraphicsOptimizer.OptimizeGrass(root));
        Assert.Equal(["Warning: Grass Combing need the baked lightmaps!...没有烘焙图"], log);
        Assert.Empty(Combined(root));

        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = LightmapTexture }];
        var odd = Painted(root, Quad(5), material, Vector3.One);
        odd.Name = "five";
        Painted(root, Quad(8), material, Vector3.One);
        log = CaptureLog(() => GraphicsOptimizer.OptimizeGrass(root));
        Assert.Equal(["Error: Invalid grass mesh: five"], log);
        // The quad of 4 and the mesh of 8 are combined into 12 vertices; the one with 5 is
        // reported and skipped without stopping the run. Any multiple of four is accepted, not
        // just a single quad.
        Assert.Equal(12, Combined(root).Single().GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);

        // One quad without a lightmap abandons everything, after the old result was removed.
        Painted(root, Quad(), material, Vector3.One, lightmap: -1).Name = "unlit";
        log = CaptureLog(() => GraphicsOptimizer.OptimizeGrass(root));
        // Contains rather than an exact list, because the object "five" is still under the root
        // and may be reported as well.
        Assert.Contains("Error: Invalid lightmap index: unlit", log);
        Assert.Empty(Combined(root));
    }

    [Fact]
    public void Vegetation_setup_links_lightmaps_and_shows_combined_grass_by_quality()
    {
        Start();
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = LightmapTexture }];
        var root = new GameObject("vegetation");
        var material = GrassMaterial();
        var painted = Painted(root, Quad(), material, Vector3.Zero);
        painted.IsStatic = true;
        GraphicsOptimizer.OptimizeGrass(root);
        var grass = Combined(root).Single();
        var combinedMaterial = grass.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The lightmap link is cut by hand, so finding it again after a frame proves that
        // VegetationSetup restored it.
        combinedMaterial.SetTexture(ShaderID.LightMap, null);
        root.AddComponent<VegetationSetup>();
        // The static flag is dropped as soon as the component is added, before any frame runs.
        Assert.False(painted.IsStatic);
        Frame();
        Assert.Same(LightmapTexture, combinedMaterial.GetTexture(ShaderID.LightMap));
        Assert.True(grass.GameObject.ActiveSelf);
        // Changing the quality hides the grass at once; no frame is run in between.
        VegetationQuality.QualityLevel = VegetationQuality.Quality.Low;
        Assert.False(grass.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a static object for batching. A lightmap of -1 means it is not lightmapped, which
    /// changes the vertex channels its mesh has to keep.
    /// </summary>
    private static GameObject Static(string name, Mesh mesh, Material material, int layer = 0, int lightmap = -1, GameObject? parent = null)
    {
        var go = new GameObject(name) { Layer = layer, IsStatic = true };
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.LightmapIndex = lightmap;
        return go;
    }

    /// <summary>
    /// Fills in colours, tangents and a second uv, so a channel missing after batching was stripped
    /// by the optimizer and not absent from the start.
    /// </summary>
    private static Mesh Full()
    {
        var mesh = PrimitiveMeshes.Cube();
        mesh.Colors = Enumerable.Repeat(new Color(1, 1, 1, 1), mesh.VertexCount).ToArray();
        mesh.RecalculateTangents();
        mesh.Uv2 = mesh.Uv;
        return mesh;
    }

    /// <summary>
    /// A layout is a sum of bits: colour is 1, normal and tangent together 6, uv2 16. That gives 23
    /// for all of them, 17 for colour with uv2, and 22 for normal, tangent and uv2 without colour.
    /// </summary>
    [Fact]
    public void Static_batching_groups_by_the_layout_all_users_of_a_mesh_need()
    {
        Start();
        var diffuse = new Material(ShaderCache.Find("Lumora/Diffuse")!);
        var normalmap = new Material(ShaderCache.Find("Lumora/Normalmap/Diffuse")!);
        var root = new GameObject("scene");
        // One mesh, a lit and a lightmapped user: colour + normal + tangent + uv2 = 23, both in one batch.
        var shared = Full();
        var lit = Static("lit", shared, diffuse, LayerUtil.Scene, parent: root);
        // Its layer and its needs differ from the lit object's, but both use the same mesh, so the
        // mesh must keep what either needs and neither layer nor lightmap splits the batch.
        var baked = Static("baked", shared, diffuse, LayerUtil.Reflect, lightmap: 0, parent: root);
        // Lightmapped only, plain shader: normals and tangents are stripped (layout 17 = colour + uv2).
        var plain = Full();
        Static("plain a", plain, diffuse, lightmap: 0, parent: root);
        Static("plain b", plain, diffuse, lightmap: 0, parent: root);
        // Lightmapped with a normal-mapped shader: keeps normals and tangents even without its own (layout 22).
        var bare = new Mesh("bare") { Vertices = shared.Vertices, Triangles = shared.Triangles };
        var alone = Static("alone", bare, normalmap, lightmap: 0, parent: root);
        // Left out: another layer, the "NotCombine" tag, no material.
        var vegetation = Static("vegetation", Full(), diffuse, LayerUtil.Vegetation, parent: root);
        var tagged = Static("tagged", Full(), diffuse, parent: root);
        // The tag alone must keep this object out; its mesh and material would otherwise qualify.
        tagged.Tag = "NotCombine";
        Static("bare renderer", Full(), null!, parent: root);

        GraphicsOptimizer.StaticBatchingCombine(root);

        // Batch roots are recognised by their hide flags and named after their layout.
        // ToDictionary throws on a repeated name, so this also checks that a layout has only one
        // root.
        var batchRoots = root.Transform.Children.Select(t => t.GameObject).Where(g => g.HideFlags == HideFlags.HideAndDontSave).ToDictionary(g => g.Name);
        Assert.Equal(["17", "23"], batchRoots.Keys.Order());
        // Channels are stripped from the source mesh itself, so a mesh must keep whatever any of
        // its batched users needs.
        Assert.True(shared.HasNormals && shared.HasTangents);
        Assert.False(plain.HasNormals || plain.HasTangents);
        // The source renderers are switched off once batched; otherwise the objects would be drawn
        // twice.
        Assert.False(lit.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(baked.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotEmpty(batchRoots["23"].GetComponentsInChildren<MeshRenderer>());
        // The single object of its layout is not batched.
        Assert.True(alone.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(22, GraphicsOptimizer.LayoutBits(0, bare, lightmapped: true, "Lumora/Normalmap/Diffuse") | 0);
        Assert.True(vegetation.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(tagged.GetComponent<MeshRenderer>()!.Enabled);
        // An object left out of batching must also keep its mesh whole, normals included.
        Assert.True(vegetation.GetComponent<MeshFilter>()!.SharedMesh!.HasNormals);
    }

    [Fact]
    public void Adding_lods_switches_per_layer_culling_off_and_registers_the_distance_culling()
    {
        Start();
        var root = new GameObject("scene");
        var near = new GameObject("lod");
        near.Transform.SetParent(root.Transform, false);
        near.AddComponent<DistanceLOD>();
        var group = new GameObject("group");
        group.Transform.SetParent(root.Transform, false);
        group.AddComponent<DistanceLODGroup>();
        // Without "NormCamera" nothing happens.
        GraphicsOptimizer.StaticBatchingCombine(root);
        var (cam, manager) = ManagedCamera("NormCamera", Vector3.Zero, Vector3.UnitZ, null);
        // All 32 layers start at 50, so the zeros expected afterwards can only come from AddLODs.
        cam.LayerCullDistances = Enumerable.Repeat(50f, 32).ToArray();
        GraphicsOptimizer.AddLODs(root);
        Assert.All(cam.LayerCullDistances, d => Assert.Equal(0f, d));
        // One entry for the single LOD and one for the group.
        Assert.Equal(2, manager.DistanceCuller.Count);
    }

    [Fact]
    public void The_painting_tools_records_keep_their_defaults_and_mark_the_tool_editor_only()
    {
        Start();
        var prototype = new Vegetation.Prototype();
        Assert.Equal((Vegetation.ShapeMode.Single, 1f, 2f, 1f, 2f, 0.1f), (prototype._shapeMode, prototype._minWidth, prototype._maxWidth, prototype._minHeight, prototype._maxHeight, prototype._noiseSpread));
        Assert.Equal(new Color(0.263f, 0.976f, 0.165f, 1), prototype._healthyColor);
        var tool = new GameObject("painter").AddComponent<VegetationEdit>();
        // A layer mask of -1 has all bits set, so by default the tool is not limited to particular
        // layers.
        Assert.Equal((true, -1, 5f, 5f, 1f), (tool._editMode, tool._layerMask, tool._brushSize, tool._density, tool._scaleInLightmap));
        // The tag is applied while the tool runs, so it is read only after a frame.
        Frame();
        Assert.Equal("EditorOnly", tool.GameObject.Tag);
        // Decoding proves that the embedded images are readable and have the expected square size
        // in pixels.
        foreach (var (png, size) in new[] { (ImageDatas._brushMask, 64), (ImageDatas._noise, 64), (ImageDatas._buttonOn, 12), (ImageDatas._buttonOff, 12) })
        {
            var image = Texture2D.FromImage(png)!;
            Assert.Equal((size, size), (image.Width, image.Height));
        }
        // The corner of the brush mask must be fully transparent.
        Assert.Equal(0, Texture2D.FromImage(ImageDatas._brushMask)!.GetPixel(0, 0).A);
    }
}
