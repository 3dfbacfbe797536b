using System.Numerics;

namespace Kovel.Rendering;

/// <summary>One mesh (one sub-mesh of it, or all) placed by a matrix, for <see cref="Mesh.CombineMeshes"/>.</summary>
public struct CombineInstance
{
    public Mesh Mesh;

    /// <summary>-1 takes every sub-mesh.</summary>
    public int SubMeshIndex;

    public Matrix4x4 Transform;

    /// <summary>Lightmap scale (xy) and offset (zw) applied to the second uv channel; zero leaves it as it is.</summary>
    public Vector4 LightmapScaleOffset;
}
