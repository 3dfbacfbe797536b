namespace Kovel.UI;

/// <summary>The tint of each selectable state, a multiplier and the fade time between them.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier, float FadeDuration)
{
    public static ColorBlock DefaultColorBlock => new(
        new Color(1f, 1f, 1f, 1f), new Color(0.96f, 0.96f, 0.96f, 1f), new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.96f, 0.96f, 0.96f, 1f), new Color(0.78f, 0.78f, 0.78f, 0.5f), 1f, 0.1f);
}
