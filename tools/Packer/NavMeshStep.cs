/*
 * Bakes a JSON description of walkable surfaces and obstacles into a navigation mesh asset while a
 * bundle is being packed. The caller asks Handles first and then calls Bake, which reads the
 * settings, feeds the surfaces and boxes to a NavMeshBuilder and returns the built data as bytes.
 * Number, Vec and Vec3 read the JSON values and differ in how they treat missing or misshapen
 * input. Input errors found on the way are reported as a PackException that names the source.
 */
using System.Numerics;
using System.Text.Json;
using Kovel;
using Kovel.Navigation;

namespace Packer;

/// <summary>
/// The navigation-mesh step: a ".navsrc" file (JSON) names the walkable meshes (".mesh" files placed in the
/// world, or flat rectangles), each with an area number, and the obstacle boxes; the step bakes them into a
/// ".navmesh" asset of the same name in the bundle.
/// <code>
/// { "cellSize": 0.5, "agentRadius": 0.3, "agentHeight": 2, "maxStep": 0.4,
///   "walkable": [ { "mesh": "Assets/Models/ground.mesh", "position": [0,0,0], "rotation": [0,90,0], "scale": [1,1,1], "area": 0 },
///                 { "rect": { "center": [0,0,0], "size": [20,20] }, "area": 2 } ],
///   "obstacles": [ { "center": [0,1,0], "size": [2,2,2] } ] }
/// </code>
/// </summary>
public static class NavMeshStep
{
    public const string SourceExtension = ".navsrc";

    /// <summary>
    /// Ignores case, so "A.NAVSRC" is taken too. Bake cuts off the extension by length without
    /// looking, so a path must pass this test first.
    /// </summary>
    public static bool Handles(string rel) => rel.EndsWith(SourceExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The asset name, kind and payload baked from the source; <paramref name="resolve"/> turns content paths into files.</summary>
    public static (string Name, string Kind, byte[] Payload) Bake(string full, string rel, Func<string, string> resolve)
    {
        NavMeshAssets.Register();
        // Folder and base name are kept: the 7 characters of ".navsrc" are dropped and the asset
        // extension is put in their place.
        string name = rel[..^SourceExtension.Length] + NavMeshAssets.Extension;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackException($"'{rel}': a navigation source is a JSON object.");
            var settings = new NavMeshBuildSettings
            {
                CellSize = Number(root, "cellSize", 0.5f),
                AgentRadius = Number(root, "agentRadius", 0.3f),
                AgentHeight = Number(root, "agentHeight", 2f),
                MaxStep = Number(root, "maxStep", 0.4f),
            };
            // Exactly 0.01 is refused as well. The negated form would also refuse NaN, which "<=
            // 0.01f" would let through.
            if (!(settings.CellSize > 0.01f)) throw new PackException($"'{rel}': \"cellSize\" must be above 0.01.");
            var builder = new NavMeshBuilder(settings);
            if (!root.TryGetProperty("walkable", out var walkables) || walkables.ValueKind != JsonValueKind.Array || walkables.GetArrayLength() == 0)
                throw new PackException($"'{rel}': \"walkable\" must list at least one mesh or rectangle.");
            foreach (var w in walkables.EnumerateArray())
            {
                // A missing area is 0, and a fraction is cut towards zero before the range check,
                // so 2.7 becomes 2.
                int area = (int)Number(w, "area", 0);
                if (area is < 0 or > 31) throw new PackException($"'{rel}': area {area} is outside 0 to 31.");
                // "rect" wins when an entry has both; "mesh" and its placement are then ignored.
                if (w.TryGetProperty("rect", out var rect))
                {
                    var size = Vec(rect, "size", 2, rel);
                    builder.AddWalkableRect(Vec3(rect, "center", Vector3.Zero, rel), size[0], size[1], area);
                }
                else if (w.TryGetProperty("mesh", out var meshPath))
                {
                    // A null path becomes "", leaving it to the resolver to refuse. A value that
                    // is not a string throws InvalidOperationException, which is translated at the
                    // end of the method.
                    var file = resolve(meshPath.GetString() ?? "");
                    if (!File.Exists(file)) throw new PackException($"'{rel}': the walkable mesh '{meshPath.GetString()}' does not exist.");
                    var mesh = Kovel.Rendering.Mesh.FromBytes(File.ReadAllBytes(file), meshPath.GetString() ?? "mesh");
                    // System.Numerics multiplies row vectors from the left, so this scales, then
                    // rotates, then moves. With scale 2 and position (10,0,0), the vertex (1,0,0)
                    // lands at (12,0,0); moving first would give (22,0,0).
                    var m = Matrix4x4.CreateScale(Vec3(w, "scale", Vector3.One, rel)) * Matrix4x4.CreateFromQuaternion(Maths.FromEuler(Vec3(w, "rotation", Vector3.Zero, rel)))
                        * Matrix4x4.CreateTranslation(Vec3(w, "position", Vector3.Zero, rel));
                    var verts = mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
                    builder.AddWalkable(verts, mesh.Triangles, area);
                }
                else throw new PackException($"'{rel}': each walkable entry needs \"mesh\" or \"rect\".");
            }
            // Obstacles are optional. A box without "center" sits at the origin, and one without
            // "size" measures 1 on each side.
            if (root.TryGetProperty("obstacles", out var obstacles))
                foreach (var o in obstacles.EnumerateArray())
                    builder.AddObstacle(new Bounds(Vec3(o, "center", Vector3.Zero, rel), Vec3(o, "size", Vector3.One, rel)));
            var data = builder.Build(Path.GetFileNameWithoutExtension(rel));
            if (data.PolygonCount == 0) throw new PackException($"'{rel}': nothing is left to walk on after the obstacles.");
            return (name, NavMeshAssets.Kind, data.ToBytes());
        }
        catch (JsonException e)
        {
            throw new PackException($"'{rel}': malformed JSON: {e.Message}");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or InvalidDataException)
        {
            // Wrong JSON value kinds surface as InvalidOperationException from JsonElement;
            // wrapping them adds the source's path to the message.
            throw new PackException($"'{rel}': {e.Message}");
        }
    }

    /// <summary>
    /// Lenient: a missing property or one of another kind, such as the string "0.5", silently gives
    /// the fallback.
    /// </summary>
    private static float Number(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Strict: the property must be there with exactly count entries. An entry that is not a number
    /// throws in GetSingle, and Bake translates that.
    /// </summary>
    private static float[] Vec(JsonElement e, string name, int count, string rel)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new PackException($"'{rel}': \"{name}\" must be {count} numbers.");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// Only a missing property gives the fallback; one that is present but not three numbers is an
    /// error.
    /// </summary>
    private static Vector3 Vec3(JsonElement e, string name, Vector3 fallback, string rel)
    {
        if (!e.TryGetProperty(name, out _)) return fallback;
        var a = Vec(e, name, 3, rel);
        return new Vector3(a[0], a[1], a[2]);
    }
}
