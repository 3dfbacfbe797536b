/*
 * Reflects the vertices a graphic has already produced about the centre of its RectTransform, in
 * place, leaving uvs, colours and triangles alone; changing either flag marks the graphic's
 * vertices dirty.
 */
using System.Numerics;

namespace Kovel.UI;

/// <summary>A mesh effect that mirrors its graphic within its own rectangle, horizontally, vertically or both.</summary>
public sealed class UIFlippable : BaseMeshEffect
{
    private bool _horizontal;
    private bool _vertical;

    public bool Horizontal
    {
        get => _horizontal;
        set { if (_horizontal != value) { _horizontal = value; Graphic?.SetVerticesDirty(); } }
    }

    public bool Vertical
    {
        get => _vertical;
        set { if (_vertical != value) { _vertical = value; Graphic?.SetVerticesDirty(); } }
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!Enabled || (!_horizontal && !_vertical) || Transform is not RectTransform rt) return;
        var r = rt.Rect;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        for (int i = 0; i < vertexHelper.CurrentVertCount; i++)
        {
            var v = vertexHelper.GetUIVertex(i);
            var p = v.Position;
            // Reflection is 2 * centre - p: in a rectangle from 10 to 30 the centre is 20, so a
            // vertex at 12 moves to 28.
            v.Position = new Vector3(_horizontal ? 2 * center.X - p.X : p.X, _vertical ? 2 * center.Y - p.Y : p.Y, p.Z);
            vertexHelper.SetUIVertex(v, i);
        }
    }
}
