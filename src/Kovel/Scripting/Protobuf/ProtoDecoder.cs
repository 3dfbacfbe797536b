/*
 * Builds a Lua table from protobuf wire bytes, guided by a ProtoMessage schema. Decode pushes the
 * root table, and DecodeInto reads tags until the bytes or the group end, handing each known field
 * to DecodeField; nested messages come back to DecodeInto through DecodeNested. Values travel over
 * the Lua stack, so on success the Push helpers leave exactly one value there and the decoding
 * helpers below Decode leave its height unchanged. Names and default metatables are registry
 * references, so a schema only works with the Lua state whose registry holds them.
 */
using KeraLua;

namespace Kovel.Scripting.Protobuf;

/// <summary>
/// Decodes wire bytes straight into Lua tables. Repeated and map fields are always tables; absent
/// scalars and enums read their default through the table's metatable, so rawget still tells
/// whether a field was on the wire. Unknown fields are skipped.
/// </summary>
internal static class ProtoDecoder
{
    /// <summary>
    /// The root message counts as level 1, so 100 levels are accepted and the 101st throws. The
    /// limit keeps hostile or broken nesting from exhausting the native and managed stacks through
    /// recursion.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Leaves the finished table on top of the Lua stack. If a ProtoException escapes, half-built
    /// values are still on the stack, because nothing here restores its height.
    /// </summary>
    public static void Decode(Lua state, ReadOnlySpan<byte> bytes, ProtoMessage message)
    {
        var reader = new ProtoReader(bytes, 0);
        PushMessageTable(state, message);
        DecodeInto(state, ref reader, message, state.GetTop(), 1, 0);
    }

    private static void PushMessageTable(Lua state, ProtoMessage message)
    {
        if (!state.CheckStack(10)) throw new ProtoException("out of Lua stack space");
        state.CreateTable(0, message.Fields.Length);
        // The defaults metatable is built on first use and shared by all tables of this message
        // type; 0 means it has not been built yet.
        if (message.DefaultsRef == 0) message.DefaultsRef = BuildDefaults(state, message);
        state.RawGetInteger(LuaRegistry.Index, message.DefaultsRef);
        state.SetMetaTable(-2);
        // Repeated fields get a fresh table per message rather than a shared default, because a
        // script that appended to a shared one would change every other message.
        foreach (var field in message.Fields)
        {
            if (!field.Repeated) continue;
            state.RawGetInteger(LuaRegistry.Index, field.NameRef);
            state.NewTable();
            state.RawSet(-3);
        }
    }

    /// <summary>
    /// Works with two tables: the lower is the metatable, the upper holds the defaults. SetField
    /// pops the upper one into __index, then Ref pops the metatable and returns its registry
    /// reference, so the stack ends as it began.
    /// </summary>
    private static int BuildDefaults(Lua state, ProtoMessage message)
    {
        state.NewTable();
        state.NewTable();
        foreach (var field in message.Fields)
        {
            // Members of a real oneof stay nil when unset, so the set member is the only non-nil one.
            if (field.Repeated || field.Oneof >= 0 || field.Type is ProtoFieldType.Message or ProtoFieldType.Group) continue;
            state.RawGetInteger(LuaRegistry.Index, field.NameRef);
            PushDefault(state, field);
            state.RawSet(-3);
        }
        state.SetField(-2, "__index");
        return state.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// The boxed type of DefaultValue picks the case: an integer default must be a long, because an
    /// int is taken as an enum number and looked up in field.Enum.
    /// </summary>
    private static void PushDefault(Lua state, ProtoField field)
    {
        switch (field.DefaultValue)
        {
            case long integer: state.PushInteger(integer); break;
            case double number: state.PushNumber(number); break;
            case bool flag: state.PushBoolean(flag); break;
            case byte[] bytes: LuaBytes.Push(state, bytes); break;
            case int enumNumber: PushEnum(state, field.Enum!, enumNumber); break;
            default: state.PushNil(); break;
        }
    }

    /// <summary>
    /// The table argument must be an absolute stack index, since values are pushed above it while
    /// it is in use. A groupNumber of 0 means the body ends with the reader's bytes; any other
    /// value means it ends at the matching end-group tag.
    /// </summary>
    private static void DecodeInto(Lua state, ref ProtoReader reader, ProtoMessage message, int table, int depth, int groupNumber)
    {
        if (depth > MaxDepth) throw reader.Malformed($"messages nested deeper than {MaxDepth} levels");
        if (!state.CheckStack(10)) throw new ProtoException("out of Lua stack space");
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (wireType == 4)
            {
                if (number == groupNumber) return;
                throw reader.Malformed($"unexpected end of group {number}");
            }
            var field = message.Find(number);
            if (field == null)
            {
                reader.Skip(number, wireType, depth);
                continue;
            }
            try
            {
                // DecodeField returns false before reading anything past the tag, which is what
                // lets Skip step over the value from the same position.
                if (!DecodeField(state, ref reader, field, message, table, wireType, depth))
                    reader.Skip(number, wireType, depth);
            }
            catch (ProtoException e)
            {
                // Each level adds its own field as the exception unwinds, innermost first, so the
                // message ends up with the full path to the bad value.
                e.PrependPath("." + field.Name);
                throw;
            }
        }
        if (groupNumber != 0) throw reader.Malformed($"group {groupNumber} is not closed");
    }

