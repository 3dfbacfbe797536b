/*
 * Builds the mesh of a sprite or a plain rectangle and filters pointer hits by the sprite's alpha.
 * Setters that affect the mesh compare first and then mark the graphic dirty; the geometry is made
 * later in OnPopulateMesh, which clears the helper and picks a layout by type. Tiled can hand over
 * to Simple or Sliced when tiles make no sense. The layouts end in Quad or RadialFan, which append
 * after the vertices already present. ActiveSprite is the one source of the sprite for drawing,
 * sizing and hit testing, so an override affects them together.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// Draws a sprite: stretched (simple, optionally keeping its aspect), nine-sliced by the sprite's border,
/// tiled, or filled part-way by a horizontal, vertical or radial amount. Without a sprite it is a rectangle of
/// its colour. With an alpha hit-test threshold above 0, pointer hits land only where the sprite is at least
/// that opaque (the texture must stay readable).
/// </summary>
public class Image : Graphic, ICanvasRaycastFilter
{
    private Sprite? _sprite, _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        // Compared by reference, and everything is marked dirty because MainTexture comes from the
        // sprite as well as the geometry.
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (selectables swap sprites this way).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }

    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Sliced and tiled images draw their centre part.</summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }

    /// <summary>
    /// The origin goes back to 0 because its numbers mean different edges or corners for each
    /// method; set FillMethod before FillOrigin, or the origin is lost.
    /// </summary>
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }

    /// <summary>0 to 1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); }
        }
    }

    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>
    /// Stored unchecked: horizontal and vertical fills only tell 1 from other values, and radial
    /// fills use the lowest two bits.
    /// </summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>Pointer hits need at least this alpha (0 to 1) under the pointer; 0 turns the test off.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Scales the sprite's pixels per unit for sliced borders and tiles.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 is applied before the comparison and keeps this factor from reaching
        // zero, since PixelsPerUnit ends up as a divisor.
        set { value = MathF.Max(0.01f, value); if (_pixelsPerUnitMultiplier != value) { _pixelsPerUnitMultiplier = value; SetVerticesDirty(); } }
    }

    /// <summary>Sprite pixels per UI unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // With a sprite of 200 pixels per unit, a canvas reference of 100 and a multiplier of
            // 1 this is 2, so 64 sprite pixels cover 32 UI units. A missing sprite or canvas
            // counts as 100.
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    public bool HasBorder => ActiveSprite is { } s && s.Border != Vector4.Zero;

    public override Texture? MainTexture => ActiveSprite?.Texture ?? base.MainTexture;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        var size = s.Rect.Size / PixelsPerUnit;
        var rt = RectTransform;
        // The anchors are brought together first so that SizeDelta alone gives the size, whatever
        // the parent's size is.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    public float PreferredWidth => ActiveSprite is { } s ? s.Rect.Width / PixelsPerUnit : 0f;

    public float PreferredHeight => ActiveSprite is { } s ? s.Rect.Height / PixelsPerUnit : 0f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var sprite = ActiveSprite;
        // Only Filled can work without a sprite, so the other types leave here; that is what makes
        // the null-forgiving uses of sprite below valid.
        if (sprite == null && _type != ImageType.Filled) { base.OnPopulateMesh(vh); return; }
        switch (_type)
        {
            // A sliced image whose sprite has no border fails this guard and falls through to
            // Simple.
            case ImageType.Sliced when HasBorder: Sliced(vh, sprite!); break;
            case ImageType.Tiled when sprite != null: Tiled(vh, sprite); break;
            case ImageType.Filled: Filled(vh, sprite); break;
            default: Simple(vh, sprite!); break;
        }
    }

    /// <summary>
    /// The rectangle the sprite really covers, used by Simple, Filled and the hit test. To keep the
    /// aspect, the longer direction is shortened and the pivot shares out the spare room: a square
    /// sprite in a 200 by 100 rectangle becomes 100 wide and, at pivot 0.5, starts 50 from the
    /// left. Empty heights return the rectangle unchanged, which also avoids dividing by zero.
    /// </summary>
    private Rect DrawingRect(Sprite? sprite)
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || sprite == null || sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void Simple(VertexHelper vh, Sprite sprite)
    {
        var r = DrawingRect(sprite);
        var uv = sprite.OuterUv;
        Quad(vh, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>Inner uv of the sprite: outer uv moved in by the border (x left, y bottom, z right, w top in pixels).</summary>
    private static Vector4 InnerUv(Sprite s)
    {
        var t = s.Texture;
        var b = s.Border;
        var r = s.Rect;
        return new Vector4((r.X + b.X) / t.Width, (r.Y + b.Y) / t.Height, (r.XMax - b.Z) / t.Width, (r.YMax - b.W) / t.Height);
    }

    /// <summary>
    /// Cuts the rectangle into a 3 by 3 grid. Borders keep their size in UI units while the middle
    /// row and column stretch; each grid line in xs and ys pairs with the uv at the same index in
    /// us and vs, so the four arrays must stay in step.
    /// </summary>
    private void Sliced(VertexHelper vh, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var outer = sprite.OuterUv;
        var inner = InnerUv(sprite);
        var border = sprite.Border / PixelsPerUnit;
        // Borders wider than the rectangle shrink in proportion.
        float bx = border.X + border.Z, by = border.Y + border.W;
        // With borders of 30 and 10 in a width of 20, k is 0.5 and they become 15 and 5, which
        // leaves the middle column no width. Without this the inner grid lines would cross.
        if (bx > r.Width && bx > 0) { float k = r.Width / bx; border.X *= k; border.Z *= k; }
        if (by > r.Height && by > 0) { float k = r.Height / by; border.Y *= k; border.W *= k; }
        Span<float> xs = [r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Cells without area, such as those of a missing border side, add no vertices.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                Quad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    /// <summary>
    /// Repeats the part of the sprite inside its border over the centre, then adds the border
    /// pieces. Each tile is a quad of its own because its uvs start again at the inner corner.
    /// </summary>
    private void Tiled(VertexHelper vh, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var outer = sprite.OuterUv;
        var inner = InnerUv(sprite);
        var border = sprite.Border / PixelsPerUnit;
        // The size of one tile in UI units: sprite pixels less both borders, scaled down.
        float tileW = (sprite.Rect.Width - sprite.Border.X - sprite.Border.Z) / PixelsPerUnit;
        float tileH = (sprite.Rect.Height - sprite.Border.Y - sprite.Border.W) / PixelsPerUnit;
        // A sprite that is all border has nothing to repeat, and a tile size of zero would keep
        // the loops below from advancing.
        if (tileW <= 0 || tileH <= 0) { Simple(vh, sprite); return; }
        float x0 = r.XMin + border.X, x1 = r.XMax - border.Z, y0 = r.YMin + border.Y, y1 = r.YMax - border.W;
        // Tiles past a sane count would make a mesh too large to draw; stretch instead.
        if ((x1 - x0) / tileW * ((y1 - y0) / tileH) > 16000) { Sliced(vh, sprite); return; }
        if (_fillCenter)
        {
            // Tiles run from the lower-left, and the last in a row or column is cut rather than
            // squeezed: tiles of 30 over a width of 100 start at 0, 30, 60 and 90, and the last is
            // 10 wide and shows a third of the uv range.
            for (float y = y0; y < y1; y += tileH)
            {
                float yEnd = MathF.Min(y + tileH, y1);
                for (float x = x0; x < x1; x += tileW)
                {
                    float xEnd = MathF.Min(x + tileW, x1);
                    var uvMax = new Vector2(inner.X + (inner.Z - inner.X) * (xEnd - x) / tileW, inner.Y + (inner.W - inner.Y) * (yEnd - y) / tileH);
                    Quad(vh, new Vector2(x, y), new Vector2(xEnd, yEnd), new Vector2(inner.X, inner.Y), uvMax);
                }
            }
        }
        // The border pieces are drawn even when FillCenter is off; with no border and no centre
        // the mesh stays empty.
        if (sprite.Border == Vector4.Zero) return;
        // Borders stretch along their edge; corners stay.
        Quad(vh, new(r.XMin, r.YMin), new(x0, y0), new(outer.X, outer.Y), new(inner.X, inner.Y));
        Quad(vh, new(x1, r.YMin), new(r.XMax, y0), new(inner.Z, outer.Y), new(outer.Z, inner.Y));
        Quad(vh, new(r.XMin, y1), new(x0, r.YMax), new(outer.X, inner.W), new(inner.X, outer.W));
        Quad(vh, new(x1, y1), new(r.XMax, r.YMax), new(inner.Z, inner.W), new(outer.Z, outer.W));
        Quad(vh, new(x0, r.YMin), new(x1, y0), new(inner.X, outer.Y), new(inner.Z, inner.Y));
        Quad(vh, new(x0, y1), new(x1, r.YMax), new(inner.X, inner.W), new(inner.Z, outer.W));
        Quad(vh, new(r.XMin, y0), new(x0, y1), new(outer.X, inner.Y), new(inner.X, inner.W));
        Quad(vh, new(x1, y0), new(r.XMax, y1), new(inner.Z, inner.Y), new(outer.Z, inner.W));
    }

    private void Filled(VertexHelper vh, Sprite? sprite)
    {
        // The helper was cleared by the caller, so returning here draws nothing.
        if (_fillAmount <= 0.001f) return;
        var r = DrawingRect(sprite);
        // Without a sprite the fill runs over the plain rectangle with the full 0 to 1 uv range.
        var uv = sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var min = new Vector2(r.XMin, r.YMin);
            var max = new Vector2(r.XMax, r.YMax);
            var uvMin = new Vector2(uv.X, uv.Y);
            var uvMax = new Vector2(uv.Z, uv.W);
            int axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
            float a = _fillAmount;
            // Origin 1 holds the maximum edge and moves the minimum one: for 0 to 200 at an amount
            // of 0.25 the strip is 150 to 200, otherwise 0 to 50. The uvs are cut by the same
            // share, so the sprite is cropped and not squeezed.
            if (_fillOrigin == 1)
            {
                SetAxis(ref min, axis, float.Lerp(Axis(max, axis), Axis(min, axis), a));
                SetAxis(ref uvMin, axis, float.Lerp(Axis(uvMax, axis), Axis(uvMin, axis), a));
            }
            else
            {
                SetAxis(ref max, axis, float.Lerp(Axis(min, axis), Axis(max, axis), a));
                SetAxis(ref uvMax, axis, float.Lerp(Axis(uvMin, axis), Axis(uvMax, axis), a));
            }
            Quad(vh, min, max, uvMin, uvMax);
            return;
        }
        // Radial: a fan from the centre over the part of the rectangle swept by the angle.
        Vector2 centre;
        float start, sweep;
        // Masking brings every integer into 0 to 3 (4 becomes 0, -1 becomes 3), so the last arm of
        // each switch below stands for 3.
        int o = _fillOrigin & 3;
        switch (_fillMethod)
        {
            // Angles are in degrees, counter-clockwise from the right. The start angles are those
            // of a clockwise fill, which goes down from them; a quarter turns about a corner and a
            // half about the middle of an edge.
            case FillMethod.Radial90:
                centre = o switch { 0 => new(r.XMin, r.YMin), 1 => new(r.XMin, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.YMin) };
                start = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f;
                break;
            default:
                centre = r.Center;
                start = o switch { 0 => 270f, 1 => 180f, 2 => 90f, _ => 0f };
                sweep = 360f;
                break;
        }
        float end = _fillClockwise ? start - sweep * _fillAmount : start + sweep * _fillAmount;
        // For Radial90 at origin 0 and half full, clockwise runs from 90 to 45 and
        // counter-clockwise from 0 to 45. A full turn begins and ends at the same direction, so
        // Radial360 keeps its start.
        if (!_fillClockwise && _fillMethod != FillMethod.Radial360)
        {
            // Counter-clockwise starts from the other edge of the quarter or half.
            start -= sweep;
            end = start + sweep * _fillAmount;
        }
        RadialFan(vh, r, uv, centre, start, end);
    }

    private void RadialFan(VertexHelper vh, Rect r, Vector4 uv, Vector2 centre, float startDeg, float endDeg)
    {
        // Sixteen places are enough: the start, at most twelve corner angles and the end.
        Span<float> angles = stackalloc float[16];
        int n = 0;
        angles[n++] = startDeg;
        float lo = MathF.Min(startDeg, endDeg), hi = MathF.Max(startDeg, endDeg);
        // Corner directions inside the swept range split the fan where the boundary bends.
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        Span<float> cornerAngles = stackalloc float[12];
        int nc = 0;
        foreach (var c in corners)
        {
            var d = c - centre;
            // In a Radial90 fill the centre is itself a corner; it has no direction, and Atan2
            // would give a misleading angle of 0 for it.
            if (d.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            for (int k = -1; k <= 1; k++)
            {
                float ak = a + 360f * k;
                if (ak > lo && ak < hi && nc < cornerAngles.Length) cornerAngles[nc++] = ak;
            }
        }
        var sorted = cornerAngles[..nc];
        sorted.Sort();
        // The rim points must follow the sweep from start to end, so a clockwise fan needs its
        // corners in falling order; otherwise neighbouring triangles would overlap.
        if (endDeg < startDeg) sorted.Reverse();
        foreach (var a in sorted) angles[n++] = a;
        angles[n++] = endDeg;
        // Indices are relative to the vertices already present: the centre comes first, then n rim
        // points, which make n - 1 triangles.
        int centreIndex = vh.CurrentVertCount;
        AddPoint(vh, r, uv, centre);
        for (int i = 0; i < n; i++) AddPoint(vh, r, uv, EdgePoint(r, centre, angles[i]));
        for (int i = 0; i + 1 < n; i++) vh.AddTriangle(centreIndex, centreIndex + 1 + i, centreIndex + 2 + i);
    }

    /// <summary>
    /// Sends a ray from the centre and stops at the nearer of the two sides it faces. From the
    /// middle of a 100 by 50 rectangle, 45 degrees meets the top after about 35.4, before the right
    /// side at about 70.7, giving (75, 50).
    /// </summary>
    private static Vector2 EdgePoint(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // The tolerance matters for centres on an edge: the cosine of 90 degrees comes out as a
        // tiny nonzero number, and without it the side through the centre could give a distance of
        // 0 and collapse the point.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }

    private static void AddPoint(VertexHelper vh, Rect r, Vector4 uv, Vector2 p, Color32 color)
    {
        // The uv follows the point's relative place in the rectangle, so the fan shows the sprite
        // unstretched by its shape; an empty side gives 0 instead of a division by zero.
        float u = r.Width > 0 ? (p.X - r.XMin) / r.Width : 0, v = r.Height > 0 ? (p.Y - r.YMin) / r.Height : 0;
        vh.AddVert(new Vector3(p, 0), color, new Vector4(float.Lerp(uv.X, uv.Z, u), float.Lerp(uv.Y, uv.W, v), 0, 0));
    }

    private void AddPoint(VertexHelper vh, Rect r, Vector4 uv, Vector2 p) => AddPoint(vh, r, uv, p, Color);

    /// <summary>
    /// Corners go lower-left, upper-left, upper-right, lower-right, and two triangles share the
    /// diagonal. Indices start at the current vertex count, so quads can be added one after
    /// another.
    /// </summary>
    private void Quad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        int i = vh.CurrentVertCount;
        Color32 c = Color;
        vh.AddVert(new Vector3(min.X, min.Y, 0), c, new Vector4(uvMin.X, uvMin.Y, 0, 0));
        vh.AddVert(new Vector3(min.X, max.Y, 0), c, new Vector4(uvMin.X, uvMax.Y, 0, 0));
        vh.AddVert(new Vector3(max.X, max.Y, 0), c, new Vector4(uvMax.X, uvMax.Y, 0, 0));
        vh.AddVert(new Vector3(max.X, min.Y, 0), c, new Vector4(uvMax.X, uvMin.Y, 0, 0));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, IScreenCamera? eventCamera)
    {
        // Alpha never exceeds 1, so a higher threshold rejects every hit without reading the
        // texture.
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        if (AlphaHitTestMinimumThreshold > 1) return false;
        var sprite = ActiveSprite;
        if (sprite == null) return true;
        if (!sprite.Texture.IsReadable)
        {
            Log.Error($"Image.IsRaycastLocationValid: the texture of '{Name}' is not readable, so its alpha cannot be tested; the hit is accepted.");
            return true;
        }
        if (!RectTransform.ScreenPointToLocalPoint(screenPoint, eventCamera, out var local)) return false;
        var r = DrawingRect(sprite);
        float u = r.Width > 0 ? (local.X - r.XMin) / r.Width : 0, v = r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0;
        // Points outside the drawn rectangle miss, including those in the room that PreserveAspect
        // leaves free.
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        var sr = sprite.Rect;
        // At u = 1 the product lands one past the sprite's last pixel, for example 64 in a texture
        // 64 wide; the clamp keeps the read inside the texture, here at 63.
        int px = Math.Clamp((int)(sr.X + u * sr.Width), 0, sprite.Texture.Width - 1);
        int py = Math.Clamp((int)(sr.Y + v * sr.Height), 0, sprite.Texture.Height - 1);
        return sprite.Texture.GetPixel(px, py).A / 255f >= AlphaHitTestMinimumThreshold;
    }
}
