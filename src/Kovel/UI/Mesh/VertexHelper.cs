using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// Collects an element's vertices and triangles while its mesh is filled, and lets mesh effects read and
/// rewrite them: by index (four vertices per quad), or as a triangle stream (three vertices per triangle)
/// taken out and put back. Reuse one helper: clearing keeps the storage.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public UIVertex GetUIVertex(int index) => _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        var v = UIVertex.Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        _vertices.Add(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        _vertices.Add(new UIVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Normal = normal, Tangent = tangent });
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"VertexHelper.AddTriangle: ({a}, {b}, {c}) outside the {n} vertices.");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad given top-left, top-right, bottom-right, bottom-left (or any consistent winding).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("VertexHelper.AddUIVertexQuad: a quad has 4 vertices.", nameof(quad));
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(quad[i]);
        _indices.Add(start);
        _indices.Add(start + 1);
        _indices.Add(start + 2);
        _indices.Add(start + 2);
        _indices.Add(start + 3);
        _indices.Add(start);
    }

    /// <summary>Adds vertices with their own index list (indices relative to the added vertices).</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        int start = _vertices.Count;
        _vertices.AddRange(vertices);
        for (int i = 0; i < indices.Count; i++) _indices.Add(start + indices[i]);
    }

    /// <summary>Adds a triangle stream: every three vertices are one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = _vertices.Count;
        _vertices.AddRange(stream);
        int triangles = stream.Count / 3 * 3;
        for (int i = 0; i < triangles; i++) _indices.Add(start + i);
    }

    /// <summary>Writes the mesh as a triangle stream (three vertices per triangle) into <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        for (int i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the whole mesh by a triangle stream (what mesh effects do after rewriting it).</summary>
    public void ReplaceWithTriangleStream(List<UIVertex> stream)
    {
        Clear();
        AddUIVertexTriangleStream(stream);
    }

    /// <summary>Copies the mesh into a renderer's buffer.</summary>
    public void FillMesh(UIMeshBuffer mesh)
    {
        mesh.Clear();
        for (int i = 0; i < _vertices.Count; i++)
        {
            var v = _vertices[i];
            mesh.Positions.Add(v.Position);
            mesh.Normals.Add(v.Normal);
            mesh.Tangents.Add(v.Tangent);
            mesh.Colors.Add(v.Color);
            mesh.Uv0.Add(v.Uv0);
            mesh.Uv1.Add(v.Uv1);
            mesh.Uv2.Add(v.Uv2);
            mesh.Uv3.Add(v.Uv3);
        }
        mesh.Indices.AddRange(_indices);
        mesh.Version++;
    }
}
