/*
 * Turns colour text into a Color32: a leading # selects hex parsing, anything else a
 * case-insensitive search of a fixed name table. Malformed or unknown text gives false, not an
 * exception.
 */
namespace Kovel.UI;

/// <summary>Colour names accepted by the colour tag, besides #RRGGBB and #RRGGBBAA.</summary>
public static class RichTextColors
{
    /// <summary>
    /// The comparer must also support span keys, because TryParse looks names up by span; one
    /// without that support would make GetAlternateLookup throw.
    /// </summary>
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>Reads a colour name, #RRGGBB or #RRGGBBAA (also #RGB and #RGBA).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        // Stays the default value on each path that returns false, including a bad digit found
        // midway.
        color = default;
        // A lone "#" fails the length test and goes to the name table, which has no such entry.
        if (text.Length > 1 && text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length is 3 or 4)
            {
                Span<byte> v = stackalloc byte[4];
                // Opaque unless a fourth digit overwrites it.
                v[3] = 255;
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = Hex(hex[i]);
                    if (d < 0) return false;
                    // Multiplying by 17 doubles the digit, so #f80 gives 255, 136, 0 and alpha
                    // 255.
                    v[i] = (byte)(d * 17);
                }
                color = new Color32(v[0], v[1], v[2], v[3]);
                return true;
            }
            if (hex.Length is not (6 or 8)) return false;
            Span<byte> b = stackalloc byte[4];
            b[3] = 255;
            // Three or four pairs, high digit first: #FF800080 gives 255, 128, 0 and alpha 128.
            for (int i = 0; i < hex.Length / 2; i++)
            {
                int hi = Hex(hex[2 * i]), lo = Hex(hex[2 * i + 1]);
                if (hi < 0 || lo < 0) return false;
                b[i] = (byte)(hi * 16 + lo);
            }
            color = new Color32(b[0], b[1], b[2], b[3]);
            return true;
        }
        // Searches by the span itself, so no string is allocated.
        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(text, out color);
    }

    /// <summary>
    /// Gives 0 to 15, or -1 for a non-hex character, which callers must test before combining
    /// digits.
    /// </summary>
    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
