using System.Numerics;
using Kovel;
using Kovel.UI;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>Keeps an image over the empty cell a text's quad tag leaves, so the picture flows with the text.</summary>
public sealed class InlineQuadImage : Behaviour
{
    public Text? Text { get; set; }

    public Image? Image { get; set; }

    /// <summary>Index in the text of the '&lt;' that starts the quad tag.</summary>
    public int TagIndex { get; set; }

    protected override void OnLateUpdate()
    {
        if (Text == null || Image == null) return;
        var gen = Text.CachedTextGenerator;
        var chars = gen.Characters;
        for (int c = 0; c < chars.Count && 4 * c + 3 < gen.VertexCount; c++)
        {
            if (chars[c].SourceIndex != TagIndex) continue;
            var tl = gen.Vertices[4 * c].Position;
            var br = gen.Vertices[4 * c + 2].Position;
            var rt = Image.RectTransform;
            var centre = new Vector2((tl.X + br.X) / 2, (tl.Y + br.Y) / 2);
            var size = new Vector2(MathF.Abs(br.X - tl.X), MathF.Abs(tl.Y - br.Y));
            if (rt.AnchoredPosition != centre || rt.SizeDelta != size)
                rt.Set(Text.RectTransform.Pivot, Text.RectTransform.Pivot, new Vector2(0.5f, 0.5f), size, centre);
            return;
        }
    }
}
