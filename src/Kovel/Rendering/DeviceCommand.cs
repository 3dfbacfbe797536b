using System.Numerics;

namespace Kovel.Rendering;

/// <summary>One call the null device received.</summary>
public readonly record struct DeviceCommand(
    DeviceCommandKind Kind,
    RenderTexture? Target,
    Mesh? Mesh = null,
    int SubMesh = 0,
    Material? Material = null,
    ShaderPass? Pass = null,
    ShaderVariant? Variant = null,
    Matrix4x4 Matrix = default,
    Color Color = default,
    Rect Rect = default,
    Texture? Source = null);
