using System.Globalization;
using System.Text;
using Kovel.Networking;

public static partial class GameUtils
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The reversible text cipher of the game's web services (MD5-derived keys, an RC4 stream over the
    /// text's UTF-16 units, URL-safe Base64). <paramref name="isCode"/> true encodes, false decodes.
    /// </summary>
    public static string AuthCode(string? s, bool isCode, string? sKey, int iT, int iNowT)
    {
        // Never fails: nil from the scripts counts as empty text or an empty key.
        s ??= "";
        sKey ??= "";
        string p;
        if (isCode) p = EscapeForAuthCode(s);
        else
        {
            if (s.Length < 16 || s.Contains('"')) return s;
            p = "";
        }
        string k = Md5(sKey);
        string keyA = Md5(k[..16]);
        string keyB = Md5(k[16..]);
        string stamp = Md5("0.00000000 " + iNowT.ToString(CultureInfo.InvariantCulture));
        string keyC = isCode ? stamp[^4..] : s[..4];
        string cryptKey = keyA + Md5(keyA + keyC);

        string x;
        string replaced = "";
        if (isCode)
        {
            x = (iT + iNowT).ToString(CultureInfo.InvariantCulture) + Md5(p + keyB)[..16] + p;
        }
        else
        {
            try
            {
                replaced = s.Replace('_', '/').Replace('-', '+');
                var b64 = replaced[4..];
                b64 += new string('=', (4 - b64.Length % 4) % 4);
                x = StrictUtf8.GetString(Convert.FromBase64String(b64));
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                L.LogError("Kovel.AuthCode:" + e.Message + "\n" + replaced);
                return "";
            }
        }

        string r = Rc4(x, cryptKey);
        if (isCode)
        {
            try
            {
                return keyC + Convert.ToBase64String(StrictUtf8.GetBytes(r)).Replace("=", "").Replace('/', '_').Replace('+', '-');
            }
            catch (Exception e) when (e is EncoderFallbackException or ArgumentException)
            {
                L.LogError("Kovel.AuthCode.result:" + e.Message + "\n" + r);
                return "";
            }
        }
        if (r.Length < 26 || r.Substring(10, 16) != Md5(r[26..] + keyB)[..16]) return "";
        string text = r[26..];
        try
        {
            return UrlEscape.Unescape(text);
        }
        catch (FormatException e)
        {
            L.LogError("Kovel.AuthCode.s26:" + e.Message + "\n" + text);
            return "";
        }
    }

    /// <summary>
    /// Escapes each character with the engine's URL escaping, in upper case, keeping characters that
    /// escape to themselves. Surrogate pairs are escaped together so characters outside the Basic
    /// Multilingual Plane survive the round trip.
    /// </summary>
    private static string EscapeForAuthCode(string s)
    {
        var sb = new StringBuilder(s.Length * 3);
        for (int i = 0; i < s.Length; i++)
        {
            int len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            string unit = s.Substring(i, len);
            string escaped = UrlEscape.Escape(unit);
            if (escaped.Length > 1) sb.Append(escaped.ToUpperInvariant());
            else sb.Append(unit);
            i += len - 1;
        }
        return sb.ToString();
    }

    private static string Rc4(string x, string cryptKey)
    {
        Span<int> box = stackalloc int[256];
        for (int i = 0; i < 256; i++) box[i] = i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + box[i] + cryptKey[i % 64]) % 256;
            (box[i], box[j]) = (box[j], box[i]);
        }
        var result = new StringBuilder(x.Length);
        for (int n = 0, a = 0, j = 0; n < x.Length; n++)
        {
            a = (a + 1) % 256;
            j = (j + box[a]) % 256;
            (box[a], box[j]) = (box[j], box[a]);
            result.Append((char)(x[n] ^ box[(box[a] + box[j]) % 256]));
        }
        return result.ToString();
    }

    private static string Md5(string text) => ServerConfig.GetMD5HashFromString(text);
}
