/*
 * Buckets polygon indices by ground-plan (X, Z) cell, so a lookup reads a few cells instead of the
 * whole mesh. The constructor stores the lists flat: cell c owns _items from _start[c] up to, but
 * not including, _start[c + 1]. Query walks the cells under a box and hands each index to a
 * callback. Nothing is written after construction, so a changed mesh needs a new grid.
 */
using System.Numerics;

namespace Kovel.Navigation;

/// <summary>A uniform grid over the mesh's ground plan listing the polygons that touch each cell.</summary>
internal sealed class PolyGrid
{
    private readonly float _minX, _minZ, _cell;
    private readonly int _w, _h;
    private readonly int[] _start, _items;

    public PolyGrid(NavMeshData mesh)
    {
        var b = mesh.WorldBounds;
        _minX = b.Min.X;
        _minZ = b.Min.Z;
        // A 10 by 10 plan with 50 polygons gives a cell of sqrt(100 * 2 / 50) = 2, hence 6 by 6
        // cells.
        float area = MathF.Max(b.Size.X * b.Size.Z, 1e-4f);
        // About two polygons per cell.
        _cell = MathF.Max(MathF.Sqrt(area * 2 / Math.Max(1, mesh.PolygonCount)), 0.05f);
        _w = Math.Clamp((int)(b.Size.X / _cell) + 1, 1, 4096);
        _h = Math.Clamp((int)(b.Size.Z / _cell) + 1, 1, 4096);
        var counts = new int[_w * _h + 1];
        // Pass 0 counts, pass 1 fills. Cell counts of 2, 0 and 3 sum to starts 0, 2, 2, 5; counts
        // is then cleared to track how many each cell has filled.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int p = 0; p < mesh.PolygonCount; p++)
            {
                Extent(mesh, p, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * _w + x;
                        if (pass == 0) counts[c + 1]++;
                        else _items![_start![c] + counts[c]++] = p;
                    }
            }
            if (pass == 0)
            {
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                _start = (int[])counts.Clone();
                _items = new int[counts[^1]];
                Array.Clear(counts);
            }
        }
        _start ??= new int[1];
        _items ??= [];
    }

    /// <summary>
    /// Takes the bounding rectangle, so a slanted polygon is also listed in cells it does not
    /// touch.
    /// </summary>
    private void Extent(NavMeshData mesh, int p, out int x0, out int z0, out int x1, out int z1)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (int v in mesh.PolygonVertices(p))
        {
            var q = mesh.Vertices[v];
            minX = MathF.Min(minX, q.X);
            maxX = MathF.Max(maxX, q.X);
            minZ = MathF.Min(minZ, q.Z);
            maxZ = MathF.Max(maxZ, q.Z);
        }
        x0 = CellX(minX);
        x1 = CellX(maxX);
        z0 = CellZ(minZ);
        z1 = CellZ(maxZ);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _w - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _h - 1);

    /// <summary>Calls <paramref name="visit"/> with each polygon near the ground-plan box (a polygon may come more than once).</summary>
    public void Query<TState>(Vector3 min, Vector3 max, ref TState state, VisitPolygon<TState> visit)
    {
        // Has to come before the clamping below, which would move a box far outside onto the
        // border cells and visit their polygons.
        if (max.X < _minX - _cell || max.Z < _minZ - _cell || min.X > _minX + _w * _cell + _cell || min.Z > _minZ + _h * _cell + _cell) return;
        int x0 = CellX(min.X), x1 = CellX(max.X), z0 = CellZ(min.Z), z1 = CellZ(max.Z);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _w + x;
                for (int i = _start[c]; i < _start[c + 1]; i++) visit(_items[i], ref state);
            }
    }
}

internal delegate void VisitPolygon<TState>(int polygon, ref TState state);
