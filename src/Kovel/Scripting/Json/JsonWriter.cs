using System.Buffers;
using System.Globalization;

namespace Kovel.Scripting.Json;

/// <summary>
/// JSON text into a reused byte buffer: the layout scripts and servers compare byte for byte
/// (compact, or four-space pretty printing; uppercase hex in control escapes; bytes copied as they are).
/// </summary>
internal sealed class JsonWriter : IJsonHandler
{
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(BuildEscapeSet());
    private static readonly byte[] HexDigits = "0123456789ABCDEF"u8.ToArray();

    [ThreadStatic] private static JsonWriter? _cached;

    private byte[] _buffer = new byte[1024];
    private int _length;
    private bool _pretty;
    // Set between a member name and its value, which takes no comma or new line of its own.
    private bool _afterKey;
    // Per open container: whether it has an item yet (pretty printing needs it to close on a new line).
    private readonly List<bool> _levels = [];

    public static JsonWriter Rent(bool pretty)
    {
        var writer = _cached ?? new JsonWriter();
        _cached = null;
        writer._length = 0;
        writer._pretty = pretty;
        writer._afterKey = false;
        writer._levels.Clear();
        return writer;
    }

    public static void Return(JsonWriter writer)
    {
        // A huge document must not pin its buffer for the life of the thread.
        if (writer._buffer.Length > 1 << 20) writer._buffer = new byte[1024];
        _cached = writer;
    }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Nesting depth of the containers open now.</summary>
    public int Depth => _levels.Count;

    public bool StartObject() => Open((byte)'{');

    public bool EndObject() => Close((byte)'}');

    public bool StartArray() => Open((byte)'[');

    public bool EndArray() => Close((byte)']');

    /// <summary>An object member's name; its value follows.</summary>
    public bool Key(ReadOnlySpan<byte> name)
    {
        BeforeValue();
        WriteString(name);
        WriteByte((byte)':');
        if (_pretty) WriteByte((byte)' ');
        _afterKey = true;
        return true;
    }

    public bool Null()
    {
        BeforeValue();
        WriteRaw("null"u8);
        return true;
    }

    public bool Bool(bool value)
    {
        BeforeValue();
        WriteRaw(value ? "true"u8 : "false"u8);
        return true;
    }

    public bool Integer(long value)
    {
        BeforeValue();
        Ensure(20);
        value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
        return true;
    }

    /// <summary>A finite double in the shortest form that reads back to the same value.</summary>
    public bool Double(double value)
    {
        BeforeValue();
        Ensure(32);
        _length += JsonNumberText.Format(value, _buffer.AsSpan(_length));
        return true;
    }

    public bool String(ReadOnlySpan<byte> text)
    {
        BeforeValue();
        WriteString(text);
        return true;
    }

    private bool Open(byte bracket)
    {
        BeforeValue();
        WriteByte(bracket);
        _levels.Add(false);
        return true;
    }

    private bool Close(byte bracket)
    {
        bool hadItems = _levels[^1];
        _levels.RemoveAt(_levels.Count - 1);
        if (hadItems && _pretty) NewLine();
        WriteByte(bracket);
        return true;
    }

    private void BeforeValue()
    {
        if (_afterKey)
        {
            _afterKey = false;
            return;
        }
        if (_levels.Count == 0) return;
        if (_levels[^1]) WriteByte((byte)',');
        _levels[^1] = true;
        if (_pretty) NewLine();
    }

    private void NewLine()
    {
        int indent = 4 * _levels.Count;
        Ensure(1 + indent);
        _buffer[_length++] = (byte)'\n';
        _buffer.AsSpan(_length, indent).Fill((byte)' ');
        _length += indent;
    }

    private void WriteString(ReadOnlySpan<byte> text)
    {
        WriteByte((byte)'"');
        while (true)
        {
            int next = text.IndexOfAny(NeedsEscape);
            if (next < 0)
            {
                WriteRaw(text);
                break;
            }
            WriteRaw(text[..next]);
            WriteEscape(text[next]);
            text = text[(next + 1)..];
        }
        WriteByte((byte)'"');
    }

    private void WriteEscape(byte c)
    {
        Ensure(6);
        _buffer[_length++] = (byte)'\\';
        switch (c)
        {
            case (byte)'"': _buffer[_length++] = (byte)'"'; break;
            case (byte)'\\': _buffer[_length++] = (byte)'\\'; break;
            case (byte)'\n': _buffer[_length++] = (byte)'n'; break;
            case (byte)'\r': _buffer[_length++] = (byte)'r'; break;
            case (byte)'\t': _buffer[_length++] = (byte)'t'; break;
            case (byte)'\b': _buffer[_length++] = (byte)'b'; break;
            case (byte)'\f': _buffer[_length++] = (byte)'f'; break;
            default:
                _buffer[_length++] = (byte)'u';
                _buffer[_length++] = (byte)'0';
                _buffer[_length++] = (byte)'0';
                _buffer[_length++] = HexDigits[c >> 4];
                _buffer[_length++] = HexDigits[c & 15];
                break;
        }
    }

    private void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void WriteByte(byte b)
    {
        Ensure(1);
        _buffer[_length++] = b;
    }

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        long size = Math.Max((long)_buffer.Length * 2, (long)_length + extra);
        if (size > Array.MaxLength) throw new JsonEncodeException("the encoded text is too large");
        Array.Resize(ref _buffer, (int)size);
    }

    private static byte[] BuildEscapeSet()
    {
        var set = new List<byte> { (byte)'"', (byte)'\\' };
        for (int c = 0; c < 0x20; c++) set.Add((byte)c);
        return set.ToArray();
    }
}
