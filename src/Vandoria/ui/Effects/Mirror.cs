/*
 * Rewrites a graphic's triangle list so that its vertices cover one half or quarter of the
 * rectangle, then appends reflected copies to fill the rest. ModifyMesh borrows a pooled vertex
 * list and passes it to DrawSimple or DrawSliced, which squeeze the positions in place and finish
 * through Complete, where MirrorRange runs once or twice. Only positions change, so each copy
 * keeps its texture coordinates and shows the picture reversed. The list must hold three vertices
 * per triangle throughout, with nothing beyond the count given to Complete.
 */
using System.Numerics;
using Kovel;
using Kovel.UI;

/// <summary>
/// Draws half (or a quarter) of an image squeezed into the left, bottom or bottom-left part of its rectangle
/// and completes it by mirroring, so a symmetric picture needs only half its pixels. Sliced images keep
/// their borders; filled and tiled images are drawn unchanged.
/// </summary>
public class Mirror : BaseMeshEffect
{
    /// <summary>
    /// Compared with a squared distance, so corners less than about 0.00001 units apart count as
    /// equal.
    /// </summary>
    private const float EqualEpsilon = 9.9999994e-11f;

    [Serialized] private MirrorType m_MirrorType = MirrorType.Horizontal;
    private RectTransform? m_RectTransform;

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value) return;
            m_MirrorType = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)Transform;

    /// <summary>Sizes the rectangle to the sprite's native size, doubled along each mirrored axis.</summary>
    public void SetNativeSize()
    {
        if (Graphic is not Image { ActiveSprite: { } sprite } image) return;
        // A sprite 64 pixels wide at 2 pixels per unit gives 32, which a horizontal mirror doubles
        // to 64.
        var size = sprite.Rect.Size / image.PixelsPerUnit;
        if (m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter) size.X *= 2;
        if (m_MirrorType is MirrorType.Vertical or MirrorType.Quarter) size.Y *= 2;
        var rt = rectTransform;
        // Bringing the anchors together makes the size delta the whole size, not an amount added
        // to a stretched span.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        image.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var graphic = Graphic;
        if (graphic == null) return;
        // Taken only after the early returns, so a call that leaves early has no pooled list to
        // give back.
        var verts = ListPool<UIVertex>.Get();
        vertexHelper.GetUIVertexStream(verts);
        if (graphic is Image image)
        {
            if (image.Type == ImageType.Simple) DrawSimple(verts, verts.Count, graphic);
            else if (image.Type == ImageType.Sliced) DrawSliced(verts, image);
        }
        else DrawSimple(verts, verts.Count, graphic);
        vertexHelper.ReplaceWithTriangleStream(verts);
        ListPool<UIVertex>.Recycle(verts);
    }

    private void DrawSimple(List<UIVertex> verts, int count, Graphic graphic)
    {
        var r = graphic.GetPixelAdjustedRect();
        bool horizontal = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool vertical = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            var p = v.Position;
            // Halves the distance to the left edge: in a rectangle from -50 to 50, x = 50 moves to
            // 0 while x = -50 stays.
            if (horizontal) p.X = (p.X + r.X) * 0.5f;
            if (vertical) p.Y = (p.Y + r.Y) * 0.5f;
            v.Position = p;
            verts[i] = v;
        }
        Complete(verts, count, r);
    }

    private void Complete(List<UIVertex> verts, int count, Rect r)
    {
        // A quarter ends with four times count vertices: the first pass adds count, the second 2 *
        // count. Reserving the room first avoids regrowing the list while copies are appended.
        int needed = m_MirrorType == MirrorType.Quarter ? verts.Count + 3 * count : verts.Count + count;
        if (verts.Capacity < needed) verts.Capacity = needed;
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal:
                MirrorRange(verts, 0, count, r, true);
                break;
            case MirrorType.Vertical:
                MirrorRange(verts, 0, count, r, false);
                break;
            default:
                MirrorRange(verts, 0, count, r, true);
                // Covers the squeezed quarter and the copy just appended beside it, so the upper
                // half is filled in one pass; it must follow the horizontal one.
                MirrorRange(verts, 0, 2 * count, r, false);
                break;
        }
    }

    private static void MirrorRange(List<UIVertex> verts, int start, int end, Rect r, bool horizontal)
    {
        var centre = r.Center;
        // The end is fixed before the loop, so the copies appended to the same list are not
        // mirrored again.
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            var p = v.Position;
            if (horizontal) p.X = 2 * centre.X - p.X;
            else p.Y = 2 * centre.Y - p.Y;
            v.Position = p;
            verts.Add(v);
        }
    }

    private void DrawSliced(List<UIVertex> verts, Image image)
    {
        if (!image.HasBorder) DrawSimple(verts, verts.Count, image);
        var r = image.GetPixelAdjustedRect();
        var b = AdjustedBorders(image, r);
        var centre = r.Center;
        bool horizontal = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool vertical = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        // Border tests are measured from the rectangle's lower-left corner, whatever the pivot.
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var p = v.Position;
            if (horizontal)
            {
                // When the left border is wider than half the rectangle, vertices from the centre
                // onwards stop on the centre line, so the border does not run into the mirrored
                // side. With width 20 and border 15, offsets 15 and 20 both become 10.
                if (r.Width / 2 < b.X && p.X >= centre.X) p.X = centre.X;
                else if (p.X - r.X >= b.X) p.X = (p.X + r.X) * 0.5f;
            }
            if (vertical)
            {
                if (r.Height / 2 < b.Y && p.Y >= centre.Y) p.Y = centre.Y;
                else if (p.Y - r.Y >= b.Y) p.Y = (p.Y + r.Y) * 0.5f;
            }
            v.Position = p;
            verts[i] = v;
        }
        // Clamping to the centre can collapse triangles; they are removed before mirroring so that
        // they are not copied too.
        int count = DropDegenerateTriangles(verts, verts.Count);
        Complete(verts, count, r);
    }

    /// <summary>The sprite's border (left, bottom, right, top) in UI units, shrunk per axis to fit the rectangle.</summary>
    private static Vector4 AdjustedBorders(Image image, Rect r)
    {
        var border = image.ActiveSprite!.Border / image.PixelsPerUnit;
        float sumX = border.X + border.Z;
        // Borders of 30 and 10 in a width of 20 are scaled by 0.5 to 15 and 5, keeping their
        // ratio. The zero test prevents a division by zero when the width is negative.
        if (sumX > r.Width && sumX != 0)
        {
            float s = r.Width / sumX;
            border.X *= s;
            border.Z *= s;
        }
        float sumY = border.Y + border.W;
        if (sumY > r.Height && sumY != 0)
        {
            float s = r.Height / sumY;
            border.Y *= s;
            border.W *= s;
        }
        return border;
    }

    /// <summary>
    /// Overwrites each triangle with two equal corners by the last triangle of the range and shrinks the range;
    /// drops the vertices left beyond it. Returns the new count.
    /// </summary>
    public static int DropDegenerateTriangles(List<UIVertex> verts, int count)
    {
        int i = 0;
        while (i + 2 < count)
        {
            var a = verts[i].Position;
            var b = verts[i + 1].Position;
            var c = verts[i + 2].Position;
            if (Equal(a, b) || Equal(b, c) || Equal(a, c))
            {
                // The index stays put after the overwrite because the triangle moved in has not
                // been tested yet. With count 9 and a collapsed first triangle, vertices 6 to 8
                // move to 0 to 2 and count becomes 6. Triangle order is not preserved.
                verts[i] = verts[count - 3];
                verts[i + 1] = verts[count - 2];
                verts[i + 2] = verts[count - 1];
                count -= 3;
                continue;
            }
            i += 3;
        }
        verts.RemoveRange(count, verts.Count - count);
        return count;
    }

    private static bool Equal(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EqualEpsilon;
}
