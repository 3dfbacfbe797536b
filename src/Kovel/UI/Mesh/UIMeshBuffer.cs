using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// A UI mesh as separate vertex channels and a triangle index list, filled by <see cref="VertexHelper.FillMesh"/>
/// and read by the renderer. The lists are reused between rebuilds.
/// </summary>
public sealed class UIMeshBuffer
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector4> Tangents { get; } = new();
    public List<Color32> Colors { get; } = new();
    public List<Vector4> Uv0 { get; } = new();
    public List<Vector4> Uv1 { get; } = new();
    public List<Vector4> Uv2 { get; } = new();
    public List<Vector4> Uv3 { get; } = new();
    public List<int> Indices { get; } = new();

    /// <summary>Counts fills, so a renderer re-uploads only after a change.</summary>
    public int Version { get; internal set; }

    public int VertexCount => Positions.Count;

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Tangents.Clear();
        Colors.Clear();
        Uv0.Clear();
        Uv1.Clear();
        Uv2.Clear();
        Uv3.Clear();
        Indices.Clear();
    }
}
