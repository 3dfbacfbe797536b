/*
 * Writes a Lua table as protobuf wire bytes, guided by a ProtoMessage schema. A caller rents an
 * encoder, runs EncodeMessage, takes the bytes from Writer and then returns the encoder.
 * EncodeMessage looks up each schema field in the table and passes it to WriteMap, WriteRepeated
 * or WriteValue, and nested messages come back to it one level deeper. Output and the map key list
 * belong to the instance and are shared by the whole recursion, so one encoder serves one encode
 * at a time. Errors are ProtoExceptions that gather the path to the bad value while they unwind.
 */
using System.Text;
using KeraLua;

namespace Kovel.Scripting.Protobuf;

/// <summary>
/// Encodes a Lua table as a message. Fields are read by raw access in number order (the order
/// Google.Protobuf writes them in); a key that names no field is an error, so a misspelt field
/// never vanishes silently.
/// </summary>
internal sealed class ProtoEncoder
{
    /// <summary>
    /// Besides bounding recursion, this is what ends the encoding of a table that contains itself.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// One spare encoder per thread, so renting needs no lock and usually reuses buffers that have
    /// already grown.
    /// </summary>
    [ThreadStatic] private static ProtoEncoder? _cached;

    public ProtoWriter Writer { get; } = new();

    /// <summary>
    /// Works as a stack for nested maps: each WriteMap uses the range from its own start index and
    /// leaves the entries below it alone.
    /// </summary>
    private readonly List<MapKey> _mapKeys = new();

    // String keys point at the key's bytes inside Lua: the map table holds them and Lua never moves
    // a string, so they stay valid while the map is written, and sorting allocates nothing.
    private readonly unsafe struct MapKey(long integer, byte* text, int length, bool flag, bool isText)
    {
        /// <summary>
        /// Stays 0 for text and boolean keys, which CompareKeys relies on to reach the Flag
        /// comparison.
        /// </summary>
        public readonly long Integer = integer;
        public readonly bool Flag = flag;
        public readonly bool IsText = isText;
        private readonly byte* _text = text;
        private readonly int _length = length;

        /// <summary>
        /// Only meaningful when IsText is set; other keys have a null pointer and length 0, which
        /// gives an empty span.
        /// </summary>
        public ReadOnlySpan<byte> Bytes => new(_text, _length);
    }

    /// <summary>
    /// Takes the spare out of the slot, so a second Rent on this thread before Return gets a
    /// separate encoder instead of writing into the same buffer. The reset also drops output left
    /// by an encode that failed.
    /// </summary>
    public static ProtoEncoder Rent()
    {
        var encoder = _cached ?? new ProtoEncoder();
        _cached = null;
        encoder.Writer.Reset();
        return encoder;
    }

    /// <summary>
    /// The output must be consumed before this call, since the next Rent on the thread may hand out
    /// the same writer and reset it.
    /// </summary>
    public static void Return(ProtoEncoder encoder) => _cached = encoder;

    /// <summary>
    /// Writes only the fields, without a tag or length for the message itself; that framing is the
    /// caller's job. The table index must be absolute, because names and values are pushed above
    /// it.
    /// </summary>
    public void EncodeMessage(Lua state, int table, ProtoMessage message, int depth)
    {
        if (depth > MaxDepth) throw new ProtoException($"messages nested deeper than {MaxDepth} levels (does a table contain itself?)");
        if (!state.CheckStack(8)) throw new ProtoException("out of Lua stack space");
        long matched = 0;
        ulong oneofsSeen = 0;
        string? firstOneofMember = null;
        foreach (var field in message.Fields)
        {
            state.RawGetInteger(LuaRegistry.Index, field.NameRef);
            // Raw access ignores the metatable, so a table made by ProtoDecoder does not have its
            // defaults mistaken for set fields: unset ones read as nil here and are not written.
            state.RawGet(table);
            if (state.IsNil(-1))
            {
                state.Pop(1);
                if (field.Required) throw new ProtoException("required field is missing").AtField(field.Name);
                continue;
            }
            matched++;
            // Two set members of the same oneof are refused, whereas the decoder lets the last one
            // on the wire win.
            if (field.Oneof >= 0)
            {
                ulong bit = 1UL << (field.Oneof & 63);
                if ((oneofsSeen & bit) != 0)
                    throw new ProtoException($"oneof '{message.Oneofs[field.Oneof]}' has more than one field set ('{firstOneofMember}' and '{field.Name}')");
                oneofsSeen |= bit;
                firstOneofMember = field.Name;
            }
            try
            {
                int value = state.GetTop();
                if (field.IsMap) WriteMap(state, value, field, depth);
                else if (field.Repeated) WriteRepeated(state, value, field, depth);
                else WriteValue(state, value, field, depth, skipDefault: !field.HasPresence, withTag: true);
            }
            catch (ProtoException e)
            {
                e.PrependPath("." + field.Name);
                throw;
            }
            state.Pop(1);
        }
        CheckNoStrayKeys(state, table, message, matched);
    }

