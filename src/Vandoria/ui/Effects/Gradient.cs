using System.Numerics;
using Kovel;
using Kovel.UI;

/// <summary>
/// Gives every vertex its place within the element, 0 to 1 in x and y, in the second texture coordinate, so a
/// gradient shader colours the whole element with one gradient.
/// </summary>
public class Gradient : BaseMeshEffect
{
    protected override void OnEnable()
    {
        base.OnEnable();
        UIChannels.EnableTexCoord1(Graphic);
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var verts = ListPool<UIVertex>.Get();
        vertexHelper.GetUIVertexStream(verts);
        if (verts.Count > 0)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in verts)
            {
                min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
                max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
            }
            float w = MathF.Max(max.X - min.X, 1f), h = MathF.Max(max.Y - min.Y, 1f);
            for (int i = 0; i < verts.Count; i++)
            {
                var v = verts[i];
                v.Uv1 = new Vector4((v.Position.X - min.X) / w, (v.Position.Y - min.Y) / h, 0, 0);
                verts[i] = v;
            }
        }
        vertexHelper.ReplaceWithTriangleStream(verts);
        ListPool<UIVertex>.Recycle(verts);
    }
}
