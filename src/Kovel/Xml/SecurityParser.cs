/*
 * Parses by recursive descent over one string with one shared cursor: LoadXml resets _pos, Element
 * calls itself for each child, and the small helpers test the text at _pos and move past what they
 * accept. Because the text and cursor are fields, an instance can run only one parse at a time.
 * Errors surface as exceptions from any depth and abandon the half-built tree.
 */
using System.Net;
using System.Security;
using System.Text;

namespace Kovel.Xml;

/// <summary>
/// A small XML reader for configuration texts: <see cref="LoadXml"/> parses a document into a tree of
/// <see cref="SecurityElement"/>s (tags, attributes, text, children). It skips the declaration, comments
/// and processing instructions, refuses document types (so no external entities), decodes character and named
/// entity references as text, and reads no files or addresses, so downloaded texts cannot reach outside.
/// </summary>
public sealed class SecurityParser
{
    /// <summary>
    /// The root is depth 0, so 257 nested levels pass and the next throws. The limit bounds the
    /// recursion in Element, since a stack overflow in .NET cannot be caught.
    /// </summary>
    private const int MaxDepth = 256;
    private SecurityElement? _root;
    private string _xml = "";
    private int _pos;

    /// <summary>Parses <paramref name="xml"/>; a malformed text throws <see cref="FormatException"/>.</summary>
    public void LoadXml(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        _xml = xml;
        _pos = 0;
        SkipMisc();
        if (_pos >= _xml.Length || _xml[_pos] != '<') throw Error("no element");
        var root = Element(0);
        SkipMisc();
        if (_pos < _xml.Length) throw Error("text after the root element");
        // Assigned only after the whole text has parsed, so a failed load leaves the previous tree
        // in ToXml.
        _root = root;
    }

    /// <summary>The document's root element, or null before a document was loaded.</summary>
    public SecurityElement? ToXml() => _root;

    /// <summary>
    /// Expects _pos on the opening '&lt;' and returns with it just past the element's end, which
    /// lets the caller continue from there.
    /// </summary>
    private SecurityElement Element(int depth)
    {
        if (depth > MaxDepth) throw Error("elements nested too deep");
        _pos++; // '<'
        string tag = Name();
        var element = new SecurityElement(tag);
        while (true)
        {
            SkipSpace();
            if (_pos >= _xml.Length) throw Error("unterminated tag " + tag);
            char c = _xml[_pos];
            if (c == '/')
            {
                Expect("/>");
                return element;
            }
            if (c == '>')
            {
                _pos++;
                break;
            }
            string name = Name();
            SkipSpace();
            Expect("=");
            SkipSpace();
            if (_pos >= _xml.Length || (_xml[_pos] != '"' && _xml[_pos] != '\'')) throw Error("attribute " + name + " without quotes");
            char quote = _xml[_pos++];
            // The value runs to the next quote of the same kind, so the other kind may appear
            // inside it.
            int end = _xml.IndexOf(quote, _pos);
            if (end < 0) throw Error("unterminated attribute " + name);
            // SecurityElement holds escaped values and rejects a raw '<', so the decoded text is
            // escaped again: "&#60;" decodes to "<" and is stored as "&lt;".
            element.AddAttribute(name, SecurityElement.Escape(Decode(_xml[_pos..end])));
            _pos = end + 1;
        }
        var text = new StringBuilder();
        while (true)
        {
            if (_pos >= _xml.Length) throw Error("element " + tag + " is not closed");
            if (_xml.AsSpan(_pos).StartsWith("</"))
            {
                _pos += 2;
                if (Name() != tag) throw Error("element " + tag + " closed by another tag");
                SkipSpace();
                Expect(">");
                // Text from around the children is joined before trimming: "<a> x<b/>y </a>" gives
                // "xy". Whitespace alone leaves Text unset.
                string t = text.ToString().Trim();
                if (t.Length > 0) element.Text = SecurityElement.Escape(t);
                return element;
            }
            if (_xml.AsSpan(_pos).StartsWith("<!--") || _xml.AsSpan(_pos).StartsWith("<?")) { SkipMisc(); continue; }
            if (_xml.AsSpan(_pos).StartsWith("<![CDATA["))
            {
                int end = _xml.IndexOf("]]>", _pos, StringComparison.Ordinal);
                if (end < 0) throw Error("unterminated CDATA");
                // Skips the 9 characters of "<![CDATA[" and copies the rest without Decode, so
                // "&amp;" in here stays five literal characters.
                text.Append(_xml, _pos + 9, end - _pos - 9);
                _pos = end + 3;
                continue;
            }
            if (_xml[_pos] == '<')
            {
                element.AddChild(Element(depth + 1));
                continue;
            }
            // The current character is not '<', so next lies beyond _pos and the loop always
            // advances.
            int next = _xml.IndexOf('<', _pos);
            if (next < 0) next = _xml.Length;
            text.Append(Decode(_xml[_pos..next]));
            _pos = next;
        }
    }

    /// <summary>
    /// Throwing on an empty name also keeps the attribute loop from spinning in place. A prefix
    /// such as "a:b" stays part of the name.
    /// </summary>
    private string Name()
    {
        int start = _pos;
        while (_pos < _xml.Length && (char.IsLetterOrDigit(_xml[_pos]) || _xml[_pos] is '_' or ':' or '-' or '.')) _pos++;
        if (_pos == start) throw Error("a name expected");
        return _xml[start.._pos];
    }

    // The declaration, comments and processing instructions between elements.
    private void SkipMisc()
    {
        while (true)
        {
            SkipSpace();
            // The comment test must precede the "<!" test, which would otherwise refuse comments
            // too.
            if (_xml.AsSpan(_pos).StartsWith("<?")) SkipPast("?>");
            else if (_xml.AsSpan(_pos).StartsWith("<!--")) SkipPast("-->");
            else if (_xml.AsSpan(_pos).StartsWith("<!")) throw Error("document types are not read");
            else return;
        }
    }

    private void SkipPast(string end)
    {
        int i = _xml.IndexOf(end, _pos, StringComparison.Ordinal);
        if (i < 0) throw Error("unterminated " + end);
        _pos = i + end.Length;
    }

    private void SkipSpace()
    {
        while (_pos < _xml.Length && (char.IsWhiteSpace(_xml[_pos]) || _xml[_pos] == '\uFEFF')) _pos++;
    }

    private void Expect(string s)
    {
        if (!_xml.AsSpan(_pos).StartsWith(s)) throw Error("'" + s + "' expected");
        _pos += s.Length;
    }

    /// <summary>
    /// Decodes once only: "&amp;amp;lt;" becomes "&amp;lt;", not "&lt;".
    /// </summary>
    private static string Decode(string s) => s.Contains('&') ? WebUtility.HtmlDecode(s) : s;

    private FormatException Error(string what) => new($"SecurityParser.LoadXml: {what} at offset {_pos}");
}