    /// <summary>Returns false when the wire type does not fit the field, which then counts as unknown.</summary>
    private static bool DecodeField(Lua state, ref ProtoReader reader, ProtoField field, ProtoMessage message, int table, int wireType, int depth)
    {
        if (field.IsMap)
        {
            if (wireType != 2) return false;
            var entry = reader.ReadLengthDelimited(out _);
            DecodeMapEntry(state, ref entry, field, table, depth);
            return true;
        }
        if (field.Repeated)
        {
            // Both forms are accepted for a packable field, whatever the schema declares, since a
            // peer may send either.
            bool packed = wireType == 2 && field.IsPackable;
            if (!packed && wireType != field.WireType) return false;
            PushList(state, field, table);
            int list = state.GetTop();
            // Counting from the current length makes later records append: a packed run of 1, 2
            // followed by a single 3 gives a list of three elements.
            long count = state.RawLen(list);
            if (packed)
            {
                var values = reader.ReadLengthDelimited(out _);
                while (!values.AtEnd)
                {
                    PushValue(state, ref values, field, depth);
                    state.RawSetInteger(list, ++count);
                }
            }
            else
            {
                PushValue(state, ref reader, field, depth);
                state.RawSetInteger(list, count + 1);
            }
            state.Pop(1);
            return true;
        }
        if (wireType != field.WireType) return false;
        if (field.Type is ProtoFieldType.Message or ProtoFieldType.Group)
        {
            // A message field seen twice is merged, as the wire format requires.
            state.RawGetInteger(LuaRegistry.Index, field.NameRef);
            state.RawGet(table);
            // The raw read skips the metatable, so only a table that this decode has already
            // stored is merged into; otherwise the nil is popped and a new one is made below.
            if (state.IsTable(-1))
            {
                DecodeNested(state, ref reader, field, state.GetTop(), depth);
                state.Pop(1);
                ClearOtherMembers(state, field, message, table);
                return true;
            }
            state.Pop(1);
        }
        state.RawGetInteger(LuaRegistry.Index, field.NameRef);
        PushValue(state, ref reader, field, depth);
        state.RawSet(table);
        ClearOtherMembers(state, field, message, table);
        return true;
    }

    /// <summary>
    /// The last oneof member on the wire wins. If a arrives and then b, storing nil removes a, and
    /// only b is left in the table.
    /// </summary>
    private static void ClearOtherMembers(Lua state, ProtoField field, ProtoMessage message, int table)
    {
        if (field.Oneof < 0) return;
        foreach (var other in message.Fields)
        {
            if (other.Oneof != field.Oneof || other == field) continue;
            state.RawGetInteger(LuaRegistry.Index, other.NameRef);
            state.PushNil();
            state.RawSet(table);
        }
    }

    /// <summary>
    /// Returns with the field's table on top of the stack, creating and storing it first when the
    /// slot holds none. The copy is what RawSet consumes, so the list itself stays.
    /// </summary>
    private static void PushList(Lua state, ProtoField field, int table)
    {
        state.RawGetInteger(LuaRegistry.Index, field.NameRef);
        state.RawGet(table);
        if (state.IsTable(-1)) return;
        state.Pop(1);
        state.NewTable();
        state.RawGetInteger(LuaRegistry.Index, field.NameRef);
        state.PushCopy(-2);
        state.RawSet(table);
    }