    /// <summary>
    /// Every non-nil field matched one key, so equal counts prove that no other key exists and the
    /// common case needs no name comparison. With two matched fields and three keys, the second
    /// pass looks for the odd one to name it in the error.
    /// </summary>
    private static void CheckNoStrayKeys(Lua state, int table, ProtoMessage message, long matched)
    {
        long count = 0;
        state.PushNil();
        while (state.Next(table))
        {
            count++;
            state.Pop(1);
        }
        if (count == matched) return;
        state.PushNil();
        while (state.Next(table))
        {
            state.Pop(1);
            // The type is tested before the bytes are read because Lua turns a number into a
            // string in place when asked for its text, and a changed key would confuse Next.
            if (state.Type(-1) != LuaType.String || !IsField(message, LuaBytes.ToSpan(state, -1)))
            {
                string key = state.Type(-1) == LuaType.String
                    ? $"'{Encoding.UTF8.GetString(LuaBytes.ToSpan(state, -1))}'"
                    : "of type " + NativeModule.TypeName(state, -1);
                state.Pop(1);
                throw new ProtoException($"{message.FullName} has no field {key}");
            }
        }
    }

    /// <summary>
    /// Compares UTF-8 bytes and checks the length first, so a field name is encoded to an array
    /// only when the lengths agree. This runs only once the key counts have differed.
    /// </summary>
    private static bool IsField(ProtoMessage message, ReadOnlySpan<byte> name)
    {
        foreach (var field in message.Fields)
            if (Encoding.UTF8.GetByteCount(field.Name) == name.Length && name.SequenceEqual(Encoding.UTF8.GetBytes(field.Name))) return true;
        return false;
    }

    /// <summary>
    /// Takes elements 1 up to the raw length. A nil inside that range is not skipped but fails the
    /// type check in WriteValue, with its index in the path. An empty list writes nothing, not even
    /// a packed header.
    /// </summary>
    private void WriteRepeated(Lua state, int list, ProtoField field, int depth)
    {
        if (!state.IsTable(list)) throw new ProtoException($"expected a table (repeated field), got {NativeModule.TypeName(state, list)}");
        long count = state.RawLen(list);
        if (count == 0) return;
        int start = 0;
        // A packed list has one tag and one length for all its elements. Field 4 with {3, 270}
        // becomes tag 0x22, a length of 3, then 03 8E 02.
        if (field.Packed)
        {
            Writer.WriteTag(field.Number, 2);
            start = Writer.BeginLength();
        }
        for (long i = 1; i <= count; i++)
        {
            state.RawGetInteger(list, i);
            // Zeros must be written here, since leaving one out would shift the elements after it:
            // {0, 5} would come back as {5}.
            try { WriteValue(state, state.GetTop(), field, depth, skipDefault: false, withTag: !field.Packed); }
            catch (ProtoException e)
            {
                e.PrependPath($"[{i}]");
                throw;
            }
            state.Pop(1);
        }
        if (field.Packed) Writer.EndLength(start);
    }

