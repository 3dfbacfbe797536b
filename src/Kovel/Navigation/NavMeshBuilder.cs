using System.Numerics;

namespace Kovel.Navigation;

/// <summary>What a navigation-mesh bake walks on and around.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Ground-plan size of a cell; the mesh follows walls to about this much.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Agents keep this far from obstacles: obstacles grow by it.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    /// <summary>Obstacles reaching less than this above the ground do not block.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>The highest step between neighbouring cells that still joins them.</summary>
    public float MaxStep { get; set; } = 0.4f;
}

/// <summary>
/// Bakes a navigation mesh from walkable triangle meshes (each with an area number) minus obstacle boxes: the
/// walkable surface is sampled on a ground-plan grid (the highest walkable surface per cell), cells inside a
/// grown obstacle or on no surface are dropped, and the rest become four-sided polygons joined where
/// neighbouring cells are within a step of each other.
/// </summary>
public sealed class NavMeshBuilder(NavMeshBuildSettings? settings = null)
{
    private readonly NavMeshBuildSettings _settings = settings ?? new NavMeshBuildSettings();
    private readonly List<(Vector3[] Vertices, int[] Indices, byte Area)> _walkables = new();
    private readonly List<Bounds> _obstacles = new();

    /// <summary>Adds a walkable mesh in world space.</summary>
    public NavMeshBuilder AddWalkable(Vector3[] vertices, int[] indices, int area = 0)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if ((uint)area > 31) throw new ArgumentOutOfRangeException(nameof(area), "An area is 0 to 31.");
        if (indices.Length % 3 != 0) throw new ArgumentException("NavMeshBuilder: the index count is not a multiple of three.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"NavMeshBuilder: index {i} is outside the {vertices.Length} vertices.");
        _walkables.Add((vertices, indices, (byte)area));
        return this;
    }

    /// <summary>Adds a flat walkable rectangle (a floor) centred at <paramref name="centre"/>.</summary>
    public NavMeshBuilder AddWalkableRect(Vector3 centre, float sizeX, float sizeZ, int area = 0)
    {
        float hx = sizeX / 2, hz = sizeZ / 2;
        return AddWalkable(
            [centre + new Vector3(-hx, 0, -hz), centre + new Vector3(hx, 0, -hz), centre + new Vector3(hx, 0, hz), centre + new Vector3(-hx, 0, hz)],
            [0, 1, 2, 0, 2, 3], area);
    }

    /// <summary>Adds an obstacle (a world-space box) nothing walks through.</summary>
    public NavMeshBuilder AddObstacle(Bounds bounds)
    {
        _obstacles.Add(bounds);
        return this;
    }

    public NavMeshData Build(string name = "navmesh")
    {
        float cell = _settings.CellSize;
        if (!(cell > 0)) throw new InvalidOperationException("NavMeshBuilder: the cell size must be positive.");
        if (_walkables.Count == 0) return new NavMeshData([], [], [], name);
        var bounds = new Bounds(_walkables[0].Vertices.Length > 0 ? _walkables[0].Vertices[0] : Vector3.Zero, Vector3.Zero);
        foreach (var w in _walkables)
            foreach (var v in w.Vertices) bounds.Encapsulate(v);
        float minX = bounds.Min.X, minZ = bounds.Min.Z;
        int nx = Math.Max(1, (int)MathF.Ceiling(bounds.Size.X / cell - 1e-4f));
        int nz = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Z / cell - 1e-4f));
        if ((long)nx * nz > 16_000_000) throw new InvalidOperationException($"NavMeshBuilder: {nx} x {nz} cells is too many; use a larger cell size.");
        var height = new float[nx * nz];
        var area = new byte[nx * nz];
        Array.Fill(height, float.NegativeInfinity);

        foreach (var (verts, indices, a) in _walkables)
        {
            for (int t = 0; t < indices.Length; t += 3)
            {
                var p0 = verts[indices[t]];
                var p1 = verts[indices[t + 1]];
                var p2 = verts[indices[t + 2]];
                float d = Cross(p1 - p0, p2 - p0);
                if (MathF.Abs(d) < 1e-9f) continue;
                int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(p0.X, MathF.Min(p1.X, p2.X)) - minX) / cell));
                int x1 = Math.Min(nx - 1, (int)MathF.Floor((MathF.Max(p0.X, MathF.Max(p1.X, p2.X)) - minX) / cell));
                int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(p0.Z, MathF.Min(p1.Z, p2.Z)) - minZ) / cell));
                int z1 = Math.Min(nz - 1, (int)MathF.Floor((MathF.Max(p0.Z, MathF.Max(p1.Z, p2.Z)) - minZ) / cell));
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        var q = new Vector3(minX + (x + 0.5f) * cell, 0, minZ + (z + 0.5f) * cell);
                        float u = Cross(q - p0, p2 - p0) / d, v = Cross(p1 - p0, q - p0) / d;
                        if (u < -1e-5f || v < -1e-5f || u + v > 1 + 1e-5f) continue;
                        float y = p0.Y + u * (p1.Y - p0.Y) + v * (p2.Y - p0.Y);
                        int c = z * nx + x;
                        if (y > height[c])
                        {
                            height[c] = y;
                            area[c] = a;
                        }
                    }
            }
        }

        float r = _settings.AgentRadius;
        foreach (var o in _obstacles)
        {
            var min = o.Min - new Vector3(r, 0, r);
            var max = o.Max + new Vector3(r, 0, r);
            for (int z = 0; z < nz; z++)
                for (int x = 0; x < nx; x++)
                {
                    int c = z * nx + x;
                    if (float.IsNegativeInfinity(height[c])) continue;
                    float cx = minX + (x + 0.5f) * cell, cz = minZ + (z + 0.5f) * cell, y = height[c];
                    if (cx < min.X || cx > max.X || cz < min.Z || cz > max.Z) continue;
                    // Blocks when it stands in the agent's way: above the floor by less than the agent's height.
                    if (max.Y > y + 0.05f && min.Y < y + _settings.AgentHeight) height[c] = float.NegativeInfinity;
                }
        }

        // Corner vertices are shared by the cells around them when their heights are within a step.
        var vertices = new List<Vector3>();
        var polygons = new List<int[]>();
        var areas = new List<byte>();
        var cornerIds = new Dictionary<(int X, int Z, int Band), int>();
        int Corner(int x, int z, float y)
        {
            int band = (int)MathF.Floor(y / MathF.Max(_settings.MaxStep, 1e-3f));
            // Heights within a step share a vertex: look at this band and the ones next to it.
            for (int b = band - 1; b <= band + 1; b++)
                if (cornerIds.TryGetValue((x, z, b), out int id) && MathF.Abs(vertices[id].Y - y) <= _settings.MaxStep) return id;
            cornerIds[(x, z, band)] = vertices.Count;
            vertices.Add(new Vector3(minX + x * cell, y, minZ + z * cell));
            return vertices.Count - 1;
        }
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int c = z * nx + x;
                float y = height[c];
                if (float.IsNegativeInfinity(y)) continue;
                polygons.Add([Corner(x, z, y), Corner(x + 1, z, y), Corner(x + 1, z + 1, y), Corner(x, z + 1, y)]);
                areas.Add(area[c]);
            }
        return new NavMeshData(vertices.ToArray(), polygons.ToArray(), areas.ToArray(), name);
    }

    private static float Cross(Vector3 a, Vector3 b) => a.X * b.Z - a.Z * b.X;
}
