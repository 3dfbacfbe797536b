/*
 * Names the standard queue positions and turns queue text, either a plain number or a name with an
 * optional signed offset, into a number.
 */
namespace Kovel.Rendering;

/// <summary>Standard render queue values; geometry up to <see cref="GeometryLast"/> draws as opaque.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>"Geometry", "Transparent+1", "2450" → queue value; null when not understood.</summary>
    public static int? Parse(string text)
    {
        text = text.Trim();
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
        int offset = 0, cut = text.IndexOfAny(['+', '-']);
        // A sign at index 0 is no offset, as "-5" has already parsed as a number. For
        // "Transparent+1" the cut is 11, the offset 1 and the result 3000 + 1 = 3001. Spaces
        // around the sign make the text unreadable, giving null.
        if (cut > 0)
        {
            if (!int.TryParse(text[cut..], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out offset)) return null;
            text = text[..cut];
        }
        int? baseValue = text.ToLowerInvariant() switch
        {
            "background" => Background,
            "geometry" => Geometry,
            "alphatest" => AlphaTest,
            "geometrylast" => GeometryLast,
            "transparent" => Transparent,
            "overlay" => Overlay,
            _ => null,
        };
        // An unknown name leaves baseValue null, and null plus an offset stays null.
        return baseValue + offset;
    }
}
