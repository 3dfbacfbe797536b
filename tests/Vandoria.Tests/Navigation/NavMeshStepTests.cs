/*
 * Takes a .navsrc description through NavMeshStep.Bake and hands the payload to the asset loader
 * registered for its kind, so packer and loader are checked against each other. The first test
 * queries the loaded mesh through NavMesh; the second covers a damaged payload and sources that
 * Bake must reject. Source files live in a temporary folder that Dispose deletes.
 */
using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.Navigation;
using Packer;

namespace Vandoria.Tests.Navigation;

public sealed class NavMeshStepTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("navsrc").FullName;

    public NavMeshStepTests() => Engine.Reset();

    public void Dispose() => Directory.Delete(_dir, true);

    private string Source(string json)
    {
        // Each call overwrites the same file, so a source must be baked before the next one is
        // written. The asset's name comes from the second argument of Bake, not from this path.
        var path = Path.Combine(_dir, "yard.navsrc");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_step_bakes_walkables_minus_obstacles_into_an_asset_the_loader_reads()
    {
        var plane = Kovel.Rendering.PrimitiveMeshes.Plane(10, 2);
        File.WriteAllBytes(Path.Combine(_dir, "ground.mesh"), Kovel.Rendering.MeshBinary.Write(plane));
        var src = Source("""
            { "cellSize": 0.5, "agentRadius": 0,
              "walkable": [ { "mesh": "ground.mesh", "position": [0, 0, 0] }, { "rect": { "center": [10, 0, 0], "size": [10, 10] }, "area": 4 } ],
              "obstacles": [ { "center": [0, 1, 0], "size": [2, 2, 2] } ] }
            """);
        // The last argument turns a mesh path named in the source into a path on disk.
        var (name, kind, payload) = NavMeshStep.Bake(src, "Assets/Nav/yard.navsrc", p => Path.Combine(_dir, p));
        Assert.Equal("Assets/Nav/yard.navmesh", name);
        Assert.Equal(NavMeshAssets.Kind, kind);
        Assert.Equal(kind, AssetLoaders.KindForPath(name));

        var loader = AssetLoaders.Get(kind)!;
        var data = new AssetData(name, kind, "", payload);
        var mesh = Assert.IsType<NavMeshData>(loader.Create(data, loader.Decode(data), null!));
        // Two 10 x 10 floors of 0.5 cells, less the 2 x 2 obstacle.
        Assert.Equal(2 * 400 - 16, mesh.PolygonCount);
        NavMesh.AddData(mesh);
        // The origin lies in the middle of the obstacle, 1 unit from the nearest floor, which is
        // beyond the 0.4 search distance.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 0.4f, NavMesh.AllAreas));
        // Area 4 is bit 4 of the mask, so only the second floor can match.
        Assert.True(NavMesh.SamplePosition(new Vector3(10, 0, 0), out var hit, 0.1f, 1 << 4));
        Assert.Equal(1 << 4, hit.Mask);
    }

    [Fact]
    public void A_damaged_asset_fails_its_load_with_the_reason_logged_and_bad_sources_stop_the_pack()
    {
        var (name, kind, payload) = NavMeshStep.Bake(Source("""{ "walkable": [ { "rect": { "center": [0, 0, 0], "size": [4, 4] } } ] }"""), "y.navsrc", p => p);
        // Flipping a single bit near the end is enough for the load to be refused; it returns null
        // and logs the reason instead of throwing.
        payload[^5] ^= 1;
        var logged = new List<string>();
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        var loader = AssetLoaders.Get(kind)!;
        var data = new AssetData(name, kind, "", payload);
        Assert.Null(loader.Create(data, loader.Decode(data), null!));
        Assert.Contains(logged, m => m.Contains("Navigation mesh 'y'") && m.Contains("damaged"));

        // In turn: no walkable entry, a mesh file that is absent, an obstacle of 9 x 9 that
        // swallows the 4 x 4 floor, and broken JSON. Each must stop the pack with a message that
        // names its cause.
        Assert.Contains("\"walkable\"", Assert.Throws<PackException>(() => NavMeshStep.Bake(Source("{}"), "a.navsrc", p => p)).Message);
        Assert.Contains("does not exist", Assert.Throws<PackException>(() => NavMeshStep.Bake(Source("""{ "walkable": [ { "mesh": "none.mesh" } ] }"""), "b.navsrc", p => Path.Combine(_dir, p))).Message);
        Assert.Contains("nothing is left", Assert.Throws<PackException>(() => NavMeshStep.Bake(Source("""
            { "walkable": [ { "rect": { "center": [0, 0, 0], "size": [4, 4] } } ], "obstacles": [ { "center": [0, 0, 0], "size": [9, 9, 9] } ] }
            """), "c.navsrc", p => p)).Message);
        Assert.Contains("malformed", Assert.Throws<PackException>(() => NavMeshStep.Bake(Source("{ nope"), "d.navsrc", p => p)).Message);
    }
}
