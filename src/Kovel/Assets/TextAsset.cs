using System.Text;

namespace Kovel.Assets;

/// <summary>An asset of raw bytes, readable as UTF-8 text (scripts, tables, configuration).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes ?? [];
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(new UTF8Encoding(false).GetBytes(text ?? ""), name)
    {
        _text = text ?? "";
    }

    /// <summary>A copy of the bytes, so callers cannot change the shared asset.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The bytes without copying; do not modify.</summary>
    public ReadOnlySpan<byte> Span => _bytes;

    public int Length => _bytes.Length;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeText(_bytes);

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
