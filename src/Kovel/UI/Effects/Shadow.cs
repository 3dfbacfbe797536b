using System.Numerics;

namespace Kovel.UI;

/// <summary>
/// A drop shadow: the graphic drawn once more beneath itself, offset by <see cref="EffectDistance"/> in
/// <see cref="EffectColor"/>. <see cref="ApplyShadow"/> is the copy step other effects (outlines, glows) repeat.
/// </summary>
public class Shadow : BaseMeshEffect
{
    private static readonly List<UIVertex> Scratch = new();
    [Serialized] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [Serialized] private Vector2 _effectDistance = new(1f, -1f);
    [Serialized] private bool _useGraphicAlpha = true;

    public Color EffectColor { get => _effectColor; set { if (_effectColor != value) { _effectColor = value; Graphic?.SetVerticesDirty(); } } }

    public Vector2 EffectDistance { get => _effectDistance; set { if (_effectDistance != value) { _effectDistance = value; Graphic?.SetVerticesDirty(); } } }

    /// <summary>The shadow's alpha is multiplied by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; Graphic?.SetVerticesDirty(); } } }

    /// <summary>
    /// Appends a copy of the vertices in [start, end) and turns the range itself into the offset, tinted copy,
    /// so the untouched vertices move to the end of the list and draw over the copy.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.Position += new Vector3(x, y, 0);
            var c = color;
            if (_useGraphicAlpha) c.A = (byte)(c.A * verts[i].Color.A / 255);
            v.Color = c;
            verts[i] = v;
        }
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        vertexHelper.GetUIVertexStream(Scratch);
        ApplyShadow(Scratch, _effectColor, 0, Scratch.Count, _effectDistance.X, _effectDistance.Y);
        vertexHelper.ReplaceWithTriangleStream(Scratch);
        Scratch.Clear();
    }
}
