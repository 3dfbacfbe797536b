using System.Numerics;

namespace Kovel.Rendering;

/// <summary>One stored shader value: a number, vector, matrix or texture with its scale/offset.</summary>
internal struct PropertyValue
{
    public ShaderPropertyType Type;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Texture? Texture;

    /// <summary>Texture scale (xy) and offset (zw).</summary>
    public Vector4 ScaleOffset;

    /// <summary>Elements of a float, vector or colour array (floats in x).</summary>
    public Vector4[]? Vectors;

    /// <summary>Elements of a matrix array.</summary>
    public Matrix4x4[]? Matrices;
}
