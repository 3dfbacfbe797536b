using System.Numerics;

namespace Kovel.Rendering;

/// <summary>A morph target: per-vertex offsets reached at its full weight (100).</summary>
public sealed record BlendShape(string Name, float FrameWeight, Vector3[] DeltaVertices, Vector3[]? DeltaNormals);

public sealed partial class Mesh
{
    private readonly List<BlendShape> _blendShapes = new();

    public int BlendShapeCount => _blendShapes.Count;

    internal IReadOnlyList<BlendShape> RawBlendShapes => _blendShapes;

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>The index of the shape of that name, or -1.</summary>
    public int GetBlendShapeIndex(string name) => _blendShapes.FindIndex(b => b.Name == name);

    /// <summary>
    /// Adds a shape of one frame: at <paramref name="frameWeight"/> (usually 100) the vertices are moved by the
    /// deltas; weights in between scale them. A shape has one frame here.
    /// </summary>
    public void AddBlendShapeFrame(string name, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"Mesh '{Name}': blend shape '{name}' already has its frame.");
        if (!(frameWeight > 0f) || !float.IsFinite(frameWeight)) throw new ArgumentException($"Mesh '{Name}': blend shape '{name}' needs a positive frame weight.");
        _blendShapes.Add(new BlendShape(name, frameWeight, CheckLength((Vector3[])deltaVertices.Clone()),
            deltaNormals is { Length: > 0 } ? CheckLength((Vector3[])deltaNormals.Clone()) : null));
        Changed(0);
    }

    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        Changed(0);
    }

    internal void SetBlendShapes(IEnumerable<BlendShape> shapes)
    {
        _blendShapes.Clear();
        _blendShapes.AddRange(shapes);
    }
}
