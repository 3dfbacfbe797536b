namespace Kovel.UI;

/// <summary>A glyph's place in the atlas and its metrics in pixels (y up, relative to the pen on the baseline).</summary>
public readonly record struct GlyphEntry(
    int Page,
    float U0, float V0, float U1, float V1,
    int Width, int Height,
    float BearingX, float Top, float Advance);
