/*
 * Builds simple meshes by filling parallel lists of positions, normals and uvs plus a triangle
 * list, then passing them to Build, which creates the Mesh. Triangles are wound so that the cross
 * product of their first two edges, (v1 - v0) x (v2 - v0), points to the visible side; a new shape
 * has to keep that order or it will face the other way.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>Meshes made in code: cube, sphere, quad, plane and the full-screen triangle.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A unit cube centred on the origin, 24 vertices with normals and uvs.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        // Appends one face to the captured lists. normal and up must be perpendicular unit
        // vectors, or right comes out too short and the face is skewed.
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(up, normal);
            // Taken before the corners are added, so the indices below start at this face's first
            // vertex.
            int b = v.Count;
            var c = normal * h;
            v.Add(c - right * h - up * h); v.Add(c + right * h - up * h); v.Add(c + right * h + up * h); v.Add(c - right * h + up * h);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitZ, Maths.Up); Face(-Vector3.UnitZ, Maths.Up);
        Face(Vector3.UnitX, Maths.Up); Face(-Vector3.UnitX, Maths.Up);
        // Top and bottom need another up vector: Maths.Up is parallel to their normals and the
        // cross product would be zero.
        Face(Maths.Up, -Vector3.UnitZ); Face(-Maths.Up, Vector3.UnitZ);
        return Build("Cube", v, n, uv, tris);
    }

    /// <summary>
    /// Both counts divide below, so they must be at least 1. Rows and columns run one past the
    /// count because the seam needs two vertices at the same place, with u = 0 and u = 1. The
    /// defaults give 17 * 25 = 425 vertices.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius); n.Add(d); uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a is a vertex and b the one below it in the next ring. With 24 segments, r = 1
                // and s = 2 give a = 27 and b = 52.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        return Build("Sphere", v, n, uv, tris);
    }

    /// <summary>A 1x1 quad in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        float h = size * 0.5f;
        var n = -Vector3.UnitZ;
        return Build("Quad", [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)], [n, n, n, n],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], [0, 2, 1, 0, 3, 2]);
    }

    /// <summary>A flat plane in XZ facing +Y, <paramref name="size"/> wide.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                // The cast avoids integer division. With the defaults, x runs from -5 to 5.
                v.Add(new Vector3(((float)x / cells - 0.5f) * size, 0, ((float)z / cells - 0.5f) * size));
                n.Add(Maths.Up);
                uv.Add(new Vector2((float)x / cells, (float)z / cells));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + cells + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return Build("Plane", v, n, uv, tris);
    }

    /// <summary>Positions (-1,-1), (-1,3), (3,-1) pass through as clip coordinates and cover the whole output.</summary>
    public static Mesh FullscreenTriangle()
    {
        var m = Build("Fullscreen Triangle", [new(-1, -1, 0), new(-1, 3, 0), new(3, -1, 0)], null,
            [new(0, 0), new(0, 2), new(2, 0)], [0, 1, 2]);
        // The positions are clip coordinates, so a box fitted to them would say nothing about a
        // place in the world.
        m.Bounds = new Bounds(Vector3.Zero, new Vector3(1e6f));
        return m;
    }

    /// <summary>
    /// Expects n and uv to match v entry for entry. A null n leaves the normals unset, as for the
    /// full-screen triangle.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> v, List<Vector3>? n, List<Vector2> uv, List<int> tris)
    {
        var m = new Mesh(name) { Vertices = v.ToArray() };
        if (n != null) m.Normals = n.ToArray();
        m.Uv = uv.ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }
}
