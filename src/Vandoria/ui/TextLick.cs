using Kovel;
using Kovel.UI;

/// <summary>
/// Underlines a text with a second text of underscores in the same font, size and colour (the colour of a
/// leading "&lt;color=#rrggbb&gt;" tag when the text starts with one), as wide as the text.
/// </summary>
public class TextLick : Behaviour
{
    private Text? linkText;
    private Text? copyTxt;
    private string? _builtFor;
    private float _builtWidth;

    /// <summary>The underline text (null before the first frame).</summary>
    public Text? Underline => copyTxt;

    protected override void OnCreate() => linkText = GetComponent<Text>();

    protected override void OnStart() => CreateLink();

    public void CreateLink()
    {
        if (linkText == null) return;
        if (copyTxt == null || copyTxt.IsDestroyed)
        {
            var go = new GameObject("Underline") { Layer = GameObject.Layer };
            go.AddComponent<RectTransform>();
            copyTxt = go.AddComponent<Text>();
            copyTxt.Font = linkText.Font;
        }
        var rt = copyTxt.RectTransform;
        rt.SetParent(linkText.RectTransform, false);
        rt.LocalScale = System.Numerics.Vector3.One;
        copyTxt.Alignment = linkText.Alignment;
        copyTxt.FontSize = linkText.FontSize;
        copyTxt.Color = linkText.Color;
        copyTxt.RaycastTarget = false;
        rt.StretchOverParent();

        string source = linkText.TextValue;
        var pieces = source.Split(["<color=#", ">"], StringSplitOptions.RemoveEmptyEntries);
        // A colour that does not parse leaves the text's own colour.
        if (pieces.Length > 0 && pieces[0].Length == 6 && Color.TryParseHtml("#" + pieces[0], out var tag)) copyTxt.Color = tag;

        copyTxt.TextValue = "_";
        float unit = copyTxt.PreferredWidth;
        float width = linkText.PreferredWidth;
        int n = unit > 0 ? (int)MathF.Round(width / unit, MidpointRounding.ToEven) : 1;
        if (n > 1) copyTxt.TextValue = new string('_', n);
        _builtFor = source;
        _builtWidth = width;
    }

    protected override void OnUpdate()
    {
        if (linkText == null || copyTxt == null || copyTxt.IsDestroyed) return;
        // Rebuilt when the text changed, not on every frame the two texts differ (they always do).
        if (string.Equals(linkText.TextValue, _builtFor, StringComparison.Ordinal) && linkText.PreferredWidth == _builtWidth) return;
        copyTxt.TextValue = "";
        CreateLink();
    }
}
