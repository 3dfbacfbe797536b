namespace Kovel.UI;

/// <summary>How an immediate-mode label draws its text.</summary>
public sealed record class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Null uses the UI's default font (the system faces).</summary>
    public Font? Font { get; set; }

    public bool WordWrap { get; set; }

    public bool RichText { get; set; } = true;
}
