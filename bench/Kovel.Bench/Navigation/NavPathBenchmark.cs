/*
 * Times path queries over one generated mesh. Setup builds it from seeded obstacles, registers it
 * with NavMesh and prepares 256 start and end pairs; CalculatePath then takes the next pair on
 * each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kovel.Navigation;

namespace Kovel.Bench.Navigation;

/// <summary>Path queries (A*, funnel, straightening) across a navigation mesh of about 10,000 polygons with scattered obstacles.</summary>
[MemoryDiagnoser]
public class NavPathBenchmark
{
    /// <summary>
    /// Reused by every query, so a new path object isn't counted as allocation.
    /// </summary>
    private readonly NavMeshPath _path = new();
    private (Vector3 From, Vector3 To)[] _queries = [];
    private int _next;

    public int Polygons { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var random = new Random(11);
        var builder = new NavMeshBuilder(new NavMeshBuildSettings { CellSize = 1, AgentRadius = 0.3f }).AddWalkableRect(Vector3.Zero, 104, 104);
        for (int i = 0; i < 60; i++)
            builder.AddObstacle(new Bounds(new Vector3(random.NextSingle() * 90 - 45, 1, random.NextSingle() * 90 - 45), new Vector3(1 + random.NextSingle() * 6, 2, 1 + random.NextSingle() * 6)));
        var data = builder.Build("bench");
        Polygons = data.PolygonCount;
        // Stops the run if a builder change alters the mesh size enough to spoil comparison.
        if (Polygons is < 9000 or > 11000) throw new InvalidOperationException($"the bench mesh has {Polygons} polygons");
        NavMesh.AddData(data);
        _queries = new (Vector3, Vector3)[256];
        for (int i = 0; i < _queries.Length; i++)
        {
            // Needs the data added above. A random point is moved to the mesh within 10 units, or
            // becomes the origin if none is found.
            Vector3 Point() => NavMesh.SamplePosition(new Vector3(random.NextSingle() * 100 - 50, 0, random.NextSingle() * 100 - 50), out var h, 10, NavMesh.AllAreas) ? h.Position : Vector3.Zero;
            _queries[i] = (Point(), Point());
        }
    }

    [Benchmark]
    public int CalculatePath()
    {
        // The mask fits only a length of 256, and stays within 0 to 255 even when the counter
        // overflows to negative.
        var (from, to) = _queries[_next++ & 255];
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, _path);
        return _path.CornerCount;
    }
}
