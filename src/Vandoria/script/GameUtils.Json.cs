/// <summary>Data utilities offered to scripts; each area of them lives in its own file.</summary>
public static partial class GameUtils
{
    /// <summary>
    /// The string value of <paramref name="sFind"/> in a flat JSON text, found by text search: the key's
    /// first occurrence must be followed directly by :" (a string value). Numbers, spaced colons and
    /// escaped quotes therefore read as missing (""). "\/" becomes "/".
    /// </summary>
    public static string GetJson(string sFind, string? sJson)
    {
        if (sJson == null) return "";
        var marker = "\"" + sFind + "\":\"";
        int at = sJson.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return "";
        int start = at + marker.Length;
        int end = sJson.IndexOf('"', start);
        if (end < 0) return "";
        return sJson.Substring(start, end - start).Replace("\\/", "/", StringComparison.Ordinal);
    }
}
