using System.Numerics;

namespace Kovel.UI;

/// <summary>What a text is generated with. Equal settings and text give the same result, so generators skip repeats.</summary>
public sealed record class TextGenerationSettings
{
    public Font? Font { get; set; }

    /// <summary>Em size in UI units.</summary>
    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Picks the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    public bool RichText { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Pixels per UI unit: glyphs are rasterised at size × scale factor for crisp text on scaled canvases.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The rectangle's size; 0 on an axis means unbounded.</summary>
    public Vector2 GenerationExtents { get; set; }

    /// <summary>The rectangle's pivot: vertices are relative to it.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
}
