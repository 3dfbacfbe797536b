namespace Kovel.UI;

/// <summary>
/// A font asset: a primary face (from a TrueType/OpenType file, or one face of a collection), optional real
/// bold/italic faces, fallback fonts and, unless turned off, the system faces per script. Each codepoint
/// takes the first face that has it. Bold or italic without a real face is synthesised by the glyph atlas
/// (bold: the coverage widened horizontally by about 1/20 em; italic: rows sheared by 0.2 of their height).
/// </summary>
public sealed class Font : EngineObject
{
    private readonly FontFace?[] _styleFaces = new FontFace?[4];
    private readonly Dictionary<int, Resolved> _resolved = new();

    private Font(string name, FontFace? face)
    {
        Name = name;
        Face = face;
        _styleFaces[0] = face;
    }

    /// <summary>The face that sets line metrics; null for a font made only of system faces none of which was found.</summary>
    public FontFace? Face { get; private set; }

    /// <summary>Fonts tried after this one's own faces, in order.</summary>
    public IReadOnlyList<Font> Fallbacks => _fallbacks;

    private readonly List<Font> _fallbacks = new();

    /// <summary>Also take glyphs from the system's fonts for each script (on by default).</summary>
    public bool UseSystemFallback { get; set; } = true;

    /// <summary>Bumped when faces or fallbacks change, so texts regenerate.</summary>
    public int Version { get; private set; }

    public static Font FromFile(string path, int faceIndex = 0) =>
        new(Path.GetFileNameWithoutExtension(path), FontFace.Load(path, faceIndex));

    public static Font FromBytes(byte[] data, string name, int faceIndex = 0) => new(name, FontFace.FromBytes(data, name, faceIndex));

    /// <summary>A font of the system's faces: Latin/Vietnamese first, then each script's face as needed.</summary>
    public static Font CreateSystem(string name = "System")
    {
        var face = FontLibrary.FaceForScript("vi") ?? FontLibrary.FaceForScript("en") ?? FontLibrary.FaceForScript(FontLibrary.HanScript);
        return new Font(name, face);
    }

    public void AddFallback(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (ReferenceEquals(font, this) || _fallbacks.Contains(font)) return;
        _fallbacks.Add(font);
        Changed();
    }

    /// <summary>Uses a real face for bold, italic or bold italic instead of synthesising it.</summary>
    public void SetStyleFace(FontStyle style, FontFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        _styleFaces[(int)style] = face;
        if (style == FontStyle.Normal) Face = face;
        Changed();
    }

    /// <summary>True when some face of this font (fallbacks and system faces included) has the codepoint.</summary>
    public bool HasCharacter(int codepoint) => Resolve(codepoint, FontStyle.Normal).Face != null;

    internal readonly record struct Resolved(FontFace? Face, bool SynthBold, bool SynthItalic);

    internal Resolved Resolve(int codepoint, FontStyle style)
    {
        int key = codepoint * 4 + (int)style;
        if (_resolved.TryGetValue(key, out var r)) return r;
        r = Compute(codepoint, style);
        _resolved[key] = r;
        return r;
    }

    private Resolved Compute(int codepoint, FontStyle style)
    {
        var regular = RegularFaceFor(codepoint, out var owner);
        if (regular == null) return default;
        if (style == FontStyle.Normal) return new Resolved(regular, false, false);
        bool bold = (style & FontStyle.Bold) != 0, italic = (style & FontStyle.Italic) != 0;
        FontFace? styled = null;
        if (owner != null)
        {
            styled = owner._styleFaces[(int)style];
            if (styled != null && !styled.HasGlyph(codepoint)) styled = null;
        }
        else styled = FontLibrary.StyledFace(regular, bold, italic);
        if (styled != null && styled.HasGlyph(codepoint)) return new Resolved(styled, false, false);
        // Bold italic may exist only as bold or only as italic: take it and synthesise the rest.
        if (bold && italic)
        {
            var boldOnly = owner != null ? owner._styleFaces[1] : FontLibrary.StyledFace(regular, true, false);
            if (boldOnly != null && boldOnly.HasGlyph(codepoint)) return new Resolved(boldOnly, false, true);
            var italicOnly = owner != null ? owner._styleFaces[2] : FontLibrary.StyledFace(regular, false, true);
            if (italicOnly != null && italicOnly.HasGlyph(codepoint)) return new Resolved(italicOnly, true, false);
        }
        return new Resolved(regular, bold, italic);
    }

    private FontFace? RegularFaceFor(int codepoint, out Font? owner)
    {
        owner = null;
        if (Face != null && Face.HasGlyph(codepoint)) { owner = this; return Face; }
        for (int i = 0; i < _fallbacks.Count; i++)
        {
            var f = _fallbacks[i].RegularFaceFor(codepoint, out owner);
            if (f != null) return f;
        }
        owner = null;
        return UseSystemFallback ? FontLibrary.FaceForCodepoint(codepoint) : null;
    }

    private void Changed()
    {
        _resolved.Clear();
        Version++;
    }
}
