/*
 * Carries values and calls between the CLR and Lua. An outgoing object becomes a userdata that
 * holds a handle into a table here, while a value type declared in the configuration is copied
 * into the userdata itself; both begin with the same header, which the readers check. Member names
 * resolve through a type's binding to members with ids, and Call, Get and Set then use a compiled
 * path or fall back to reflection. Init must run before the first object is pushed, and
 * ReleaseDropped must run regularly, since finalisers only queue their handles.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using static Kovel.Scripting.LuaApi;

namespace Kovel.Scripting;

/// <summary>
/// The object side of the binding: host objects behind userdata handles, value conversion both ways,
/// type bindings and member resolution, and the reflective call path. Fast (compiled) paths come from
/// <see cref="MemberCompiler"/> and call back into the typed helpers here.
/// </summary>
internal sealed unsafe class ClrBridge
{
    /// <summary>
    /// Written into each header by PushObject and PushStruct and compared in HeaderAt, so that
    /// userdata made by other libraries is not read as one of ours.
    /// </summary>
    public const ulong Magic = 0x4B6F76656C55444Ful;

    /// <summary>
    /// Start of each userdata block made here. The layout is sequential because native memory is
    /// read through a Header pointer; for inline values the payload begins directly after it, at p
    /// + 1.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Header
    {
        public ulong Magic;
        public int Kind;   // 0: host object behind Handle; otherwise the value type's codec index
        /// <summary>
        /// Index into _objects when Kind is 0; inline values store 0, which Target answers with
        /// null.
        /// </summary>
        public int Handle;
    }

    /// <summary>
    /// Two ints after a ulong make 16 bytes; HeaderAt uses this as the least length a block must
    /// have before its fields are read.
    /// </summary>
    public static readonly int HeaderSize = sizeof(Header);

    /// <summary>
    /// Slot 0 is filled with null from the start, so real handles begin at 1 and 0 can mean "no
    /// object". A strong reference here keeps the object alive for as long as scripts hold its
    /// userdata.
    /// </summary>
    private readonly List<object?> _objects = new() { null };
    /// <summary>
    /// Handles whose slots were emptied by ReleaseDropped; NewHandle takes from here before it
    /// lengthens _objects.
    /// </summary>
    private readonly Stack<int> _free = new();
    /// <summary>
    /// Object to current handle, compared by reference: two equal but distinct objects must not
    /// share a userdata, and an overridden Equals or GetHashCode is not run.
    /// </summary>
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled by Drop during finalisation and emptied by ReleaseDropped, so the tables do not
    /// change in the middle of a Lua collection.
    /// </summary>
    private readonly List<int> _dropped = new();
    private readonly List<int> _droppedScratch = new();
    private readonly Dictionary<Type, TypeBinding> _byType = new();
    private readonly List<TypeBinding> _types = new();
    /// <summary>
    /// Metatable registry reference by codec index, a shortcut for PushStruct; 0 means not looked
    /// up yet.
    /// </summary>
    private int[] _structMeta = Array.Empty<int>();
    /// <summary>
    /// Codec by the Kind stored in a header. Binding fills it, and slot 0 stays unused because Kind
    /// 0 marks a host object.
    /// </summary>
    private StructCodec?[] _codecs = Array.Empty<StructCodec?>();
    /// <summary>
    /// Registry reference of the weak handle-to-userdata table; NoRef until Init has run.
    /// </summary>
    private int _cacheRef = NoRef;

    public ClrBridge(LuaVm vm, LuaBindingConfig config)
    {
        Vm = vm;
        Config = config;
    }

    public LuaVm Vm { get; }
    public LuaBindingConfig Config { get; }
    /// <summary>
    /// Indexed by BoundMember.Id. The null at index 0 makes the first real id 1, and entries must
    /// not be removed or reordered because ids are positions.
    /// </summary>
    public readonly List<BoundMember> Members = new() { null! };

    /// <summary>Host objects currently held for scripts.</summary>
    public int LiveObjects => _handles.Count;

    /// <summary>
    /// Handles finalised but not yet released; their objects are still referenced by _objects.
    /// </summary>
    public int PendingDrops => _dropped.Count;

    /// <summary>
    /// Builds the cache table and its metatable on the stack, joins them and stores the table in
    /// the registry. A strong table would keep each userdata reachable, its finaliser would not run
    /// and no handle would come back.
    /// </summary>
    internal void Init(IntPtr l)
    {
        // handle -> userdata, weak in its values so that dropped objects can be collected.
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        PushString(l, "__mode");
        PushString(l, "v");
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        _cacheRef = Ref(l);
    }

    // ---------------------------------------------------------------- handles

    public object? Target(int handle) => handle > 0 && handle < _objects.Count ? _objects[handle] : null;

    /// <summary>Called from a userdata finaliser: the handle is released at the next tick.</summary>
    public void Drop(int handle) => _dropped.Add(handle);

    /// <summary>Releases the host objects whose userdata the scripts dropped.</summary>
    public int ReleaseDropped()
    {
        // Returns the number of handles released, 0 when nothing was queued.
        if (_dropped.Count == 0) return 0;
        _droppedScratch.Clear();
        // The queue is moved to the scratch list and cleared first, so a handle queued later
        // belongs to the next call.
        _droppedScratch.AddRange(_dropped);
        _dropped.Clear();
        foreach (int h in _droppedScratch)
        {
            var obj = _objects[h];
            // The object may have been pushed again after its old userdata was collected. If it
            // had handle 5 and now has 9, releasing 5 must leave the entry for 9 alone, or the
            // next push would make a second userdata for the same object.
            if (obj != null && _handles.TryGetValue(obj, out int current) && current == h) _handles.Remove(obj);
            _objects[h] = null;
            // Offered for reuse only once the slot is empty; by then Lua has cleared the weak
            // cache entry, as it does for values before their finalisers run.
            _free.Push(h);
        }
        int n = _droppedScratch.Count;
        _droppedScratch.Clear();
        return n;
    }

    /// <summary>
    /// Stores the object in a free slot or a new one. An existing _handles entry is overwritten,
    /// which is how a pushed-again object moves to its fresh handle.
    /// </summary>
    private int NewHandle(object obj)
    {
        int h;
        if (_free.Count > 0)
        {
            h = _free.Pop();
            _objects[h] = obj;
        }
        else
        {
            h = _objects.Count;
            _objects.Add(obj);
        }
        _handles[obj] = h;
        return h;
    }

    /// <summary>
    /// Gives null for whatever is not a userdata made here, so callers must test the result. The
    /// pointer is good only while the userdata stays reachable, for example on the Lua stack.
    /// </summary>
    public static Header* HeaderAt(IntPtr l, int idx)
    {
        // Light userdata has its own type code and is turned away here; its pointer leads to
        // memory of unknown layout.
        if (lua_type(l, idx) != TUserData) return null;
        var p = (Header*)lua_touserdata(l, idx);
        // The length test stands before the magic test so that a shorter foreign block is not read
        // past its end.
        if (p == null || lua_rawlen(l, idx) < (ulong)HeaderSize || p->Magic != Magic) return null;
        return p;
    }

    // ---------------------------------------------------------------- push

    public void Push(IntPtr l, object? value)
    {
        // Simple types become Lua values; what matches no case goes on as an inline copy or a
        // handle. A boxed enum does not match the integer cases, hence its own case.
        switch (value)
        {
            case null: lua_pushnil(l); return;
            case string s: LuaApi.PushString(l, s); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case int i: lua_pushinteger(l, i); return;
            case long n: lua_pushinteger(l, n); return;
            case double d: lua_pushnumber(l, d); return;
            case float f: lua_pushnumber(l, f); return;
            case short s16: lua_pushinteger(l, s16); return;
            case ushort u16: lua_pushinteger(l, u16); return;
            case byte u8: lua_pushinteger(l, u8); return;
            case sbyte s8: lua_pushinteger(l, s8); return;
            case uint u32: lua_pushinteger(l, u32); return;
            // In an unchecked context the cast keeps the 64 bits: ulong.MaxValue arrives in Lua as
            // -1, and the opposite cast in ToClr restores it.
            case ulong u64: lua_pushinteger(l, (long)u64); return;
            // A char travels as its code, so 'A' becomes 65; ToClr takes either a number or a
            // one-character string back.
            case char c: lua_pushinteger(l, c); return;
            case decimal m: lua_pushnumber(l, (double)m); return;
            // Enums reach scripts as plain numbers and lose their type; ToClr and Score accept
            // numbers for enum parameters to match.
            case Enum e: lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte[] bytes: PushBytes(l, bytes); return;
            case ScriptReference r:
                // A script reference is an index into its own VM's registry and would name an
                // unrelated value in another.
                if (r.Vm != Vm) throw new InvalidOperationException("A script value of another VM cannot cross into this one.");
                r.Push(l);
                return;
        }
        var t = value.GetType();
        // Value types the configuration does not declare fall through to PushObject and live boxed
        // behind a handle.
        if (t.IsValueType && Config.IsValueType(t))
        {
            StructCodec.Get(t).PushBoxed(this, l, value);
            return;
        }
        PushObject(l, value);
    }

    /// <summary>
    /// Leaves one value on the stack. While an object's userdata lives, the same userdata is pushed
    /// again, so scripts can compare objects by identity and use them as table keys.
    /// </summary>
    public void PushObject(IntPtr l, object? obj)
    {
        if (obj == null) { lua_pushnil(l); return; }
        // Stands before the cache lookup, so a file system object is checked on each push and not
        // only on the first.
        if (obj is FileSystemInfo info) FileSystemGuard.CheckObject(Vm.Files, info);
        if (_handles.TryGetValue(obj, out int h))
        {
            lua_rawgeti(l, RegistryIndex, _cacheRef);
            // The handle can be known while the weak entry is already gone; only a userdata found
            // here may be reused.
            if (lua_rawgeti(l, -1, h) == TUserData)
            {
                // Drops the cache table from below the userdata, leaving just the result.
                Remove(l, -2);
                return;
            }
            Pop(l, 2);
            // The old userdata is collected but not yet finalised: give the object a fresh handle.
        }
        var binding = Binding(obj.GetType());
        // Must come before the userdata is made, because binding.MetaRef is read below and is set
        // only with the type's Lua tables.
        EnsureLua(l, binding);
        h = NewHandle(obj);
        var p = (Header*)lua_newuserdatauv(l, (nuint)HeaderSize, 0);
        // The header is complete before the metatable is attached, so metamethods find a valid
        // magic and handle.
        p->Magic = Magic;
        p->Kind = 0;
        p->Handle = h;
        lua_rawgeti(l, RegistryIndex, binding.MetaRef);
        lua_setmetatable(l, -2);
        lua_rawgeti(l, RegistryIndex, _cacheRef);
        lua_pushvalue(l, -2);
        // Records cache[h] = userdata; the copy pushed above is consumed, and the Pop then removes
        // the cache table.
        lua_rawseti(l, -2, h);
        Pop(l, 1);
    }

    /// <summary>
    /// Copies the value into a new userdata, so each push gives scripts an independent copy and no
    /// handle has to be released. The unmanaged constraint allows the raw copy behind the header.
    /// </summary>
    public void PushStruct<T>(IntPtr l, T value) where T : unmanaged
    {
        int index = StructCodec<T>.StaticIndex;
        int meta = index < _structMeta.Length ? _structMeta[index] : 0;
        if (meta == 0) meta = StructMeta(l, typeof(T), index);
        var p = (Header*)lua_newuserdatauv(l, (nuint)(HeaderSize + sizeof(T)), 0);
        p->Magic = Magic;
        // Readers compare this index with StructCodec<T>.StaticIndex to be sure the payload has
        // the layout of T.
        p->Kind = index;
        p->Handle = 0;
        *(T*)(p + 1) = value;
        lua_rawgeti(l, RegistryIndex, meta);
        lua_setmetatable(l, -2);
    }

    /// <summary>
    /// Slow path for the first push of a type: creates its binding and Lua tables, then remembers
    /// the metatable reference by codec index.
    /// </summary>
    private int StructMeta(IntPtr l, Type t, int index)
    {
        var binding = Binding(t);
        if (binding.Codec == null) throw new InvalidOperationException($"{t.FullName} is not declared as an inline value type.");
        EnsureLua(l, binding);
        // Grows to at least index + 1 and otherwise doubles: from empty, index 3 gives length 4,
        // and index 4 then gives 8.
        if (index >= _structMeta.Length) Array.Resize(ref _structMeta, Math.Max(index + 1, _structMeta.Length * 2));
        _structMeta[index] = binding.MetaRef;
        return binding.MetaRef;
    }

    // typed pushes used by compiled paths
    public static int PushDouble(IntPtr l, double v) { lua_pushnumber(l, v); return 1; }
    /// <summary>
    /// These helpers return 1, the number of Lua results pushed, so that a thunk can return their
    /// value as its own result count.
    /// </summary>
    public static int PushInteger(IntPtr l, long v) { lua_pushinteger(l, v); return 1; }
    public static int PushBool(IntPtr l, bool v) { lua_pushboolean(l, v ? 1 : 0); return 1; }
    public static int PushText(IntPtr l, string? v) { LuaApi.PushString(l, v); return 1; }
    public int PushStructResult<T>(IntPtr l, T v) where T : unmanaged { PushStruct(l, v); return 1; }
    /// <summary>
    /// Goes straight to PushObject without the type switch of Push, so a string or number given
    /// here would become an opaque handle; PushAnyResult is the one for values of unknown type.
    /// </summary>
    public int PushObjectResult(IntPtr l, object? v) { PushObject(l, v); return 1; }
    public int PushAnyResult(IntPtr l, object? v) { Push(l, v); return 1; }

    /// <summary>A plain value: inline when the configuration declares its type, boxed otherwise.</summary>
    public int PushValueResult<T>(IntPtr l, T v) where T : unmanaged
    {
        // The binding's codec decides, because PushStruct throws for a type that has none.
        if (Binding(typeof(T)).Codec != null) PushStruct(l, v);
        else Push(l, v);
        return 1;
    }

    // ---------------------------------------------------------------- read

    public static double ReadDouble(IntPtr l, int idx)
    {
        int ok;
        // Lua converts numeric strings here as well, so "2.5" reads as 2.5; ok is 0 for values
        // that have no number form.
        double d = lua_tonumberx(l, idx, &ok);
        if (ok == 0) throw BadArgument(l, idx, "number");
        return d;
    }

    public static float ReadSingle(IntPtr l, int idx) => (float)ReadDouble(l, idx);

    public static long ReadInt64(IntPtr l, int idx)
    {
        int ok;
        // The integer form is tried first because a double cannot hold each 64-bit integer
        // exactly. Only a number with a fraction, such as 3.7, gets to the second conversion,
        // where the cast drops the fraction and gives 3.
        long v = lua_tointegerx(l, idx, &ok);
        if (ok != 0) return v;
        double d = lua_tonumberx(l, idx, &ok);
        if (ok == 0) throw BadArgument(l, idx, "number");
        return (long)d;
    }

    /// <summary>
    /// In an unchecked context the cast keeps the low 32 bits, so 4294967297 reads as 1.
    /// </summary>
    public static int ReadInt32(IntPtr l, int idx) => (int)ReadInt64(l, idx);

    public static bool ReadBool(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        // Lua's truthiness is not applied: nil and 0 are argument errors rather than false and
        // true.
        if (t != TBoolean) throw BadArgument(l, idx, "boolean");
        return lua_toboolean(l, idx) != 0;
    }

    public static string? ReadString(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        // Nil and a missing argument both become null, so callers must expect null; numbers are
        // accepted and read as text.
        if (t == TNil || t == TNone) return null;
        if (t != TString && t != TNumber) throw BadArgument(l, idx, "string");
        return LuaApi.ToString(l, idx);
    }

    /// <summary>
    /// Accepts both forms a value can have, inline with the same codec index or boxed behind a
    /// handle, and returns a copy. A change to that copy reaches the script only through
    /// WriteStruct.
    /// </summary>
    public T ReadStruct<T>(IntPtr l, int idx) where T : unmanaged
    {
        var p = HeaderAt(l, idx);
        if (p != null)
        {
            if (p->Kind == StructCodec<T>.StaticIndex) return *(T*)(p + 1);
            if (p->Kind == 0 && Target(p->Handle) is T boxed) return boxed;
        }
        throw BadArgument(l, idx, typeof(T).Name);
    }

    public void WriteStruct<T>(IntPtr l, int idx, T value) where T : unmanaged
    {
        var p = HeaderAt(l, idx);
        // Only an inline value of exactly this type is overwritten; for other values, a boxed one
        // included, the call does nothing.
        if (p != null && p->Kind == StructCodec<T>.StaticIndex) *(T*)(p + 1) = value;
    }

    /// <summary>The host object at <paramref name="idx"/> as <typeparamref name="T"/> (the target of an instance call).</summary>
    public T ReadTarget<T>(IntPtr l, int idx) where T : class
    {
        var p = HeaderAt(l, idx);
        // Inline values are refused, since T is a class and only Kind 0 has a host object.
        if (p != null && p->Kind == 0 && Target(p->Handle) is T t) return t;
        throw new ScriptBindingException($"bad self: {typeof(T).Name} expected, got {Describe(l, idx)} (use ':' to call a method)");
    }

    /// <summary>
    /// The cast unboxes, which works only because ToClr returns exactly the requested type, for
    /// example a boxed short for short.
    /// </summary>
    public T ReadAs<T>(IntPtr l, int idx) => (T)ToClr(l, idx, typeof(T))!;

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there. The number shown is the Lua stack index: with self at 1, the first argument is
    /// reported as #2.
    /// </summary>
    public static ScriptBindingException BadArgument(IntPtr l, int idx, string expected) =>
        new($"bad argument #{idx}: {expected} expected, got {Describe(l, idx)}");

    public static string Describe(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == TUserData)
        {
            var p = HeaderAt(l, idx);
            if (p == null) return "userdata";
        }
        return t switch
        {
            TNone => "no value",
            TNil => "nil",
            TBoolean => "boolean",
            TNumber => lua_isinteger(l, idx) != 0 ? "integer" : "number",
            TString => "string",
            TTable => "table",
            TFunction => "function",
            TThread => "thread",
            TLightUserData => "light userdata",
            _ => "userdata",
        };
    }

    /// <summary>The natural CLR value of a script value (integers as long, floats as double).</summary>
    public object? ToNatural(IntPtr l, int idx)
    {
        // Used where the wanted type is only object. Threads, light userdata and userdata not made
        // here come out as null.
        switch (lua_type(l, idx))
        {
            case TBoolean: return lua_toboolean(l, idx) != 0;
            case TNumber:
                if (lua_isinteger(l, idx) != 0) return lua_tointegerx(l, idx, null);
                return lua_tonumberx(l, idx, null);
            case TString: return LuaApi.ToString(l, idx);
            case TUserData:
                {
                    var p = HeaderAt(l, idx);
                    if (p == null) return null;
                    if (p->Kind == 0) return Target(p->Handle);
                    // Boxes a copy of the inline value; changing the box does not change the
                    // script's value.
                    return CodecOf(p->Kind)?.ReadBoxed(p + 1);
                }
            case TTable:
                {
                    // A class table must be recognised before the general case, or a type passed
                    // by a script would arrive as a ScriptTable.
                    var type = ClassTableType(l, idx);
                    if (type != null) return type;
                    // Taking a reference consumes the top of the stack, so a copy is pushed and
                    // the caller's slot stays in place.
                    lua_pushvalue(l, idx);
                    return new ScriptTable(Vm, Ref(l));
                }
            case TFunction:
                lua_pushvalue(l, idx);
                return new ScriptFunction(Vm, Ref(l));
            default: return null;
        }
    }

    private StructCodec? CodecOf(int kind) => kind > 0 && kind < _codecs.Length ? _codecs[kind] : null;

    /// <summary>The type behind a class table, or null.</summary>
    public Type? ClassTableType(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != TTable) return null;
        // Raw access under a key of our own, so a table's __index cannot run or supply the answer.
        // The id is the type's position in _types.
        lua_rawgetp(l, idx, LuaVm.TypeKey);
        Type? t = null;
        if (lua_type(l, -1) == TNumber)
        {
            long id = lua_tointegerx(l, -1, null);
            if (id >= 0 && id < _types.Count) t = _types[(int)id].Type;
        }
        Pop(l, 1);
        return t;
    }

    /// <summary>Converts the script value at <paramref name="idx"/> to <paramref name="type"/> or throws a clear argument error.</summary>
    public object? ToClr(IntPtr l, int idx, Type type)
    {
        int lt = lua_type(l, idx);
        // Handled before the nil test, as ToNatural already gives null for nil.
        if (type == typeof(object)) return ToNatural(l, idx);
        if (lt == TNil || lt == TNone)
        {
            // Nil fits reference types and Nullable<T>; for a plain value type such as int it is
            // an argument error.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
            throw BadArgument(l, idx, type.Name);
        }
        // A boxed int? is the same as a boxed int, so the rest can work with the underlying type.
        type = Nullable.GetUnderlyingType(type) ?? type;
        // Must come before the type code switch: GetTypeCode reports an enum's underlying type,
        // and a plain int would be returned in place of the enum.
        if (type.IsEnum)
        {
            if (lt == TNumber) return Enum.ToObject(type, ReadInt64(l, idx));
            // Names are matched with exact case; an unknown name fails with the exception of
            // Enum.Parse, not with a bad-argument error.
            if (lt == TString) return Enum.Parse(type, LuaApi.ToString(l, idx)!);
            throw BadArgument(l, idx, type.Name);
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return ReadBool(l, idx);
            case TypeCode.Double: return ReadDouble(l, idx);
            case TypeCode.Single: return ReadSingle(l, idx);
            case TypeCode.Int32: return ReadInt32(l, idx);
            case TypeCode.Int64: return ReadInt64(l, idx);
            // Narrowed before boxing: a boxed long could neither be unboxed as short by ReadAs nor
            // be stored in a short[] by TableToArray.
            case TypeCode.Int16: return (short)ReadInt64(l, idx);
            case TypeCode.UInt16: return (ushort)ReadInt64(l, idx);
            case TypeCode.Byte: return (byte)ReadInt64(l, idx);
            case TypeCode.SByte: return (sbyte)ReadInt64(l, idx);
            case TypeCode.UInt32: return (uint)ReadInt64(l, idx);
            case TypeCode.UInt64: return (ulong)ReadInt64(l, idx);
            case TypeCode.Char:
                // A one-character string is that character, so "7" gives '7'. Longer strings go on
                // to the numeric read: "65" gives 'A', while "ab" is an argument error.
                if (lt == TString) { var s = LuaApi.ToString(l, idx)!; if (s.Length == 1) return s[0]; }
                return (char)ReadInt64(l, idx);
            case TypeCode.Decimal: return (decimal)ReadDouble(l, idx);
            case TypeCode.String: return ReadString(l, idx);
        }
        if (type == typeof(byte[]) && lt == TString) return ToBytes(l, idx);
        switch (lt)
        {
            case TUserData:
                {
                    var p = HeaderAt(l, idx);
                    if (p != null)
                    {
                        object? v = p->Kind == 0 ? Target(p->Handle) : CodecOf(p->Kind)?.ReadBoxed(p + 1);
                        // A value of the wrong type, or a handle without an object, leaves the
                        // switch and ends in the argument error at the bottom.
                        if (v != null && type.IsInstanceOfType(v)) return v;
                    }
                    break;
                }
            case TFunction:
                if (type == typeof(ScriptFunction) || type == typeof(ScriptReference))
                {
                    lua_pushvalue(l, idx);
                    return new ScriptFunction(Vm, Ref(l));
                }
                // Only concrete delegate types are built, because Delegate and MulticastDelegate
                // have no signature to adapt the function to.
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                {
                    lua_pushvalue(l, idx);
                    return ScriptDelegateFactory.Create(new ScriptFunction(Vm, Ref(l)), type);
                }
                break;
            case TTable:
                {
                    if (type == typeof(Type)) { var ct = ClassTableType(l, idx); if (ct != null) return ct; break; }
                    if (type == typeof(ScriptTable) || type == typeof(ScriptReference))
                    {
                        lua_pushvalue(l, idx);
                        return new ScriptTable(Vm, Ref(l));
                    }
                    if (type == typeof(IEnumerator))
                    {
                        lua_pushvalue(l, idx);
                        return new ScriptTableEnumerator(new ScriptTable(Vm, Ref(l)));
                    }
                    // Arrays of more than one dimension are not converted and end in the argument
                    // error.
                    if (type.IsArray && type.GetArrayRank() == 1) return TableToArray(l, idx, type.GetElementType()!);
                    // Only List<T> itself matches, not the interfaces it implements. The elements
                    // are converted in a temporary array first, whose length becomes the list's
                    // capacity.
                    if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                    {
                        var elem = type.GetGenericArguments()[0];
                        var arr = TableToArray(l, idx, elem);
                        var list = (IList)Activator.CreateInstance(type, arr.Length)!;
                        foreach (var e in arr) list.Add(e);
                        return list;
                    }
                    break;
                }
        }
        throw BadArgument(l, idx, type.Name);
    }

    /// <summary>
    /// Copies Lua elements 1..n to CLR slots 0..n-1, converting each with ToClr, so nested tables
    /// become nested arrays. Later changes on either side are not shared.
    /// </summary>
    private Array TableToArray(IntPtr l, int idx, Type element)
    {
        // Each pushed element would shift the meaning of a relative index such as -1.
        idx = AbsIndex(l, idx);
        // The raw length ignores __len. A nil inside that length becomes null, or an argument
        // error when the element type cannot be null.
        int n = (int)lua_rawlen(l, idx);
        var arr = Array.CreateInstance(element, n);
        lua_checkstack(l, 2);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(l, idx, i + 1);
            // The element is popped even when its conversion throws, so the stack stays balanced
            // for whoever handles the error.
            try { arr.SetValue(ToClr(l, -1, element), i); }
            finally { Pop(l, 1); }
        }
        return arr;
    }

    /// <summary>How well the script value fits <paramref name="type"/>: 0 not at all, higher is closer.</summary>
    public int Score(IntPtr l, int idx, Type type)
    {
        // Ranks what ToClr can convert so that Select can compare overloads. It is stricter in
        // places: a numeric string scores 0 for int, though ReadInt64 would accept it when no
        // scoring is needed.
        int lt = lua_type(l, idx);
        if (type.IsByRef) type = type.GetElementType()!;
        // The lowest fitting score, so object is picked only when no overload has a closer type.
        if (type == typeof(object)) return 1;
        if (lt == TNil || lt == TNone)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) != null ? 1 : 0;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum) return lt == TNumber ? 3 : lt == TString ? 1 : 0;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return lt == TBoolean ? 4 : 0;
            case TypeCode.Double:
            case TypeCode.Single:
            case TypeCode.Decimal:
                // Together with the integer cases below, this separates f(int) from f(float): an
                // integer 2 scores 4 against 3, and 2.5 scores 2 against 4.
                return lt == TNumber ? (lua_isinteger(l, idx) != 0 ? 3 : 4) : 0;
            case TypeCode.Int32:
            case TypeCode.Int64:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
                return lt == TNumber ? (lua_isinteger(l, idx) != 0 ? 4 : 2) : 0;
            case TypeCode.Char: return lt == TNumber ? 2 : lt == TString ? 2 : 0;
            case TypeCode.String: return lt == TString ? 4 : lt == TNumber ? 1 : 0;
        }
        if (type == typeof(byte[]) && lt == TString) return 3;
        switch (lt)
        {
            case TUserData:
                {
                    var p = HeaderAt(l, idx);
                    if (p == null) return 0;
                    Type? actual = p->Kind == 0 ? Target(p->Handle)?.GetType() : CodecOf(p->Kind)?.Type;
                    if (actual == null || !type.IsAssignableFrom(actual)) return 0;
                    // The exact type beats a base class or interface, so the more specific
                    // overload wins.
                    return actual == type ? 5 : 4;
                }
            case TFunction:
                if (type == typeof(ScriptFunction)) return 4;
                return typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) ? 3 : 0;
            case TTable:
                if (type == typeof(Type)) return ClassTableType(l, idx) != null ? 4 : 0;
                if (type == typeof(ScriptTable)) return 4;
                if (type == typeof(IEnumerator)) return 3;
                if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return 2;
                return 0;
        }
        return 0;
    }

    // ---------------------------------------------------------------- type bindings

    public TypeBinding Binding(Type type)
    {
        // One binding per type for the life of the bridge; members, Lua references and the type id
        // all hang on it.
        if (_byType.TryGetValue(type, out var b)) return b;
        StructCodec? codec = type.IsValueType && Config.IsValueType(type) ? StructCodec.Get(type) : null;
        // Inline value types are the scripts' arithmetic: their members always get compiled paths.
        b = new TypeBinding(_types.Count, type, Config.IsFast(type) || codec != null, codec, Config.RefusalOf(type));
        if (codec != null)
        {
            // The codec has to be known by index here, or CodecOf would give null for the Kind in
            // this type's userdata.
            if (codec.Index >= _codecs.Length) Array.Resize(ref _codecs, Math.Max(codec.Index + 1, _codecs.Length * 2));
            _codecs[codec.Index] = codec;
        }
        // The id passed above was _types.Count, so the binding must be appended before another one
        // is created.
        _types.Add(b);
        _byType[type] = b;
        return b;
    }

    /// <summary>
    /// The id must come from a binding made here; one out of range throws.
    /// </summary>
    public TypeBinding BindingById(int id) => _types[id];

    /// <summary>Makes sure the type's class table and instance metatable exist in the VM.</summary>
    public void EnsureLua(IntPtr l, TypeBinding b)
    {
        // ClassRef doubles as the "tables exist" mark, which makes repeated calls cheap.
        if (b.ClassRef != NoRef) return;
        Vm.CreateTypeTables(l, b);
    }

    /// <summary>
    /// FlattenHierarchy is needed to find public statics of base classes; inherited instance
    /// members are found without it.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>The static member (method group, field, property, event) named <paramref name="name"/>, or null.</summary>
    public BoundMember? ResolveStatic(TypeBinding b, string name)
    {
        b.ThrowIfRefused();
        // Failed lookups are cached too, as null, so a script that keeps probing an unknown name
        // does not repeat the reflection.
        if (b.Statics.TryGetValue(name, out var m)) return m;
        m = FindMember(b, name, StaticFlags, isStatic: true);
        if (m == null)
        {
            // Scripts often write members in lower camel case: accept a single case-insensitive match.
            string? other = UniqueCaseInsensitive(b.Type, name, StaticFlags);
            // Resolving under the real name first gives both spellings the same member and id.
            if (other != null) m = ResolveStatic(b, other);
        }
        // Stored under the name as the script wrote it, which may differ in case from the member's
        // own.
        b.Statics[name] = m;
        return m;
    }

    public BoundMember? ResolveInstance(TypeBinding b, string name)
    {
        b.ThrowIfRefused();
        if (b.Instances.TryGetValue(name, out var m)) return m;
        m = FindMember(b, name, InstanceFlags, isStatic: false);
        if (m == null && !b.Type.IsVisible)
        {
            // A compiler-made or internal class is reached through the public contracts it implements.
            foreach (var face in b.Type.GetInterfaces())
            {
                if (!face.IsVisible) continue;
                // The member is bound to the interface, so its call goes through a visible type;
                // the first interface that offers the name wins.
                m = FindMember(Binding(face), name, InstanceFlags, isStatic: false);
                if (m != null) break;
            }
        }
        if (m == null)
        {
            // The case-insensitive search covers the type's own public members, not the interfaces
            // tried above.
            string? other = UniqueCaseInsensitive(b.Type, name, InstanceFlags);
            if (other != null) m = ResolveInstance(b, other);
        }
        b.Instances[name] = m;
        return m;
    }

    /// <summary>
    /// Overloads share one spelling and count as one match. With Position and POSITION both
    /// present, "position" is ambiguous and gives null.
    /// </summary>
    private string? UniqueCaseInsensitive(Type t, string name, BindingFlags flags)
    {
        string? found = null;
        foreach (var member in t.GetMember(name, flags | BindingFlags.IgnoreCase))
        {
            if (member.Name == name || Config.IsBlacklisted(member)) continue;
            if (found != null && found != member.Name) return null;
            found = member.Name;
        }
        return found;
    }

    private BoundMember? FindMember(TypeBinding b, string name, BindingFlags flags, bool isStatic)
    {
        var t = b.Type;
        List<Overload>? overloads = null;
        var members = t.GetMember(name, MemberTypes.Method | MemberTypes.Field | MemberTypes.Property | MemberTypes.Event, flags);
        // A member hidden by a derived one ("new") is never the one meant: most derived first.
        if (members.Length > 1) Array.Sort(members, static (x, y) => Depth(y.DeclaringType) - Depth(x.DeclaringType));
        foreach (var member in members)
        {
            // A blacklisted member is passed over as if absent, while a refused one stops the
            // lookup with its own message.
            if (Config.IsBlacklisted(member)) continue;
            if (Config.RefusalOf(member) is { } refused) throw new ScriptBindingException(refused);
            switch (member)
            {
                case MethodInfo mi:
                    if (IsAccessor(mi.Name)) continue; // properties and events are reached by their own names
                    if (mi.IsGenericMethodDefinition || !Bindable(mi)) continue;
                    (overloads ??= new List<Overload>()).Add(new Overload(mi));
                    break;
                case FieldInfo fi:
                    return Register(new ValueMember(fi, t));
                case PropertyInfo pi:
                    // Indexers take arguments and cannot be plain values.
                    if (pi.GetIndexParameters().Length > 0) continue;
                    return Register(new ValueMember(pi, t));
                case EventInfo ei:
                    return Register(new EventMember(ei));
            }
        }
        // Methods are collected over the whole loop so that all usable overloads of the name,
        // inherited ones included, form one group.
        if (overloads != null) return Register(new MethodGroup(name, t, isStatic, false, overloads));
        return null;
    }

    /// <summary>
    /// Length of the inheritance chain: 1 for object, 2 for a class directly below it, 0 for null.
    /// Sorting by it in descending order puts derived members first.
    /// </summary>
    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    public MethodGroup Constructors(TypeBinding b)
    {
        b.ThrowIfRefused();
        if (b.Constructors != null) return b.Constructors;
        var list = new List<Overload>();
        foreach (var c in b.Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            if (!Config.IsBlacklisted(c) && Bindable(c)) list.Add(new Overload(c));
        // Marked static because no self is on the stack. The list may be empty; a call then fails
        // in Select with the "no overload" message.
        return b.Constructors = (MethodGroup)Register(new MethodGroup(".ctor", b.Type, true, true, list));
    }

    /// <summary>
    /// Goes by the name alone, so an ordinary method called get_x is left out as well.
    /// </summary>
    private static bool IsAccessor(string name) =>
        name.StartsWith("get_", StringComparison.Ordinal) || name.StartsWith("set_", StringComparison.Ordinal) ||
        name.StartsWith("add_", StringComparison.Ordinal) || name.StartsWith("remove_", StringComparison.Ordinal);

    /// <summary>
    /// Reflection passes arguments as objects, and pointers or ref structs such as Span&lt;T&gt;
    /// cannot be boxed. A ref or out parameter is judged by the type it refers to, so ref int is
    /// accepted.
    /// </summary>
    private static bool Bindable(MethodBase m)
    {
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return false;
        }
        return m is not MethodInfo mi || !(mi.ReturnType.IsByRefLike || mi.ReturnType.IsByRef || mi.ReturnType.IsPointer);
    }

    /// <summary>
    /// The id is the position the member is about to take, so the two lines belong together.
    /// </summary>
    private BoundMember Register(BoundMember m)
    {
        m.Id = Members.Count;
        Members.Add(m);
        return m;
    }

    // ---------------------------------------------------------------- calls

    /// <summary>Picks the overload for the arguments at argBase..argBase+argc-1; throws when none fits.</summary>
    public Overload Select(MethodGroup g, IntPtr l, int argBase, int argc)
    {
        var list = g.Overloads;
        // One overload of this arity needs no scoring: its conversions report a mismatch precisely.
        Overload? only = null;
        int accepting = 0;
        for (int i = 0; i < list.Count && accepting < 2; i++)
            if (list[i].Accepts(argc)) { only = list[i]; accepting++; }
        // The candidate is returned unchecked; a wrong argument is then reported by its own
        // conversion, with its position.
        if (accepting == 1) return only!;
        Overload? best = null;
        // Starts below 0 because an overload whose parameters are all omitted can fit with a score
        // of 0.
        int bestScore = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.Accepts(argc)) continue;
            int score = 0, li = 0;
            bool fits = true;
            // p walks the parameters and li the script's arguments. They drift apart because
            // out-only parameters take no argument and a params array can take several.
            for (int p = 0; p < o.Parameters.Length && fits && li < argc; p++)
            {
                if (o.Parameters[p].IsOut && !o.Parameters[p].IsIn && o.Parameters[p].ParameterType.IsByRef) continue;
                if (o.HasParams && p == o.Parameters.Length - 1)
                {
                    var elem = o.ParamTypes[p].GetElementType()!;
                    // Each remaining argument must fit the element type; one that scores 0 rules
                    // the overload out.
                    for (; li < argc && fits; li++) { int s = Score(l, argBase + li, elem); fits = s > 0; score += s; }
                    break;
                }
                int sc = Score(l, argBase + li, o.ParamTypes[p]);
                li++;
                if (sc == 0) fits = false;
                score += sc;
            }
            // Prefer exact arity over defaults and params.
            if (fits && o.Parameters.Length - o.OutOnly == argc) score += 1;
            // Strictly greater, so the earlier overload wins a tie; FindMember lists those of
            // derived types first.
            if (fits && score > bestScore) { best = o; bestScore = score; }
        }
        if (best != null) return best;
        // Calling with '.' instead of ':' shifts the arguments and often shows up as a mismatch,
        // so a wrong self is reported before the overload message.
        if (!g.IsStatic)
        {
            var self = HeaderAt(l, argBase - 1);
            object? target = self == null ? null : self->Kind == 0 ? Target(self->Handle) : CodecOf(self->Kind)?.ReadBoxed(self + 1);
            if (target == null || !g.Type.IsInstanceOfType(target))
                throw new ScriptBindingException($"bad self: {g.Type.Name} expected, got {Describe(l, argBase - 1)} (use ':' to call a method)");
        }
        throw new ScriptBindingException(NoOverloadMessage(g, l, argBase, argc));
    }

    /// <summary>
    /// Lists the Lua types as passed, for example "no overload of Door.Open takes (string, nil)".
    /// </summary>
    private static string NoOverloadMessage(MethodGroup g, IntPtr l, int argBase, int argc)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("no overload of ").Append(g.Type.Name).Append('.').Append(g.IsConstructor ? "new" : g.Name).Append(" takes (");
        for (int i = 0; i < argc; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Describe(l, argBase + i));
        }
        return sb.Append(')').ToString();
    }

    /// <summary>Calls a method group with the arguments on the stack and pushes its results.</summary>
    public int Call(MethodGroup g, IntPtr l, int argBase)
    {
        // With four values on the stack and argBase 2 there are 3 arguments. If even self is
        // missing, the result is negative and is raised to 0.
        int argc = lua_gettop(l) - argBase + 1;
        if (argc < 0) argc = 0;
        var o = Select(g, l, argBase, argc);
        // Must precede the compiled path, because the guard's check of a call's arguments happens
        // in CallReflective.
        if (FileSystemGuard.Applies(g.Type)) return CallReflective(g, o, l, argBase, argc); // checked there
        if (!o.FastTried) MemberCompiler.TryCompile(this, g, o);
        // The compiled path reads every parameter from the stack, so calls that leave out defaults
        // or have out-only parameters use reflection.
        if (o.Fast != null && argc == o.Parameters.Length) return o.Fast(this, l, argBase);
        return CallReflective(g, o, l, argBase, argc);
    }

    private int CallReflective(MethodGroup g, Overload o, IntPtr l, int argBase, int argc)
    {
        object? target = null;
        Header* self = null;
        if (!g.IsStatic)
        {
            // Kept beyond the target lookup, since an inline value must be written back through it
            // after the call.
            self = HeaderAt(l, argBase - 1);
            if (self != null) target = self->Kind == 0 ? Target(self->Handle) : CodecOf(self->Kind)?.ReadBoxed(self + 1);
            if (target == null || !g.Type.IsInstanceOfType(target))
                throw new ScriptBindingException($"bad self: {g.Type.Name} expected, got {Describe(l, argBase - 1)} (use ':' to call a method)");
        }
        var ps = o.Parameters;
        var args = ps.Length == 0 ? Array.Empty<object?>() : new object?[ps.Length];
        int li = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // The slot stays null and Invoke fills it; the value is pushed with the results below.
            if (p.IsOut && !p.IsIn && p.ParameterType.IsByRef) continue;
            if (o.HasParams && i == ps.Length - 1)
            {
                var elem = o.ParamTypes[i].GetElementType()!;
                // With no arguments left this is an empty array, as in a C# call. For (string s,
                // params int[] n) and the arguments "a", 2, 3 it becomes [2, 3].
                var rest = Array.CreateInstance(elem, Math.Max(0, argc - li));
                for (int k = 0; li < argc; k++, li++) rest.SetValue(ToClr(l, argBase + li, elem), k);
                args[i] = rest;
                continue;
            }
            // Arguments left out at the end take the declared default.
            if (li < argc) args[i] = ToClr(l, argBase + li++, o.ParamTypes[i]);
            else args[i] = p.HasDefaultValue ? p.DefaultValue : null;
        }
        // Runs after conversion and before the call, so the guard judges the very values the
        // method will receive.
        if (FileSystemGuard.Applies(g.Type)) FileSystemGuard.CheckCall(Vm.Files, o.Method, target, args);
        object? result;
        try
        {
            result = o.Method is ConstructorInfo ci
                ? ci.Invoke(args)
                : o.Method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps the method's exception; this throws the inner one with its stack
            // trace kept. The throw after it is not reached and only satisfies the compiler.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        // The method ran on a boxed copy, so its changes must be copied into the userdata or a
        // mutating struct method would have no effect.
        if (self != null && self->Kind != 0) CodecOf(self->Kind)!.WriteBoxed(self + 1, target!);
        int n = 0;
        bool hasResult = o.Method is ConstructorInfo || ((MethodInfo)o.Method).ReturnType != typeof(void);
        // Room for a result, or the nil in its place, and for each by-reference parameter.
        lua_checkstack(l, ps.Length + 2);
        if (hasResult) { Push(l, result); n++; }
        if (o.HasByRef)
        {
            // The nil keeps by-reference values from the second result on, whether or not the
            // method returns something. A void method with ref int x gives nil, x; bool TryGet(out
            // int v) gives the bool, then v.
            if (!hasResult) { lua_pushnil(l); n++; }
            for (int i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType.IsByRef) { Push(l, args[i]); n++; }
        }
        return n;
    }

    public int Get(ValueMember m, IntPtr l, int self)
    {
        if (!m.CanRead) throw new ScriptBindingException($"{m.Owner.Name}.{m.Name} cannot be read");
        bool guarded = FileSystemGuard.Applies(m.Owner);
        if (!guarded && !m.FastTried) MemberCompiler.TryCompile(this, m);
        if (!guarded && m.FastGet != null) return m.FastGet(this, l, self);
        // For an inline value this is a boxed copy, which is enough for reading.
        object? target = m.IsStatic ? null : TargetOf(l, self, m.Owner);
        if (target is FileSystemInfo info) FileSystemGuard.CheckObject(Vm.Files, info);
        Push(l, m.GetValue(target));
        return 1;
    }

    public void Set(ValueMember m, IntPtr l, int self, int value)
    {
        if (!m.CanWrite) throw new ScriptBindingException($"{m.Owner.Name}.{m.Name} is read-only");
        bool guarded = FileSystemGuard.Applies(m.Owner);
        if (!guarded && !m.FastTried) MemberCompiler.TryCompile(this, m);
        if (!guarded && m.FastSet != null) { m.FastSet(this, l, self, value); return; }
        // Converted before the target is touched, so a bad value leaves the object unchanged.
        var v = ToClr(l, value, m.ValueType);
        if (m.IsStatic) { m.SetValue(null, v); return; }
        var h = HeaderAt(l, self);
        object target = TargetOf(l, self, m.Owner);
        if (target is FileSystemInfo info) FileSystemGuard.CheckObject(Vm.Files, info);
        m.SetValue(target, v);
        // For an inline value SetValue changed only the boxed copy; without this step the script's
        // assignment would be lost.
        if (h != null && h->Kind != 0) CodecOf(h->Kind)!.WriteBoxed(h + 1, target);
    }

    /// <summary>
    /// Returns an instance of owner or throws, never null. Inline values come back as a boxed copy,
    /// so a caller that changes it must write it back as Set does.
    /// </summary>
    public object TargetOf(IntPtr l, int idx, Type owner)
    {
        var h = HeaderAt(l, idx);
        object? t = null;
        if (h != null) t = h->Kind == 0 ? Target(h->Handle) : CodecOf(h->Kind)?.ReadBoxed(h + 1);
        if (t == null || !owner.IsInstanceOfType(t))
            throw new ScriptBindingException($"bad self: {owner.Name} expected, got {Describe(l, idx)}");
        return t;
    }

    /// <summary>The value of an indexer (arrays, lists, dictionaries) or null when the type has none.</summary>
    public bool TryIndex(object target, object? key, out object? value)
    {
        // True with a null value means the target can be indexed but has nothing there; false
        // means this kind of target and key is not handled.
        value = null;
        switch (target)
        {
            // Arrays also implement IList, so their case must come first. Indices are zero-based
            // as in the CLR, and one outside the range gives null instead of an exception.
            case Array a when key is long i && a.Rank == 1:
                value = i >= 0 && i < a.Length ? a.GetValue(i) : null;
                return true;
            case IList list when key is long i:
                value = i >= 0 && i < list.Count ? list[(int)i] : null;
                return true;
            case IDictionary d when key != null:
                value = d.Contains(key) ? d[key] : null;
                return true;
        }
        return false;
    }
}