    /// <summary>
    /// Reserves two stack slots, key and value, and fills them in whatever order the entry sends
    /// them. The key starts at its default because an entry may omit it and Lua refuses a nil key;
    /// the value starts as nil to show that none has been seen.
    /// </summary>
    private static void DecodeMapEntry(Lua state, ref ProtoReader entry, ProtoField field, int table, int depth)
    {
        var keyField = field.MapKey!;
        var valueField = field.MapValue!;
        PushDefault(state, keyField);
        int key = state.GetTop();
        state.PushNil();
        int value = key + 1;
        while (!entry.AtEnd)
        {
            var (number, wireType) = entry.ReadTag();
            if (number == 1 && wireType == keyField.WireType)
            {
                PushValue(state, ref entry, keyField, depth);
                state.Replace(key);
            }
            else if (number == 2 && wireType == valueField.WireType)
            {
                // A message value sent twice within one entry is merged like a plain message
                // field; for other types the later value replaces the earlier.
                if (valueField.Type == ProtoFieldType.Message && state.IsTable(value))
                    DecodeNested(state, ref entry, valueField, value, depth);
                else
                {
                    PushValue(state, ref entry, valueField, depth);
                    state.Replace(value);
                }
            }
            else entry.Skip(number, wireType, depth);
        }
        // An entry without a value still creates its key, with the type's default or an empty
        // message table.
        if (state.IsNil(value))
        {
            if (valueField.Type == ProtoFieldType.Message) PushMessageTable(state, valueField.Message!);
            else PushDefault(state, valueField);
            state.Replace(value);
        }
        PushList(state, field, table);
        // Turns key, value, list into list, key, value, the order RawSet needs. The list now sits
        // at the index the key had. A later entry with the same key overwrites the earlier one.
        state.Rotate(key, 1);
        state.RawSet(key);
        state.Pop(1);
    }

    /// <summary>
    /// A group shares the caller's reader, because only its end tag shows where it stops. A
    /// length-delimited body gets a reader of its own, so AtEnd falls exactly at the end of the
    /// body.
    /// </summary>
    private static void DecodeNested(Lua state, ref ProtoReader reader, ProtoField field, int target, int depth)
    {
        if (field.Type == ProtoFieldType.Group)
        {
            DecodeInto(state, ref reader, field.Message!, target, depth + 1, field.Number);
            return;
        }
        var body = reader.ReadLengthDelimited(out _);
        DecodeInto(state, ref body, field.Message!, target, depth + 1, 0);
    }

    private static void PushValue(Lua state, ref ProtoReader reader, ProtoField field, int depth)
    {
        switch (field.Type)
        {
            // Only the low 32 bits count: a negative int32 is sent sign-extended to 64 bits, and
            // the cast brings back -1 from ten bytes.
            case ProtoFieldType.Int32: state.PushInteger(unchecked((int)reader.ReadVarint())); break;
            case ProtoFieldType.Int64:
            // Lua integers are signed, so a uint64 above 2^63-1 appears as a negative number with
            // the same bits.
            case ProtoFieldType.UInt64: state.PushInteger(unchecked((long)reader.ReadVarint())); break;
            case ProtoFieldType.UInt32: state.PushInteger(unchecked((uint)reader.ReadVarint())); break;
            case ProtoFieldType.SInt32:
                {
                    uint n = unchecked((uint)reader.ReadVarint());
                    // Zigzag puts the sign in the lowest bit: n = 3 gives 1 ^ -1 = -2, and n = 4
                    // gives 2 ^ 0 = 2.
                    state.PushInteger((int)(n >> 1) ^ -(int)(n & 1));
                    break;
                }
            case ProtoFieldType.SInt64:
                {
                    ulong n = reader.ReadVarint();
                    state.PushInteger(unchecked((long)(n >> 1) ^ -(long)(n & 1)));
                    break;
                }
            case ProtoFieldType.Fixed32: state.PushInteger(reader.ReadFixed32()); break;
            case ProtoFieldType.SFixed32: state.PushInteger(unchecked((int)reader.ReadFixed32())); break;
            case ProtoFieldType.Fixed64:
            case ProtoFieldType.SFixed64: state.PushInteger(unchecked((long)reader.ReadFixed64())); break;
            case ProtoFieldType.Float: state.PushNumber(BitConverter.UInt32BitsToSingle(reader.ReadFixed32())); break;
            case ProtoFieldType.Double: state.PushNumber(BitConverter.UInt64BitsToDouble(reader.ReadFixed64())); break;
            case ProtoFieldType.Bool: state.PushBoolean(reader.ReadVarint() != 0); break;
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                reader.ReadLengthDelimited(out var bytes);
                LuaBytes.Push(state, bytes);
                break;
            case ProtoFieldType.Enum: PushEnum(state, field.Enum!, unchecked((int)reader.ReadVarint())); break;
            case ProtoFieldType.Message:
            case ProtoFieldType.Group:
                PushMessageTable(state, field.Message!);
                DecodeNested(state, ref reader, field, state.GetTop(), depth);
                break;
            default:
                throw new ProtoException($"field type {field.Type} is not supported");
        }
    }

    /// <summary>
    /// A number the schema knows is pushed as its name, through a string already held in the
    /// registry.
    /// </summary>
    private static void PushEnum(Lua state, ProtoEnum type, int number)
    {
        // Numbers the schema does not name (newer peers) stay numbers rather than being lost.
        if (type.NameRefs.TryGetValue(number, out int nameRef)) state.RawGetInteger(LuaRegistry.Index, nameRef);
        else state.PushInteger(number);
    }
}
