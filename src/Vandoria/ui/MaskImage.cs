using System.Numerics;
using Kovel.UI;

/// <summary>
/// Writes each vertex's place within its image's sprite (0 to 1, even inside an atlas) into the second texture
/// coordinate, for mask shaders.
/// </summary>
public class MaskImage : BaseMeshEffect
{
    private Image? image;

    protected override void OnCreate() => image = GetComponent<Image>();

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var sprite = (image ??= GetComponent<Image>())?.ActiveSprite;
        if (sprite == null) return;
        var outer = sprite.OuterUv;
        float w = outer.Z - outer.X, h = outer.W - outer.Y;
        if (w == 0 || h == 0) return;
        var v = default(UIVertex);
        for (int i = 0; i < vertexHelper.CurrentVertCount; i++)
        {
            vertexHelper.PopulateUIVertex(ref v, i);
            v.Uv1 = new Vector4((v.Uv0.X - outer.X) / w, (v.Uv0.Y - outer.Y) / h, v.Uv1.Z, v.Uv1.W);
            vertexHelper.SetUIVertex(v, i);
        }
    }
}
