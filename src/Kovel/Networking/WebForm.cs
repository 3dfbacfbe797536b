using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kovel.Networking;

/// <summary>
/// Fields of a form post, sent in the order added. A form of text fields only travels URL-encoded
/// (application/x-www-form-urlencoded); a form with a binary field travels as multipart/form-data.
/// Names may repeat, as in HTML forms.
/// </summary>
public sealed class WebForm
{
    private readonly List<Field> _fields = new();

    private sealed record Field(string Name, byte[] Data, bool IsBinary, string? FileName, string? MimeType);

    public int Count => _fields.Count;

    public bool HasBinaryData
    {
        get
        {
            foreach (var f in _fields)
                if (f.IsBinary) return true;
            return false;
        }
    }

    public void AddField(string name, string value)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new Field(name, Encoding.UTF8.GetBytes(value), false, null, null));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a file-like field; <paramref name="fileName"/> defaults to the field name, the type to application/octet-stream.</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(data);
        if (fileName != null) CheckHeaderText(fileName, nameof(fileName));
        if (mimeType != null) CheckHeaderText(mimeType, nameof(mimeType));
        _fields.Add(new Field(name, data, true, fileName ?? name, mimeType ?? "application/octet-stream"));
    }

    /// <summary>The body bytes and the content type to send them with.</summary>
    public (byte[] Body, string ContentType) Encode()
    {
        if (!HasBinaryData)
        {
            var sb = new StringBuilder();
            foreach (var f in _fields)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(UrlEscape.Escape(f.Name)).Append('=').Append(UrlEscape.Escape(Encoding.UTF8.GetString(f.Data)));
            }
            return (Encoding.ASCII.GetBytes(sb.ToString()), "application/x-www-form-urlencoded");
        }
        string boundary = "----KovelForm" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        using var body = new MemoryStream();
        foreach (var f in _fields)
        {
            var head = new StringBuilder();
            head.Append("--").Append(boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(QuoteSafe(f.Name)).Append('"');
            if (f.IsBinary) head.Append("; filename=\"").Append(QuoteSafe(f.FileName!)).Append('"');
            head.Append("\r\n");
            head.Append("Content-Type: ").Append(f.IsBinary ? f.MimeType : "text/plain; charset=utf-8").Append("\r\n\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(f.Data);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes("--" + boundary + "--\r\n"));
        return (body.ToArray(), "multipart/form-data; boundary=" + boundary);
    }

    /// <summary>URL-encodes name/value pairs; a name given twice fails before anything is sent.</summary>
    public static byte[] EncodeUrlForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (name == null) throw new ArgumentException("WebForm.EncodeUrlForm: a field name is null.", nameof(fields));
            if (!seen.Add(name)) throw new ArgumentException($"WebForm.EncodeUrlForm: the field name '{name}' is given twice.", nameof(fields));
            if (sb.Length > 0) sb.Append('&');
            sb.Append(UrlEscape.Escape(name)).Append('=').Append(UrlEscape.Escape(value ?? ""));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException("WebForm: a field name must not be empty.", nameof(name));
        CheckHeaderText(name, nameof(name));
    }

    // Names and file names go into part headers: a line break there would forge headers or parts.
    private static void CheckHeaderText(string text, string argument)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"WebForm: '{argument}' must not contain line breaks.", argument);
    }

    private static string QuoteSafe(string text) => text.Replace("\"", "%22", StringComparison.Ordinal);
}
