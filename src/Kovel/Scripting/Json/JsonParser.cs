/*
 * Reads JSON bytes by recursive descent and turns them into handler calls without building a tree.
 * Parse skips leading space and hands over to Value, which picks a reader by the first byte;
 * Object and Array call Value again for their contents. The readers share one cursor and a depth
 * count. Each returns false once something stops it, after Fail has stored the message and offset,
 * and callers pass that false straight up. Handler calls made before an error are not undone.
 */
using System.Globalization;

namespace Kovel.Scripting.Json;

/// <summary>
/// Strict JSON text reader (no comments, trailing commas or NaN; any root type) that reports the
/// module's own error texts with the offset where reading stopped. Bytes of 0x80 and above are
/// taken as they are; nesting deeper than <see cref="MaxDepth"/> stops as a handler error.
/// </summary>
internal ref struct JsonParser
{
    /// <summary>
    /// The root container counts as level 1, so 1024 nested arrays pass and the 1025th stops at its
    /// bracket. The limit also bounds the recursion of Value, Object and Array, and so the stack
    /// used.
    /// </summary>
    public const int MaxDepth = 1024;

    private const string Empty = "The document is empty.";
    private const string RootNotSingular = "The document root must not be followed by other values.";
    private const string ValueInvalid = "Invalid value.";
    private const string MissName = "Missing a name for object member.";
    private const string MissColon = "Missing a colon after a name of object member.";
    private const string MissCommaOrCurly = "Missing a comma or '}' after an object member.";
    private const string MissCommaOrSquare = "Missing a comma or ']' after an array element.";
    private const string BadHex = "Incorrect hex digit after \\u escape in string.";
    private const string BadSurrogate = "The surrogate pair in string is invalid.";
    private const string BadEscape = "Invalid escape character in string.";
    private const string MissQuote = "Missing a closing quotation mark in string.";
    private const string BadEncoding = "Invalid encoding in string.";
    private const string TooBig = "Number too big to be stored in double.";
    private const string MissFraction = "Miss fraction part in number.";
    private const string MissExponent = "Miss exponent in number.";
    private const string Terminated = "Terminate parsing due to Handler error.";

    /// <summary>
    /// Holds unescaped string text, kept per thread so that later strings and parses reuse it. The
    /// next string with an escape overwrites it, so a handler must copy what it wants to keep
    /// before returning.
    /// </summary>
    [ThreadStatic] private static byte[]? _scratch;

    private readonly ReadOnlySpan<byte> _text;
    private int _position;
    private int _depth;
    private JsonParseError? _error;

    private JsonParser(ReadOnlySpan<byte> text)
    {
        _text = text;
    }

    /// <summary>Reads one JSON value, feeding <paramref name="handler"/>; null when the whole text was one valid value.</summary>
    public static JsonParseError? Parse<T>(ReadOnlySpan<byte> text, T handler) where T : IJsonHandler
    {
        var parser = new JsonParser(text);
        parser.SkipSpace();
        if (parser.AtEnd) return new JsonParseError(Empty, parser._position);
        if (!parser.Value(handler)) return parser._error;
        parser.SkipSpace();
        // Catches a second value and also leftovers of the first: in "01" the number ends after
        // the 0, and this reports offset 1.
        if (!parser.AtEnd) return new JsonParseError(RootNotSingular, parser._position);
        return null;
    }

    private readonly bool AtEnd => _position >= _text.Length;

    /// <summary>
    /// Gives 0 at the end of the text, which matches no JSON token, so callers can test the next
    /// byte without a bounds check.
    /// </summary>
    private readonly byte Peek => _position < _text.Length ? _text[_position] : (byte)0;

    private bool Fail(string message, long offset)
    {
        _error = new JsonParseError(message, offset);
        return false;
    }

    /// <summary>
    /// A handler's false becomes an error at the current cursor: after the token for values, keys
    /// and closing brackets, but on the bracket itself for an opening one.
    /// </summary>
    private bool Stopped() => Fail(Terminated, _position);

    private void SkipSpace()
    {
        while (_position < _text.Length)
        {
            byte c = _text[_position];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t') return;
            _position++;
        }
    }

    private bool Value<T>(T handler) where T : IJsonHandler
    {
        switch (Peek)
        {
            case (byte)'n': return Literal("null"u8) && (handler.Null() || Stopped());
            case (byte)'t': return Literal("true"u8) && (handler.Bool(true) || Stopped());
            case (byte)'f': return Literal("false"u8) && (handler.Bool(false) || Stopped());
            case (byte)'"': return String(handler, isKey: false);
            case (byte)'{': return Object(handler);
            case (byte)'[': return Array(handler);
            // Any other byte lands here, including a stray ']' or the end of the text, and Number
            // reports it as an invalid value. That is how "[1,]" is refused, at offset 3.
            default: return Number(handler);
        }
    }

    /// <summary>
    /// Value has already matched the first byte, so comparison starts at index 1. The error offset
    /// is the first byte that differs: 3 for "nul", where the text ends.
    /// </summary>
    private bool Literal(ReadOnlySpan<byte> word)
    {
        _position++;
        for (int i = 1; i < word.Length; i++)
        {
            if (Peek != word[i]) return Fail(ValueInvalid, _position);
            _position++;
        }
        return true;
    }

    private bool Object<T>(T handler) where T : IJsonHandler
    {
        // Depth is checked first, so a container beyond the limit never reaches the handler. The
        // count goes down only on a normal close, as an error ends the whole parse.
        if (++_depth > MaxDepth || !handler.StartObject()) return Stopped();
        _position++;
        SkipSpace();
        // An empty object is handled apart because the loop demands a name each time round; that
        // demand is also what refuses {"a":1,} at the closing brace.
        if (Peek == '}')
        {
            _position++;
            _depth--;
            return handler.EndObject() || Stopped();
        }
        while (true)
        {
            if (Peek != '"') return Fail(MissName, _position);
            if (!String(handler, isKey: true)) return false;
            SkipSpace();
            if (Peek != ':') return Fail(MissColon, _position);
            _position++;
            SkipSpace();
            if (!Value(handler)) return false;
            SkipSpace();
            switch (Peek)
            {
                case (byte)',':
                    _position++;
                    SkipSpace();
                    break;
                case (byte)'}':
                    _position++;
                    _depth--;
                    return handler.EndObject() || Stopped();
                default:
                    return Fail(MissCommaOrCurly, _position);
            }
        }
    }

    private bool Array<T>(T handler) where T : IJsonHandler
    {
        if (++_depth > MaxDepth || !handler.StartArray()) return Stopped();
        _position++;
        SkipSpace();
        if (Peek == ']')
        {
            _position++;
            _depth--;
            return handler.EndArray() || Stopped();
        }
        while (true)
        {
            if (!Value(handler)) return false;
            SkipSpace();
            switch (Peek)
            {
                case (byte)',':
                    _position++;
                    SkipSpace();
                    break;
                case (byte)']':
                    _position++;
                    _depth--;
                    return handler.EndArray() || Stopped();
                default:
                    return Fail(MissCommaOrSquare, _position);
            }
        }
    }

    /// <summary>
    /// Needs the cursor on the opening quote. Text without escapes is passed as a slice of the
    /// input; the first backslash switches to a copy in the scratch buffer.
    /// </summary>
    private bool String<T>(T handler, bool isKey) where T : IJsonHandler
    {
        _position++;
        int start = _position;
        // Fast path: no escapes, the handler gets the bytes in place.
        while (_position < _text.Length)
        {
            byte c = _text[_position];
            if (c == '"')
            {
                var raw = _text[start.._position];
                _position++;
                return (isKey ? handler.Key(raw) : handler.String(raw)) || Stopped();
            }
            if (c == '\\') break;
            if (c < 0x20) return Fail(c == 0 ? MissQuote : BadEncoding, _position);
            _position++;
        }
        if (_position >= _text.Length) return Fail(MissQuote, _position);

        var buffer = _scratch;
        int needed = _text.Length - start;
        // Sized once for the worst case, the whole remaining text, since unescaping never makes it
        // longer. That is why the writes below need no growth check.
        if (buffer == null || buffer.Length < needed) _scratch = buffer = new byte[Math.Max(needed, 256)];
        int length = _position - start;
        _text[start.._position].CopyTo(buffer);
        while (true)
        {
            if (_position >= _text.Length) return Fail(MissQuote, _position);
            byte c = _text[_position];
            if (c == '"')
            {
                _position++;
                var text = buffer.AsSpan(0, length);
                return (isKey ? handler.Key(text) : handler.String(text)) || Stopped();
            }
            if (c < 0x20) return Fail(c == 0 ? MissQuote : BadEncoding, _position);
            if (c != '\\')
            {
                buffer[length++] = c;
                _position++;
                continue;
            }
            // Kept because the cursor moves on before the escape is judged; errors in an escape
            // point at its backslash, not at the bad digit.
            int escapeAt = _position;
            _position++;
            byte e = Peek;
            _position++;
            switch (e)
            {
                case (byte)'"': buffer[length++] = (byte)'"'; break;
                case (byte)'\\': buffer[length++] = (byte)'\\'; break;
                case (byte)'/': buffer[length++] = (byte)'/'; break;
                case (byte)'b': buffer[length++] = (byte)'\b'; break;
                case (byte)'f': buffer[length++] = (byte)'\f'; break;
                case (byte)'n': buffer[length++] = (byte)'\n'; break;
                case (byte)'r': buffer[length++] = (byte)'\r'; break;
                case (byte)'t': buffer[length++] = (byte)'\t'; break;
                case (byte)'u':
                    if (!Hex4(out int code)) return Fail(BadHex, escapeAt);
                    if (code is >= 0xD800 and <= 0xDBFF)
                    {
                        if (Peek != '\\' || _position + 1 >= _text.Length || _text[_position + 1] != 'u') return Fail(BadSurrogate, escapeAt);
                        _position += 2;
                        if (!Hex4(out int low)) return Fail(BadHex, escapeAt);
                        if (low is < 0xDC00 or > 0xDFFF) return Fail(BadSurrogate, escapeAt);
                        code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
                    }
                    else if (code is >= 0xDC00 and <= 0xDFFF) return Fail(BadSurrogate, escapeAt);
                    length += WriteUtf8(code, buffer.AsSpan(length));
                    break;
                default:
                    return Fail(BadEscape, escapeAt);
            }
        }
    }

    /// <summary>
    /// Reads exactly four digits, the first as the highest: 00e9 gives 0xE9. On failure code holds
    /// only a partial value.
    /// </summary>
    private bool Hex4(out int code)
    {
        code = 0;
        for (int i = 0; i < 4; i++)
        {
            int digit = HexValue(Peek);
            if (digit < 0) return false;
            code = (code << 4) | digit;
            _position++;
        }
        return true;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    // An escape is six bytes or more of input and gives four bytes at most, so the scratch buffer
    // sized by the remaining input always has room.
    private static int WriteUtf8(int code, Span<byte> output)
    {
        if (code < 0x80)
        {
            output[0] = (byte)code;
            return 1;
        }
        // The lead byte takes the high bits and each following byte six more: 0xE9 gives C3 A9.
        if (code < 0x800)
        {
            output[0] = (byte)(0xC0 | (code >> 6));
            output[1] = (byte)(0x80 | (code & 0x3F));
            return 2;
        }
        if (code < 0x10000)
        {
            output[0] = (byte)(0xE0 | (code >> 12));
            output[1] = (byte)(0x80 | ((code >> 6) & 0x3F));
            output[2] = (byte)(0x80 | (code & 0x3F));
            return 3;
        }
        // Only joined surrogate pairs get here, 0x10000 to 0x10FFFF; 0x1F600 becomes F0 9F 98 80.
        output[0] = (byte)(0xF0 | (code >> 18));
        output[1] = (byte)(0x80 | ((code >> 12) & 0x3F));
        output[2] = (byte)(0x80 | ((code >> 6) & 0x3F));
        output[3] = (byte)(0x80 | (code & 0x3F));
        return 4;
    }

    private bool Number<T>(T handler) where T : IJsonHandler
    {
        int start = _position;
        if (Peek == '-') _position++;
        if (Peek == '0') _position++;
        else if (Peek is >= (byte)'1' and <= (byte)'9')
        {
            while (Peek is >= (byte)'0' and <= (byte)'9') _position++;
        }
        else return Fail(ValueInvalid, _position);

        // A fraction or an exponent makes the number a double whatever its value: 1.0 and 1e2
        // never reach Integer.
        bool integral = true;
        if (Peek == '.')
        {
            integral = false;
            _position++;
            if (Peek is < (byte)'0' or > (byte)'9') return Fail(MissFraction, _position);
            while (Peek is >= (byte)'0' and <= (byte)'9') _position++;
        }
        if (Peek is (byte)'e' or (byte)'E')
        {
            integral = false;
            _position++;
            if (Peek is (byte)'+' or (byte)'-') _position++;
            if (Peek is < (byte)'0' or > (byte)'9') return Fail(MissExponent, _position);
            while (Peek is >= (byte)'0' and <= (byte)'9') _position++;
        }

        var literal = _text[start.._position];
        // Whole numbers outside the long range fall through to double instead of failing:
        // 9223372036854775808 is passed as about 9.22e18.
        if (integral && long.TryParse(literal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            return handler.Integer(integer) || Stopped();
        // The scan has checked the syntax, so what is caught here is size: 1e400 parses to
        // infinity and is refused at the number's first byte.
        if (!double.TryParse(literal, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) || !double.IsFinite(number))
            return Fail(TooBig, start);
        return handler.Double(number) || Stopped();
    }
}
