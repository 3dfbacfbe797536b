using System.Numerics;
using Kovel.UI;

/// <summary>
/// Gives each quad (each character of a text) its own corner coordinates in the second texture coordinate:
/// (0, 1), (1, 1), (1, 0), (0, 0) for top-left, top-right, bottom-right, bottom-left.
/// </summary>
public class GradientMask : BaseMeshEffect
{
    public static readonly Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    protected override void OnEnable()
    {
        base.OnEnable();
        UIChannels.EnableTexCoord1(Graphic);
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var v = default(UIVertex);
        for (int i = 0; i < vertexHelper.CurrentVertCount; i++)
        {
            vertexHelper.PopulateUIVertex(ref v, i);
            var corner = uv[i % 4];
            v.Uv1 = new Vector4(corner.X, corner.Y, 0, 0);
            vertexHelper.SetUIVertex(v, i);
        }
    }
}
