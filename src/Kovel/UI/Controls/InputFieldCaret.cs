/*
 * Rebuilds its mesh by clearing it and asking the owning field, which calls AddRect for each
 * rectangle.
 */
using System.Numerics;

namespace Kovel.UI;

/// <summary>Draws an input field's selection highlight or blinking caret over its text.</summary>
internal sealed class InputFieldCaret : Graphic
{
    internal InputField? Field;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Field?.FillCaret(vh);
    }

    /// <summary>
    /// The vertex count is read before adding, so triangles refer to this rectangle's own corners
    /// when a selection adds several.
    /// </summary>
    internal void AddRect(VertexHelper vh, float x0, float y0, float x1, float y1, Color32 c)
    {
        int i = vh.CurrentVertCount;
        vh.AddVert(new Vector3(x0, y0, 0), c, Vector4.Zero);
        vh.AddVert(new Vector3(x0, y1, 0), c, Vector4.Zero);
        vh.AddVert(new Vector3(x1, y1, 0), c, Vector4.Zero);
        vh.AddVert(new Vector3(x1, y0, 0), c, Vector4.Zero);
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }
}
