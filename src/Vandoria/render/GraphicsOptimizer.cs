/*
 * Cuts a scene's draw calls along two independent paths. StaticBatchingCombine collects the
 * eligible meshes, works out through LayoutBits which vertex channels their users need, strips the
 * rest, batches objects with equal layouts and ends in AddLODs. OptimizeGrass first removes its
 * earlier output, then sorts painted quads by material and lightmap, cuts each group with
 * SplitParts, bakes each run in GetCombinedMeshes and wraps it in a new inactive object. The only
 * state kept between calls is the table of replacement grass shaders.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Prepares a loaded scene for cheap drawing: static meshes are batched by the vertex channels their shaders
/// need (unneeded normals and tangents stripped first), and the many small painted grass quads are merged
/// into a few world-space meshes per material and lightmap with the lightmap transform baked into uv2.
/// </summary>
public static class GraphicsOptimizer
{
    /// <summary>
    /// The layout values are single bits that are combined by OR: colours, normals and uv2 together
    /// give 1 + 2 + 16 = 19. The sum serves as the grouping key and as the name of the batch root.
    /// </summary>
    public const int Layout_Color = 1;
    public const int Layout_Normal = 2;
    public const int Layout_Tangent = 4;
    public const int Layout_UV1 = 8;
    public const int Layout_UV2 = 16;

    /// <summary>Vertices per combined grass mesh at most (16-bit index range, with room to spare).</summary>
    public const int MaxGrassVertices = 20000;

    public const string CombinedGrassName = "__CombinedMeshes__";

    /// <summary>
    /// Objects on other layers are passed over by StaticBatchingCombine.
    /// </summary>
    public static readonly int combineLayerMask = LayerUtil.GetMask(LayerUtil.Default) | LayerUtil.GetMask(LayerUtil.Scene) | LayerUtil.GetMask(LayerUtil.Reflect);

    /// <summary>
    /// Null until the first OptimizeGrass. An entry's value can itself be null, when the combined
    /// shader could not be found.
    /// </summary>
    private static Dictionary<string, Shader?>? _replacementShaders;

    /// <summary>
    /// One per distinct shared mesh: the union of the channels needed by its collected users, and
    /// those users' objects.
    /// </summary>
    public sealed class MeshInfo
    {
        public int layout;
        public readonly List<GameObject> gameObjects = new();
    }

    /// <summary>
    /// One painted quad as GetCombinedMeshes needs it: the mesh, its placement in the world, and
    /// the lightmap scale (X, Y) and offset (Z, W).
    /// </summary>
    public sealed class CombineInfo
    {
        public Mesh _mesh = null!;
        public Matrix4x4 _matrix;
        public Vector4 _lightmapTilingOffset;
    }

    /// <summary>
    /// A run of consecutive entries. SplitParts fills _maxVertices with the exact vertex total of
    /// the run, not with a limit, and GetCombinedMeshes sizes its arrays by it.
    /// </summary>
    public readonly record struct CombinePart(int _startIndex, int _length, int _maxVertices);

    /// <summary>Batches the static meshes under <paramref name="rootGo"/> by vertex layout, then registers its distance culling.</summary>
    public static void StaticBatchingCombine(GameObject rootGo)
    {
        ArgumentNullException.ThrowIfNull(rootGo);
        var filters = rootGo.GetComponentsInChildren<MeshFilter>();
        if (filters.Count > 0)
        {
            var meshes = new Dictionary<Mesh, MeshInfo>();
            foreach (var filter in filters)
            {
                var mesh = filter.SharedMesh;
                var go = filter.GameObject;
                if (mesh == null || !mesh.IsReadable) continue;
                if (!LayerUtil.Contains(combineLayerMask, go.Layer) || go.CompareTag("NotCombine")) continue;
                var renderer = go.GetComponent<MeshRenderer>();
                var material = renderer == null ? null : renderer.SharedMaterial;
                if (renderer == null || material == null) continue;
                if (!meshes.TryGetValue(mesh, out var info))
                {
                    info = new MeshInfo();
                    // Colours depend on the mesh alone, so this bit is settled when the mesh is
                    // first met; the other bits depend on each user's lightmap and shader.
                    if (mesh.HasColors) info.layout |= Layout_Color;
                    meshes.Add(mesh, info);
                }
                // Needs add up over the users. For a mesh with normals, tangents and uv2, a
                // lightmapped user with a plain shader gives 16, and a later user without a
                // lightmap adds 2 and 4, making 22.
                info.layout |= LayoutBits(info.layout, mesh, renderer.LightmapIndex >= 0, material.Shader.Name);
                info.gameObjects.Add(go);
            }
            var groups = new Dictionary<int, List<GameObject>>();
            // A separate pass, because a channel may be stripped only once every collected user of
            // the mesh has added its needs; stripping in the first loop could remove normals that
            // a later object requires.
            foreach (var (mesh, info) in meshes)
            {
                if ((info.layout & Layout_Normal) == 0 && mesh.HasNormals) mesh.Normals = null!;
                if ((info.layout & Layout_Tangent) == 0 && mesh.HasTangents) mesh.Tangents = null!;
                if (!groups.TryGetValue(info.layout, out var list)) groups[info.layout] = list = new();
                list.AddRange(info.gameObjects);
            }
            foreach (var (layout, objects) in groups)
            {
                // A single object has nothing to be merged with, so it keeps its own mesh.
                if (objects.Count < 2) continue;
                var batchRoot = new GameObject(layout.ToString(System.Globalization.CultureInfo.InvariantCulture)) { HideFlags = HideFlags.HideAndDontSave };
                batchRoot.Transform.SetParent(rootGo.Transform, false);
                // The renderer cannot be missing here, since objects without one were left out
                // when the list was built.
                StaticBatcher.Combine(objects.Select(o => o.GetComponent<MeshRenderer>()!), batchRoot);
            }
        }
        // Runs even when the root holds no meshes, so distance culling is set up either way.
        AddLODs(rootGo);
    }

    /// <summary>The bits one more user of a mesh adds to <paramref name="layout"/>.</summary>
    public static int LayoutBits(int layout, Mesh mesh, bool lightmapped, string shaderName)
    {
        int bits = 0;
        // Without a lightmap, each of these channels that the mesh has is kept, whatever the
        // shader is.
        if (!lightmapped)
        {
            if ((layout & Layout_Normal) == 0 && mesh.HasNormals) bits |= Layout_Normal;
            if ((layout & Layout_Tangent) == 0 && mesh.HasTangents) bits |= Layout_Tangent;
            if ((layout & Layout_UV2) == 0 && mesh.HasUv(1)) bits |= Layout_UV2;
            return bits;
        }
        // A lightmapped user needs uv2 for its lightmap coordinates, so the bit is returned
        // without asking the mesh.
        bits |= Layout_UV2;
        const int normalAndTangent = Layout_Normal | Layout_Tangent;
        // Only the normal-map shaders make a lightmapped object keep normals and tangents, and
        // they are requested as a pair: layout 0 gives 16 + 2 + 4 = 22, whereas another shader
        // gives 16.
        if ((layout & normalAndTangent) != normalAndTangent && shaderName.StartsWith("Lumora/Normalmap/", StringComparison.Ordinal))
            bits |= normalAndTangent;
        return bits;
    }

    /// <summary>Turns per-layer culling off on "NormCamera" and gives its distance culler the scene's culled objects.</summary>
    public static void AddLODs(GameObject rootGo)
    {
        var camGo = GameObject.Find("NormCamera");
        var camera = camGo == null ? null : camGo.GetComponent<Camera>();
        if (camGo == null || camera == null) return;
        var distances = camera.LayerCullDistances;
        Array.Clear(distances);
        // Assigned back so that the cleared distances take effect even if the property handed out
        // a copy.
        camera.LayerCullDistances = distances;
        var manager = camGo.GetComponent<RenderManager>();
        if (manager == null) return;
        manager.AddLOD(rootGo.GetComponentsInChildren<DistanceLOD>().ToArray());
        manager.AddLODGroups(rootGo.GetComponentsInChildren<DistanceLODGroup>().ToArray());
    }

    /// <summary>Replaces earlier combined grass under <paramref name="root"/> by a fresh combination of its painted grass.</summary>
    public static void OptimizeGrass(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Inactive objects must be included because MakeCombinedObject leaves its objects switched
        // off; otherwise old grass would be missed and a second run would add a duplicate set.
        foreach (var old in root.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true))
        {
            var go = old.GameObject;
            var filter = go.GetComponent<MeshFilter>();
            // The mesh and the material below were made for this one object, so they are destroyed
            // along with it instead of being left without an owner.
            if (filter != null) EngineObject.DestroyImmediate(filter.SharedMesh);
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer != null) EngineObject.DestroyImmediate(renderer.SharedMaterial);
            EngineObject.DestroyImmediate(go);
        }
        InitReplacementGrassShaders();
        CombineGrassMeshes(root);
    }

    private static void InitReplacementGrassShaders()
    {
        // The shaders are looked up once; a failed lookup is remembered too, until Reset.
        if (_replacementShaders != null) return;
        _replacementShaders = new(StringComparer.Ordinal)
        {
            ["Lumora/Nature/Grass (Transparent Cutout)"] = ShaderCache.Find("Hidden/Lumora/Nature/CombinedGrass (Transparent Cutout)"),
            ["Lumora/Nature/Grass (Transparent)"] = ShaderCache.Find("Hidden/Lumora/Nature/CombinedGrass (Transparent)"),
        };
    }

    /// <summary>
    /// Null means either that the name has no entry or that its combined shader was not found;
    /// MakeCombinedObject treats both alike.
    /// </summary>
    private static Shader? GetReplacementShader(string name) =>
        _replacementShaders != null && _replacementShaders.TryGetValue(name, out var s) ? s : null;

    private static void CombineGrassMeshes(GameObject root)
    {
        // The quads' lightmap coordinates are baked into uv2, so there is nothing to build without
        // lightmaps.
        if (LightmapSettings.Count == 0)
        {
            Log.Warning("Grass Combing need the baked lightmaps!...没有烘焙图");
            return;
        }
        // Insertion order of both levels is kept, so the result does not depend on hashing.
        var table = new List<(Material Material, List<(int Lightmap, List<MeshFilter> Filters)> ByLightmap)>();
        foreach (var detail in root.GetComponentsInChildren<DetailInfo>())
        {
            var go = detail.GameObject;
            var filter = go.GetComponent<MeshFilter>();
            var renderer = go.GetComponent<MeshRenderer>();
            var material = renderer == null ? null : renderer.SharedMaterial;
            if (filter == null || renderer == null || material == null) continue;
            int lightmap = renderer.LightmapIndex;
            // One quad without a lightmap ends the whole combination. Objects are created only
            // after this loop, so no partial result is left; a wrong vertex count, by contrast,
            // skips just that quad.
            if (lightmap < 0)
            {
                L.LogError("Invalid lightmap index: " + go.Name);
                return;
            }
            var mesh = filter.SharedMesh;
            // GetCombinedMeshes reserves 6 indices per 4 vertices, which suits one quad (4
            // vertices) or two (8), so other meshes are kept out.
            if (mesh == null || (mesh.VertexCount != 4 && mesh.VertexCount != 8))
            {
                L.LogError("Invalid grass mesh: " + go.Name);
                continue;
            }
            int m = table.FindIndex(e => e.Material == material);
            if (m < 0) { table.Add((material, new())); m = table.Count - 1; }
            var byLightmap = table[m].ByLightmap;
            int l = byLightmap.FindIndex(e => e.Lightmap == lightmap);
            if (l < 0) { byLightmap.Add((lightmap, new())); l = byLightmap.Count - 1; }
            byLightmap[l].Filters.Add(filter);
        }
        foreach (var (material, byLightmap) in table)
            foreach (var (lightmap, filters) in byLightmap)
            {
                // Every entry of this array shares one material and one lightmap, which is what
                // allows them to become a single mesh.
                var combine = new CombineInfo[filters.Count];
                for (int i = 0; i < filters.Count; i++)
                    combine[i] = new CombineInfo
                    {
                        _mesh = filters[i].SharedMesh!,
                        _matrix = filters[i].Transform.LocalToWorldMatrix,
                        _lightmapTilingOffset = filters[i].GetComponent<MeshRenderer>()!.LightmapScaleOffset,
                    };
                foreach (var part in SplitParts(combine))
                    MakeCombinedObject(root, material, lightmap, GetCombinedMeshes(combine, part._startIndex, part._length, part._maxVertices));
            }
    }

    /// <summary>Consecutive runs of meshes of at most <see cref="MaxGrassVertices"/> vertices together.</summary>
    public static List<CombinePart> SplitParts(IReadOnlyList<CombineInfo> combine)
    {
        // With 5001 quads of 4 vertices, the run closes at i = 5000, where 20000 + 4 exceeds the
        // limit. The parts are (0, 5000, 20000) and (5000, 1, 4).
        var parts = new List<CombinePart>();
        int start = 0, total = 0;
        for (int i = 0; i < combine.Count; i++)
        {
            int n = combine[i]._mesh.VertexCount;
            // The second condition prevents an empty part: a mesh that is over the limit by itself
            // still becomes a run of one.
            if (total + n > MaxGrassVertices && i > start)
            {
                parts.Add(new CombinePart(start, i - start, total));
                start = i;
                total = n;
            }
            else total += n;
        }
        // Adds the run still open at the end; an empty list yields no parts.
        if (combine.Count > start) parts.Add(new CombinePart(start, combine.Count - start, total));
        return parts;
    }

    private static void MakeCombinedObject(GameObject root, Material source, int lightmap, Mesh mesh)
    {
        var go = new GameObject(CombinedGrassName) { HideFlags = HideFlags.NotEditable, Layer = LayerUtil.Vegetation };
        go.AddComponent<CombinedGrassMesh>().lightmapIndex = lightmap;
        // The vertices are already in world space, so the object has to keep its untouched world
        // pose under the root; taking on the root's transform would move the grass a second time.
        go.Transform.SetParent(root.Transform, true);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.LightmapIndex = lightmap;
        var replacement = GetReplacementShader(source.Shader.Name);
        if (replacement == null) L.LogError("No combined grass shader for " + source.Shader.Name + ": " + source.Name);
        // A new material for each object, since it carries that object's lightmap and is destroyed
        // with it later. If no replacement exists, the painted grass's own shader is used after
        // the error is logged.
        var material = new Material(replacement ?? source.Shader) { Name = source.Name, MainTexture = source.MainTexture };
        material.SetTexture(ShaderID.LightMap, LightmapSettings.ColorAt(lightmap));
        material.SetFloat(ShaderID.Cutoff, source.GetFloat(ShaderID.Cutoff));
        material.SetColor(ShaderID.IllumColor, source.GetColor(ShaderID.IllumColor));
        renderer.SharedMaterial = material;
        // Combined grass starts hidden and appears only when something activates it.
        go.SetActive(false);
    }

    /// <summary>One world-space mesh of entries [<paramref name="startIndex"/>, +<paramref name="length"/>), uv2 = uv × lightmap scale + offset.</summary>
    public static Mesh GetCombinedMeshes(IReadOnlyList<CombineInfo> combine, int startIndex, int length, int maxVertices)
    {
        // The arrays have exactly maxVertices elements, so it must be the vertex total of the run:
        // a smaller value overruns them, a larger one leaves unused vertices at the origin.
        var positions = new Vector3[maxVertices];
        var colors = new Color[maxVertices];
        var uv = new Vector2[maxVertices];
        var uv2 = new Vector2[maxVertices];
        // 4 vertices reserve 6 indices, 8 reserve 12, and a full part of 20000 reserves 30000.
        var triangles = new int[maxVertices / 2 * 3];
        // The next free vertex and index positions. Each mesh's indices are shifted by o, so index
        // 2 of the second 4-vertex quad becomes 6.
        int o = 0, t = 0;
        for (int i = startIndex; i < startIndex + length; i++)
        {
            var info = combine[i];
            var mesh = info._mesh;
            var tris = mesh.Triangles;
            // Written only where they fit: a 4-vertex quad has 6 indices, so 6 per 4 vertices fill the array.
            for (int j = 0; j < tris.Length && t + j < triangles.Length; j++) triangles[t + j] = tris[j] + o;
            var verts = mesh.Vertices;
            var cols = mesh.Colors;
            var uvs = mesh.Uv;
            var st = info._lightmapTilingOffset;
            for (int j = 0; j < verts.Length; j++)
            {
                positions[o + j] = Vector3.Transform(verts[j], info._matrix);
                // A mesh without colours gets white, and one without uv gets zero, so that all
                // channels have one value per vertex.
                colors[o + j] = j < cols.Length ? cols[j] : Color.White;
                var u = j < uvs.Length ? uvs[j] : Vector2.Zero;
                uv[o + j] = u;
                // With scale (0.5, 0.5) and offset (0.25, 0), uv (1, 1) becomes (0.75, 0.5).
                // Merged quads share one renderer, so their separate lightmap transforms have to
                // be applied here.
                uv2[o + j] = new Vector2(u.X * st.X + st.Z, u.Y * st.Y + st.W);
            }
            o += verts.Length;
            t += tris.Length;
        }
        var combined = new Mesh("CombinedMesh") { Vertices = positions, Colors = colors, Uv = uv, Uv2 = uv2 };
        // Set after the vertices, because the indices refer to them.
        combined.Triangles = triangles;
        return combined;
    }

    /// <summary>
    /// Forgets the shaders found so far, so the next OptimizeGrass looks them up again.
    /// </summary>
    internal static void Reset() => _replacementShaders = null;
}