    /// <summary>
    /// Collects the keys, sorts them, then looks each one up again to write its entry. Each entry
    /// is a small length-delimited message holding a key field and a value field.
    /// </summary>
    private void WriteMap(Lua state, int map, ProtoField field, int depth)
    {
        if (!state.IsTable(map)) throw new ProtoException($"expected a table (map field), got {NativeModule.TypeName(state, map)}");
        var keyField = field.MapKey!;
        var valueField = field.MapValue!;
        // Keys are written in sorted order so equal tables always give equal bytes.
        int first = _mapKeys.Count;
        state.PushNil();
        while (state.Next(map))
        {
            // Drops the value and keeps the key on top, where ReadMapKey reads it and Next needs
            // it to continue.
            state.Pop(1);
            _mapKeys.Add(ReadMapKey(state, state.GetTop(), keyField));
        }
        int count = _mapKeys.Count - first;
        try
        {
            // A nested map may add keys and make the list move to a larger array. This span then
            // goes on reading the previous array, where this map's sorted range is unchanged.
            var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_mapKeys).Slice(first, count);
            keys.Sort(CompareKeys);
            for (int i = 0; i < keys.Length; i++)
            {
                var key = keys[i];
                if (key.IsText) LuaBytes.Push(state, key.Bytes);
                else if (keyField.Type == ProtoFieldType.Bool) state.PushBoolean(key.Flag);
                else state.PushInteger(key.Integer);
                int keyIndex = state.GetTop();
                // RawGet replaces the copied key with its value, so the key stays at keyIndex and
                // the value lies at keyIndex + 1.
                state.PushCopy(keyIndex);
                state.RawGet(map);
                Writer.WriteTag(field.Number, 2);
                int start = Writer.BeginLength();
                // Default keys and scalar values are left out of the entry;
                // ProtoDecoder.DecodeMapEntry starts from the key's default and fills in a missing
                // value, so key 0 survives the round trip.
                WriteValue(state, keyIndex, keyField, depth, skipDefault: true, withTag: true);
                try { WriteValue(state, keyIndex + 1, valueField, depth, skipDefault: true, withTag: true); }
                catch (ProtoException e)
                {
                    e.PrependPath($"[{(key.IsText ? Encoding.UTF8.GetString(key.Bytes) : keyField.Type == ProtoFieldType.Bool ? key.Flag : key.Integer)}]");
                    throw;
                }
                Writer.EndLength(start);
                state.Pop(2);
            }
        }
        finally
        {
            // Runs after a failed value too, so the next map starts from the same list position.
            _mapKeys.RemoveRange(first, count);
        }
    }

    /// <summary>
    /// Text sorts by unsigned bytes, integers by signed value, and false comes before true. A
    /// uint64 key above 2^63-1 is held as a negative number and so sorts before 0. All keys of one
    /// map have the same kind, so testing a alone is enough.
    /// </summary>
    private static int CompareKeys(MapKey a, MapKey b) =>
        a.IsText ? a.Bytes.SequenceCompareTo(b.Bytes) : a.Integer != b.Integer ? a.Integer.CompareTo(b.Integer) : a.Flag.CompareTo(b.Flag);

    private static unsafe MapKey ReadMapKey(Lua state, int index, ProtoField keyField)
    {
        switch (keyField.Type)
        {
            case ProtoFieldType.String:
                if (state.Type(index) != LuaType.String) throw new ProtoException($"map key must be a string, got {NativeModule.TypeName(state, index)}");
                var text = LuaBytes.ToSpan(state, index);
                // The pointer is used after the fixed block ends, which works only because the
                // bytes lie in Lua's memory and not in a managed array.
                fixed (byte* bytes = text) return new MapKey(0, bytes, text.Length, false, isText: true);
            case ProtoFieldType.Bool:
                if (!state.IsBoolean(index)) throw new ProtoException($"map key must be a boolean, got {NativeModule.TypeName(state, index)}");
                return new MapKey(0, null, 0, state.ToBoolean(index), isText: false);
            default:
                // Only the integer kind is checked here; the range of a 32-bit key is checked when
                // WriteValue writes it. A script key of 2.0 passes, since Lua tables store it as
                // the integer 2.
                if (!state.IsInteger(index)) throw new ProtoException($"map key must be an integer, got {NativeModule.TypeName(state, index)}");
                return new MapKey(state.ToInteger(index), null, 0, false, isText: false);
        }
    }

    /// <summary>
    /// Checks the Lua type first, then writes an optional tag and the value. With skipDefault, a
    /// zero, false or empty value returns before the tag is written, so no bare tag is left behind.
    /// Message and group fields ignore both flags and always write their tags.
    /// </summary>
    private void WriteValue(Lua state, int index, ProtoField field, int depth, bool skipDefault, bool withTag)
    {
        var w = Writer;
        switch (field.Type)
        {
            case ProtoFieldType.Int32:
            case ProtoFieldType.Int64:
            case ProtoFieldType.UInt32:
            case ProtoFieldType.UInt64:
                {
                    long v = Integer(state, index, field.Type);
                    if (skipDefault && v == 0) return;
                    if (withTag) w.WriteTag(field.Number, 0);
                    // A negative int32 has already been sign-extended to 64 bits, so -1 takes ten
                    // bytes, as the wire format requires.
                    w.WriteVarint(unchecked((ulong)v));
                    return;
                }
            case ProtoFieldType.SInt32:
            case ProtoFieldType.SInt64:
                {
                    long v = Integer(state, index, field.Type);
                    if (skipDefault && v == 0) return;
                    if (withTag) w.WriteTag(field.Number, 0);
                    // Zigzag keeps small negative numbers short: -2 gives -4 ^ -1 = 3. For sint32
                    // the range check in Integer ensures that the 64-bit arithmetic yields a
                    // 32-bit result.
                    w.WriteVarint(unchecked((ulong)((v << 1) ^ (v >> 63))));
                    return;
                }
            case ProtoFieldType.Fixed32:
            case ProtoFieldType.SFixed32:
                {
                    long v = Integer(state, index, field.Type);
                    if (skipDefault && v == 0) return;
                    if (withTag) w.WriteTag(field.Number, 5);
                    w.WriteFixed32(unchecked((uint)v));
                    return;
                }
            case ProtoFieldType.Fixed64:
            case ProtoFieldType.SFixed64:
                {
                    long v = Integer(state, index, field.Type);
                    if (skipDefault && v == 0) return;
                    if (withTag) w.WriteTag(field.Number, 1);
                    w.WriteFixed64(unchecked((ulong)v));
                    return;
                }
            case ProtoFieldType.Float:
                {
                    double v = Number(state, index);
                    if (skipDefault && v == 0) return;
                    if (withTag) w.WriteTag(field.Number, 5);
                    // Narrowing happens after the default test, so a tiny value such as 1e-60 is
                    // not skipped but written as float 0.
                    w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)v));
                    return;
                }
            case ProtoFieldType.Double:
                {
                    double v = Number(state, index);
                    if (skipDefault && v == 0) return;
                    if (withTag) w.WriteTag(field.Number, 1);
                    w.WriteFixed64(BitConverter.DoubleToUInt64Bits(v));
                    return;
                }
            case ProtoFieldType.Bool:
                {
                    if (!state.IsBoolean(index)) throw new ProtoException($"expected a boolean, got {NativeModule.TypeName(state, index)}");
                    bool v = state.ToBoolean(index);
                    if (skipDefault && !v) return;
                    if (withTag) w.WriteTag(field.Number, 0);
                    w.WriteVarint(v ? 1UL : 0UL);
                    return;
                }
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                {
                    if (state.Type(index) != LuaType.String) throw new ProtoException($"expected a string, got {NativeModule.TypeName(state, index)}");
                    var bytes = LuaBytes.ToSpan(state, index);
                    if (skipDefault && bytes.IsEmpty) return;
                    if (withTag) w.WriteTag(field.Number, 2);
                    w.WriteLengthDelimited(bytes);
                    return;
                }
            case ProtoFieldType.Enum:
                {
                    int v = EnumNumber(state, index, field.Enum!);
                    if (skipDefault && v == 0) return;
                    if (withTag) w.WriteTag(field.Number, 0);
                    // The detour through long sign-extends a negative enum number, just as for
                    // int32.
                    w.WriteVarint(unchecked((ulong)(long)v));
                    return;
                }
            case ProtoFieldType.Message:
                {
                    if (!state.IsTable(index)) throw new ProtoException($"expected a table ({field.Message!.FullName}), got {NativeModule.TypeName(state, index)}");
                    // The tag is written even for an empty table, so an empty submessage arrives
                    // as present rather than missing.
                    w.WriteTag(field.Number, 2);
                    int start = w.BeginLength();
                    // The body's size is known only after it has been written, hence the
                    // BeginLength and EndLength pair around the call. The index is made absolute
                    // because EncodeMessage pushes onto the same stack.
                    EncodeMessage(state, state.AbsIndex(index), field.Message!, depth + 1);
                    w.EndLength(start);
                    return;
                }
            case ProtoFieldType.Group:
                {
                    if (!state.IsTable(index)) throw new ProtoException($"expected a table ({field.Message!.FullName}), got {NativeModule.TypeName(state, index)}");
                    // A group has no length; it is framed by a start tag and an end tag with the
                    // same field number, which the decoder matches against each other.
                    w.WriteTag(field.Number, 3);
                    EncodeMessage(state, state.AbsIndex(index), field.Message!, depth + 1);
                    w.WriteTag(field.Number, 4);
                    return;
                }
            default:
                throw new ProtoException($"field type {field.Type} is not supported");
        }
    }

    /// <summary>
    /// Requires a real Lua number, so the string "5" is refused although Lua itself could convert
    /// it.
    /// </summary>
    private static long Integer(Lua state, int index, ProtoFieldType type)
    {
        if (state.Type(index) != LuaType.Number) throw new ProtoException($"expected an integer, got {NativeModule.TypeName(state, index)}");
        // Yields null when the number has no exact integer value: 3.0 is accepted as 3, while 3.5
        // is reported as an error instead of being rounded.
        long? converted = state.ToIntegerX(index);
        if (converted is not long v) throw new ProtoException($"expected an integer, got {state.ToNumber(index).ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
        bool fits = type switch
        {
            ProtoFieldType.Int32 or ProtoFieldType.SInt32 or ProtoFieldType.SFixed32 => v is >= int.MinValue and <= int.MaxValue,
            ProtoFieldType.UInt32 or ProtoFieldType.Fixed32 => v is >= 0 and <= uint.MaxValue,
            _ => true, // 64-bit unsigned values above 2^63-1 arrive as negative integers with the same bits
        };
        if (!fits) throw new ProtoException($"{v} is out of range for {type.ToString().ToLowerInvariant()}");
        return v;
    }

    /// <summary>
    /// Accepts Lua integers as well as floats, but not numeric strings.
    /// </summary>
    private static double Number(Lua state, int index)
    {
        if (state.Type(index) != LuaType.Number) throw new ProtoException($"expected a number, got {NativeModule.TypeName(state, index)}");
        return state.ToNumber(index);
    }

    private static int EnumNumber(Lua state, int index, ProtoEnum type)
    {
        if (state.Type(index) == LuaType.String)
        {
            var name = LuaBytes.ToSpan(state, index);
            // UTF-8 never decodes to more chars than it has bytes, so this buffer suffices. Names
            // over 256 bytes are not looked up and get the same error as unknown ones, which
            // bounds the stack use.
            Span<char> chars = stackalloc char[Math.Min(name.Length, 256)];
            if (name.Length <= 256 && Encoding.UTF8.TryGetChars(name, chars, out int count)
                && type.Numbers.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..count], out int number))
                return number;
            throw new ProtoException($"'{Encoding.UTF8.GetString(name)}' is not a value of enum {type.FullName}");
        }
        if (state.Type(index) != LuaType.Number) throw new ProtoException($"expected an enum name or number, got {NativeModule.TypeName(state, index)}");
        long? converted = state.ToIntegerX(index);
        if (converted is not long v || v < int.MinValue || v > int.MaxValue)
            throw new ProtoException($"enum number must be a 32-bit integer, got {state.ToNumber(index).ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
        // A closed enum accepts only numbers it names. An open one lets unnamed numbers through,
        // so those the decoder left as plain numbers can be encoded again.
        if (type.Closed && !type.Names.ContainsKey((int)v)) throw new ProtoException($"{v} is not a value of enum {type.FullName}");
        return (int)v;
    }
}
