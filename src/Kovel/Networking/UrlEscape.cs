using System.Text;

namespace Kovel.Networking;

/// <summary>
/// The engine's URL escaping: works on the UTF-8 bytes of the text. A space becomes "+"; bytes outside
/// printable ASCII and the reserved printable characters become "%" and two lower-case hex digits; every
/// other byte stays. <see cref="Unescape"/> reverses it ("+" reads as a space).
/// </summary>
public static class UrlEscape
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private static readonly bool[] MustEscape = BuildTable();

    private static bool[] BuildTable()
    {
        var table = new bool[256];
        for (int b = 0; b < 256; b++) table[b] = b < 0x21 || b > 0x7E;
        foreach (char c in Reserved) table[c] = true;
        return table;
    }

    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 8);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ') sb.Append('+');
            else if (MustEscape[b]) sb.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 15));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>Decodes percent sequences as UTF-8 bytes and "+" as a space.</summary>
    /// <exception cref="FormatException">A "%" is not followed by two hex digits, or the bytes are not UTF-8.</exception>
    public static string Unescape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%')
            {
                if (i + 2 >= text.Length || HexValue(text[i + 1]) < 0 || HexValue(text[i + 2]) < 0)
                    throw new FormatException($"UrlEscape.Unescape: bad percent sequence at index {i}.");
                bytes.Add((byte)(HexValue(text[i + 1]) * 16 + HexValue(text[i + 2])));
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else
            {
                // Characters already outside ASCII pass through as their own UTF-8 bytes.
                int length = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                int n = Encoding.UTF8.GetBytes(text.AsSpan(i, length), utf8);
                for (int k = 0; k < n; k++) bytes.Add(utf8[k]);
                i += length - 1;
            }
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("UrlEscape.Unescape: the decoded bytes are not UTF-8.", e);
        }
    }

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
