using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// One vertex of a UI mesh: position, normal, tangent, colour as four bytes and four texture-coordinate
/// channels of four components (Uv1 is the second channel, which effects use for gradients and masks).
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>A white vertex at the origin, facing the viewer.</summary>
    public static UIVertex Simple => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
    };

    public override readonly string ToString() => $"UIVertex({Position}, {Color}, uv0 {Uv0})";
}
