using System.Globalization;
using System.Text;

/// <summary>
/// The manifest's text form: line 1 "ResVersion,IsResFull", then "Name,MD5,Size[,Local[,Level]]" per file,
/// UTF-8 with line feeds. The client reads with it and the packer writes with it.
/// </summary>
public static class HotFixManifestText
{
    /// <summary>Reads a manifest. Empty input is version 0, not complete, no entries; malformed input throws.</summary>
    public static HotFixVersion Read(byte[]? bytes)
    {
        var version = new HotFixVersion();
        if (bytes == null || bytes.Length == 0) return version;
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        var head = lines[0].Split(',');
        if (head.Length < 2) throw new FormatException("HotFixManifestText.Read: the first line lacks the comma: '" + lines[0] + "'");
        version.ResVersion = ParseInt(head[0]);
        version.IsResFull = ParseBool(head[1]);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var fields = line.Split(',');
            if (fields.Length < 3) throw new FormatException($"HotFixManifestText.Read: line {i + 1} has fewer than three fields: '{line}'");
            var file = new HotFixFile { Name = fields[0], MD5 = fields[1], Size = ParseInt(fields[2]) };
            // Entries written by the device carry only three fields; the rest default.
            if (fields.Length > 3) file.Local = ParseBool(fields[3]);
            if (fields.Length > 4) file.Level = ParseInt(fields[4]);
            version.ResFileByName.Add(file.Name, file);
        }
        return version;
    }

    /// <summary>Line 1 of a manifest, with its line feed.</summary>
    public static string HeaderLine(int resVersion, bool isResFull) =>
        resVersion.ToString(CultureInfo.InvariantCulture) + "," + (isResFull ? "True" : "False") + "\n";

    /// <summary>One full entry line (five fields), with its line feed.</summary>
    public static string EntryLine(HotFixFile file) =>
        file.Name + "," + file.MD5 + "," + file.Size.ToString(CultureInfo.InvariantCulture) + "," +
        (file.Local ? "True" : "False") + "," + file.Level.ToString(CultureInfo.InvariantCulture) + "\n";

    /// <summary>The short entry line the device writes after each download (three fields), with its line feed.</summary>
    public static string DeviceEntryLine(HotFixFile file) =>
        file.Name + "," + file.MD5 + "," + file.Size.ToString(CultureInfo.InvariantCulture) + "\n";

    /// <summary>Writes a whole manifest with full entry lines, in the order given.</summary>
    public static byte[] Write(int resVersion, bool isResFull, IEnumerable<HotFixFile> files)
    {
        var sb = new StringBuilder(HeaderLine(resVersion, isResFull));
        foreach (var f in files)
        {
            if (f.Name.Contains(',') || f.MD5.Contains(',') || f.Name.Contains('\n'))
                throw new ArgumentException("HotFixManifestText.Write: a name or digest contains a comma or line feed: " + f.Name);
            sb.Append(EntryLine(f));
        }
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    private static int ParseInt(string s) => int.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static bool ParseBool(string s) => bool.Parse(s.Trim());
}
