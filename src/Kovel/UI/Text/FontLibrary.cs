using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Kovel.UI;

/// <summary>
/// Finds faces for the scripts the game shows: Simplified Chinese "zh-cn", Traditional Chinese "zh-tw",
/// Korean "ko", Vietnamese "vi" and Latin "en". A font set in the build settings (<see cref="ConfiguredFonts"/>:
/// "path" or "path|faceIndex" by script) wins; otherwise fontconfig is asked for the script's language
/// (fc-match, with fixed arguments). A face counts only when it really holds the script's letters; when no
/// face covers a script one log line says what is missing.
/// </summary>
public static class FontLibrary
{
    /// <summary>The scripts looked up, in fallback order after the codepoint's own script.</summary>
    public static readonly IReadOnlyList<string> Scripts = ["zh-cn", "zh-tw", "ko", "vi", "en"];

    private static readonly Dictionary<string, FontFace?> ByScript = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, bool, bool), FontFace?> Styled = new();
    private static readonly Dictionary<int, FontFace?> ByCodepoint = new();
    private static readonly Dictionary<FontFace, string> ScriptOfFace = new();
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    private static bool? _fontConfig;

    static FontLibrary() => Engine.AddReset(Reset);

    /// <summary>Font files by script from the build settings ("fonts"); the host fills it before text is drawn.</summary>
    public static Dictionary<string, string> ConfiguredFonts { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Which Chinese forms a Han character takes first ("zh-cn" or "zh-tw"; the release channel decides).</summary>
    public static string HanScript { get; set; } = "zh-cn";

    /// <summary>True when fc-match can be run here.</summary>
    public static bool FontConfigAvailable => _fontConfig ??= ProbeFontConfig();

    /// <summary>Ask fontconfig for fonts the build settings do not set (on by default; off keeps text to the configured fonts).</summary>
    public static bool UseSystemFonts { get; set; } = true;

    private static bool SystemFonts => UseSystemFonts && FontConfigAvailable;

    /// <summary>Forgets every lookup (after the configured fonts change).</summary>
    public static void Reset()
    {
        ByScript.Clear();
        Styled.Clear();
        ByCodepoint.Clear();
        ScriptOfFace.Clear();
        Reported.Clear();
    }

    /// <summary>The script a codepoint belongs to for font choice.</summary>
    public static string ScriptOf(int cp)
    {
        if (cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7AF)
            return "ko";
        if (cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF)
            return HanScript;
        if (cp is >= 0x80 and <= 0x24F or >= 0x300 and <= 0x36F or >= 0x1E00 and <= 0x1EFF) return "vi";
        return "en";
    }

    /// <summary>The face for a script, or null (logged once) when nothing here covers it.</summary>
    public static FontFace? FaceForScript(string script)
    {
        if (ByScript.TryGetValue(script, out var face)) return face;
        face = Resolve(script, bold: false, italic: false);
        ByScript[script] = face;
        if (face != null) ScriptOfFace.TryAdd(face, script);
        return face;
    }

    /// <summary>A face holding the codepoint: its own script first, then the others; null (logged once per script) if none.</summary>
    public static FontFace? FaceForCodepoint(int cp)
    {
        if (ByCodepoint.TryGetValue(cp, out var face)) return face;
        string own = ScriptOf(cp);
        face = Covering(own, cp);
        for (int i = 0; face == null && i < Scripts.Count; i++)
            if (Scripts[i] != own) face = Covering(Scripts[i], cp);
        // A script with no font at all was reported when it was resolved; report a gap in a present font here.
        if (face == null && ByScript.GetValueOrDefault(own) != null && Reported.Add("cp:" + own))
            Log.Warning($"FontLibrary.FaceForCodepoint: no font here has U+{cp:X4} (script {own}); install a font for it (fonts-noto-cjk or fonts-wqy-microhei cover zh-cn, zh-tw, ko and vi) or set fonts.{own} in the build settings.");
        ByCodepoint[cp] = face;
        return face;
    }

    /// <summary>A real bold/italic face of the same script as <paramref name="regular"/>, or null (the caller synthesises).</summary>
    public static FontFace? StyledFace(FontFace regular, bool bold, bool italic)
    {
        if (!bold && !italic) return regular;
        if (!ScriptOfFace.TryGetValue(regular, out var script)) return null;
        var key = (script, bold, italic);
        if (Styled.TryGetValue(key, out var face)) return face;
        face = null;
        if (!ConfiguredFonts.ContainsKey(script) && SystemFonts)
        {
            var match = Match(script, bold, italic);
            // fontconfig answers a style it lacks with the regular file (and fakes the style itself); that is no real face.
            if (match is { } m && (m.Path != regular.Source || m.Index != regular.FaceIndex)) face = TryLoad(m.Path, m.Index, script);
        }
        Styled[key] = face;
        return face;
    }

    private static FontFace? Covering(string script, int cp)
    {
        var face = FaceForScript(script);
        return face != null && face.HasGlyph(cp) ? face : null;
    }

    private static FontFace? Resolve(string script, bool bold, bool italic)
    {
        int probe = ProbeCodepoint(script);
        if (ConfiguredFonts.TryGetValue(script, out var configured) && !string.IsNullOrWhiteSpace(configured))
        {
            var (path, index) = ParseSource(configured);
            var face = TryLoad(path, index, script);
            if (face != null && face.HasGlyph(probe)) return face;
            Log.Error($"FontLibrary.Resolve: the font set for {script} in the build settings ('{configured}') is unusable or lacks its letters; asking the system instead.");
        }
        if (!SystemFonts)
        {
            if (UseSystemFonts && Reported.Add("fc"))
                Log.Warning("FontLibrary.Resolve: fc-match (fontconfig) is not installed; only fonts set in the build settings are used.");
            if (Reported.Add("script:" + script))
                Log.Warning($"FontLibrary.Resolve: no font for {script} (U+{probe:X4}); set fonts.{script} in the build settings" + (UseSystemFonts ? " or install fontconfig and a font for it." : "."));
            return null;
        }
        var match = Match(script, bold, italic);
        if (match is { } m)
        {
            var face = TryLoad(m.Path, m.Index, script);
            if (face != null && face.HasGlyph(probe)) return face;
        }
        if (Reported.Add("script:" + script))
            Log.Warning($"FontLibrary.Resolve: no font for {script} (U+{probe:X4}): fontconfig offered '{match?.Path ?? "nothing"}', which lacks it; install one (fonts-noto-cjk or fonts-wqy-microhei) or set fonts.{script} in the build settings.");
        return null;
    }

    private static FontFace? TryLoad(string path, int index, string script)
    {
        try
        {
            return FontFace.Load(path, index);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            Log.Error($"FontLibrary.TryLoad: cannot read the {script} font '{path}' face {index}: {e.Message}");
            return null;
        }
    }

    /// <summary>Splits "path|index" (fontconfig's form) or a plain path.</summary>
    public static (string Path, int Index) ParseSource(string source)
    {
        int bar = source.LastIndexOf('|');
        if (bar > 0 && int.TryParse(source.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            return (source[..bar], index);
        return (source, 0);
    }

    private static int ProbeCodepoint(string script) => script switch
    {
        "zh-cn" => 0x56FD, // 国
        "zh-tw" => 0x570B, // 國
        "ko" => 0xD55C, // 한
        "vi" => 0x1EBF, // ế
        _ => 'A',
    };

    private static (string Path, int Index)? Match(string script, bool bold, bool italic)
    {
        // Only known script names reach the pattern, so outside text never shapes the command.
        if (!Scripts.Contains(script)) return null;
        string pattern = ":lang=" + script + (bold ? ":weight=bold" : "") + (italic ? ":slant=italic" : "");
        var output = Run(pattern);
        if (string.IsNullOrWhiteSpace(output)) return null;
        var (path, index) = ParseSource(output.Trim());
        return File.Exists(path) ? (path, index) : null;
    }

    private static string? Run(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}|%{index}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? text : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    private static bool ProbeFontConfig() => Run(":lang=en") != null;
}
