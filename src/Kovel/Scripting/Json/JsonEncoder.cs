/*
 * Walks a Lua value depth first and appends its JSON text to a byte array that grows on demand. A
 * caller takes an instance with Rent, runs Encode, reads Written and only then calls Return,
 * because the text lives in the instance's own buffer. WriteValue picks the output by Lua type and
 * hands tables to WriteTable, which chooses array or object form; both forms come back to
 * WriteValue for their contents. Encode sets the option fields anew, so an instance serves one
 * encoding at a time. After a JsonEncodeException the buffer holds partial text and the Lua stack
 * may hold extra slots.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using KeraLua;

namespace Kovel.Scripting.Json;

/// <summary>
/// Writes a Lua value as JSON text into a reused byte buffer, reading the Lua stack directly.
/// Only raw table access is used, so no metamethod (and no Lua error) can run while encoding.
/// </summary>
internal sealed class JsonEncoder
{
    public const int DefaultMaxDepth = 128;

    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(BuildEscapeSet());
    private static readonly byte[] HexDigits = "0123456789abcdef"u8.ToArray();

    /// <summary>
    /// One spare encoder per thread, so no locking is needed; null while it is rented out.
    /// </summary>
    [ThreadStatic] private static JsonEncoder? _cached;

    private byte[] _buffer = new byte[1024];
    private int _length;
    private bool _pretty;
    private bool _sortKeys;
    private bool _emptyAsArray;
    private int _maxDepth;
    /// <summary>
    /// Used as passed from inside nested calls, when the stack has grown, so it must be an absolute
    /// or pseudo index, not one relative to the top.
    /// </summary>
    private int _markerKeyIndex;

    public static JsonEncoder Rent()
    {
        var encoder = _cached ?? new JsonEncoder();
        // The slot is emptied so that a second Rent before Return gets its own encoder instead of
        // overwriting this one's text.
        _cached = null;
        return encoder;
    }

    public static void Return(JsonEncoder encoder)
    {
        // A huge document must not pin its buffer for the life of the thread.
        if (encoder._buffer.Length > 1 << 20) encoder._buffer = new byte[1024];
        _cached = encoder;
    }

    /// <summary>
    /// A view into the live buffer, not a copy: a later Encode overwrites it, so use it before
    /// Return.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Encodes the value at <paramref name="valueIndex"/>; throws <see cref="JsonEncodeException"/> on bad input.</summary>
    public void Encode(Lua state, int valueIndex, int markerKeyIndex, bool pretty, bool sortKeys, bool emptyAsArray, int maxDepth)
    {
        // Resetting the length also discards partial text left by an encoding that failed.
        _length = 0;
        _pretty = pretty;
        _sortKeys = sortKeys;
        _emptyAsArray = emptyAsArray;
        _maxDepth = maxDepth;
        _markerKeyIndex = markerKeyIndex;
        // The index is made absolute because the writers below push values, which would shift a
        // negative index.
        WriteValue(state, state.AbsIndex(valueIndex), 0);
    }

    /// <summary>
    /// The depth counts the tables already open around this value: 0 for the outermost one, so
    /// scalars pass even with a maximum depth of 0.
    /// </summary>
    private void WriteValue(Lua state, int index, int depth)
    {
        switch (state.Type(index))
        {
            case LuaType.Nil:
                WriteRaw("null"u8);
                break;
            case LuaType.Boolean:
                WriteRaw(state.ToBoolean(index) ? "true"u8 : "false"u8);
                break;
            case LuaType.Number:
                if (state.IsInteger(index)) WriteInteger(state.ToInteger(index));
                else WriteFloat(state.ToNumber(index));
                break;
            case LuaType.String:
                WriteString(LuaBytes.ToSpan(state, index));
                break;
            // The null pointer stands for JSON null inside tables, where a Lua nil cannot be
            // stored; another light userdata falls through to the error.
            case LuaType.LightUserData when state.ToUserData(index) == IntPtr.Zero:
                WriteRaw("null"u8);
                break;
            case LuaType.Table:
                WriteTable(state, index, depth + 1);
                break;
            default:
                throw new JsonEncodeException($"cannot encode a {NativeModule.TypeName(state, index)} value");
        }
    }

    private enum Shape { Unknown, Object, Array }

    private void WriteTable(Lua state, int index, int depth)
    {
        // With a limit of 128, the 128th nested table is written and the 129th throws. This is
        // also what ends the recursion for a table that contains itself.
        if (depth > _maxDepth)
            throw new JsonEncodeException($"tables nested deeper than {_maxDepth} levels (does a table contain itself?)");
        // Each level keeps keys and values on the Lua stack while it recurses, and the Lua API
        // does not grow the stack by itself when values are pushed.
        if (!state.CheckStack(6))
            throw new JsonEncodeException("out of Lua stack space");

        // A marker wins over the contents: a marked object with keys 1..n still becomes {...}, and
        // a marked array is written from 1 to its raw length, with nil slots as null and other
        // keys left out.
        Shape shape = MarkedShape(state, index);
        if (shape == Shape.Object)
        {
            WriteObject(state, index, depth);
            return;
        }
        long length = state.RawLen(index);
        if (shape == Shape.Array)
        {
            WriteArray(state, index, depth, length);
            return;
        }
        // n keys, a border at n and no nil below it: exactly 1..n. Checked before writing, so a
        // table is never written twice (which nesting would make exponential).
        if (length > 0 && CountKeys(state, index) == length && HasNoHoles(state, index, length))
        {
            WriteArray(state, index, depth, length);
            return;
        }
        // A raw length of 0 does not mean empty, since { x = 1 } has it too; hence the extra check
        // before [] is written.
        if (length == 0 && _emptyAsArray && IsEmpty(state, index))
        {
            WriteRaw("[]"u8);
            return;
        }
        WriteObject(state, index, depth);
    }

    /// <summary>
    /// Slot n itself needs no test, as a non-zero raw length n means that slot n is filled. For
    /// keys 1, 2, 4 and "x" the length may be 4 and the count is 4, but slot 3 is nil, so the table
    /// becomes an object.
    /// </summary>
    private static bool HasNoHoles(Lua state, int index, long length)
    {
        for (long i = 1; i < length; i++)
        {
            bool hole = state.RawGetInteger(index, i) == LuaType.Nil;
            state.Pop(1);
            if (hole) return false;
        }
        return true;
    }

    private static long CountKeys(Lua state, int index)
    {
        long count = 0;
        state.PushNil();
        while (state.Next(index))
        {
            count++;
            // Only the value is popped; Next needs the key on top to find the following one, and
            // removes it itself at the end.
            state.Pop(1);
        }
        return count;
    }

    private static bool IsEmpty(Lua state, int index)
    {
        state.PushNil();
        if (!state.Next(index)) return true;
        // Next pushed a key and a value here; when it returns false it has pushed nothing.
        state.Pop(2);
        return false;
    }

    private Shape MarkedShape(Lua state, int index)
    {
        if (!state.GetMetaTable(index)) return Shape.Unknown;
        state.PushCopy(_markerKeyIndex);
        // Replaces the copied key with the field's value, so the metatable and this value are the
        // two slots popped below.
        state.RawGet(-2);
        Shape shape = Shape.Unknown;
        if (state.Type(-1) == LuaType.String)
        {
            var marker = LuaBytes.ToSpan(state, -1);
            if (marker.SequenceEqual("object"u8)) shape = Shape.Object;
            else if (marker.SequenceEqual("array"u8)) shape = Shape.Array;
        }
        state.Pop(2);
        return shape;
    }

    private void WriteArray(Lua state, int index, int depth, long length)
    {
        WriteByte((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1) WriteByte((byte)',');
            NewLine(depth);
            state.RawGetInteger(index, i);
            try { WriteValue(state, state.GetTop(), depth); }
            catch (JsonEncodeException e) { e.PrependPath($"[{i}]"); throw; }
            state.Pop(1);
        }
        // An empty array stays [] in pretty mode too; otherwise the closing bracket goes one level
        // further out than the items.
        if (length > 0) NewLine(depth - 1);
        WriteByte((byte)']');
    }

    private void WriteObject(Lua state, int index, int depth)
    {
        WriteByte((byte)'{');
        if (_sortKeys) WriteSortedMembers(state, index, depth);
        else
        {
            bool first = true;
            state.PushNil();
            while (state.Next(index))
            {
                WriteMember(state, -2, -1, depth, ref first);
                // Drops the value and leaves the key for Next.
                state.Pop(1);
            }
            if (!first) NewLine(depth - 1);
        }
        WriteByte((byte)'}');
    }

    /// <summary>
    /// Collects the keys first, then looks each value up again in sorted order. An unsuitable key
    /// throws here before a member of this table is written.
    /// </summary>
    private void WriteSortedMembers(Lua state, int index, int depth)
    {
        var keys = new List<(byte[] Text, bool IsInteger, long Integer)>();
        state.PushNil();
        while (state.Next(index))
        {
            state.Pop(1);
            // The integer flag keeps key 1 and key "1" apart, so the second lookup uses the right
            // type although both have the same text.
            if (state.Type(-1) == LuaType.String) keys.Add((LuaBytes.ToSpan(state, -1).ToArray(), false, 0));
            else if (state.IsInteger(-1)) keys.Add((Encoding.ASCII.GetBytes(state.ToInteger(-1).ToString(CultureInfo.InvariantCulture)), true, state.ToInteger(-1)));
            else throw new JsonEncodeException($"cannot encode a table key of type {NativeModule.TypeName(state, -1)}");
        }
        // Order is by bytes, not by number: 10 comes before 2.
        keys.Sort((a, b) => a.Text.AsSpan().SequenceCompareTo(b.Text));
        bool first = true;
        foreach (var key in keys)
        {
            if (key.IsInteger) state.PushInteger(key.Integer);
            else LuaBytes.Push(state, key.Text);
            // The lookup consumes the copy, leaving key and value side by side for WriteMember.
            state.PushCopy(-1);
            state.RawGet(index);
            WriteMember(state, -2, -1, depth, ref first);
            state.Pop(2);
        }
        if (!first) NewLine(depth - 1);
    }

    private void WriteMember(Lua state, int keyIndex, int valueIndex, int depth, ref bool first)
    {
        // Fixed now, because writing a nested value pushes onto the stack.
        int key = state.AbsIndex(keyIndex);
        int value = state.AbsIndex(valueIndex);
        if (!first) WriteByte((byte)',');
        first = false;
        NewLine(depth);
        string? integerKey = null;
        if (state.Type(key) == LuaType.String) WriteString(LuaBytes.ToSpan(state, key));
        else if (state.IsInteger(key))
        {
            // Integer keys become their decimal text; converting on the stack would break Next.
            integerKey = state.ToInteger(key).ToString(CultureInfo.InvariantCulture);
            WriteByte((byte)'"');
            WriteAscii(integerKey);
            WriteByte((byte)'"');
        }
        else throw new JsonEncodeException($"cannot encode a table key of type {NativeModule.TypeName(state, key)}");
        WriteByte((byte)':');
        if (_pretty) WriteByte((byte)' ');
        try { WriteValue(state, value, depth); }
        catch (JsonEncodeException e)
        {
            e.PrependPath("." + (integerKey ?? Encoding.UTF8.GetString(LuaBytes.ToSpan(state, key))));
            throw;
        }
    }

    private void NewLine(int depth)
    {
        if (!_pretty) return;
        Ensure(1 + 2 * depth);
        _buffer[_length++] = (byte)'\n';
        // Two spaces per level: members of the outermost table have depth 1 and get 2 spaces.
        _buffer.AsSpan(_length, 2 * depth).Fill((byte)' ');
        _length += 2 * depth;
    }

    private void WriteInteger(long value)
    {
        // The longest value, -9223372036854775808, takes 20 characters.
        Ensure(20);
        value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    private void WriteFloat(double value)
    {
        if (!double.IsFinite(value))
            throw new JsonEncodeException("cannot encode NaN or infinity");
        Ensure(34);
        // Taken after Ensure, which may replace the array and leave an older span pointing at the
        // old one.
        var span = _buffer.AsSpan(_length);
        value.TryFormat(span, out int written, "R", CultureInfo.InvariantCulture);
        _length += written;
        // Keep the float subtype visible, so 1.0 decodes back as a float and not as the integer 1.
        if (span[..written].IndexOfAny((byte)'.', (byte)'E') < 0)
        {
            _buffer[_length++] = (byte)'.';
            _buffer[_length++] = (byte)'0';
        }
    }

    private void WriteString(ReadOnlySpan<byte> text)
    {
        // Checked before the opening quote. In valid UTF-8 the bytes of multi-byte characters are
        // 0x80 or above, so the byte search below cannot cut one in half.
        if (!Utf8.IsValid(text))
            throw new JsonEncodeException("cannot encode a string that is not valid UTF-8");
        WriteByte((byte)'"');
        while (true)
        {
            int next = text.IndexOfAny(NeedsEscape);
            if (next < 0)
            {
                WriteRaw(text);
                break;
            }
            // Copies the plain run, then the escape: a"b is written as a, then \", then b in the
            // next round.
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
                // Only bytes below 0x20 get here, so the first two digits are always 00; 0x1F
                // gives 1 and f.
                _buffer[_length++] = HexDigits[c >> 4];
                _buffer[_length++] = HexDigits[c & 15];
                break;
        }
    }

    private void WriteAscii(string text)
    {
        Ensure(text.Length);
        _length += Encoding.ASCII.GetBytes(text, _buffer.AsSpan(_length));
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
        // At least doubling keeps the number of copies small over many short writes. The sum is
        // done in long so that it cannot wrap before the comparison with Array.MaxLength.
        long size = Math.Max((long)_buffer.Length * 2, (long)_length + extra);
        if (size > Array.MaxLength) throw new JsonEncodeException("the encoded text is too large");
        Array.Resize(ref _buffer, (int)size);
    }

    private static byte[] BuildEscapeSet()
    {
        var set = new List<byte> { (byte)'"', (byte)'\\' };
        // Control characters must be escaped in JSON; bytes from 0x80 up are not in the set and
        // are copied as they are.
        for (int c = 0; c < 0x20; c++) set.Add((byte)c);
        return set.ToArray();
    }
}
