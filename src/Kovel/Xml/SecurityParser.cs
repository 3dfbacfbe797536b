using System.Security;

namespace Kovel.Xml;

/// <summary>
/// A small XML reader for configuration texts: <see cref="LoadXml"/> parses a document into a tree of
/// <see cref="SecurityElement"/>s (tags, attributes, text, children). It resolves no entities beyond the
/// five predefined ones and reads no files or addresses, so downloaded texts cannot reach outside.
/// </summary>
public sealed class SecurityParser
{
    private SecurityElement? _root;

    /// <summary>Parses <paramref name="xml"/>; a malformed text throws <see cref="FormatException"/>.</summary>
    public void LoadXml(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        string text = xml.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        // The declaration is no element.
        if (text.StartsWith("<?xml", StringComparison.Ordinal))
        {
            int end = text.IndexOf("?>", StringComparison.Ordinal);
            text = end < 0 ? "" : text[(end + 2)..];
        }
        _root = SecurityElement.FromString(text) ?? throw new FormatException("SecurityParser.LoadXml: no element");
    }

    /// <summary>The document's root element, or null before a document was loaded.</summary>
    public SecurityElement? ToXml() => _root;
}
