/*
 * Exposes a set of native functions to Lua scripts for registering protobuf types and for reading,
 * writing, packing and unpacking messages. The functions are static delegates whose bodies run
 * inside Guard, which turns .NET exceptions into Lua errors. AddTo installs them as closures over
 * two shared upvalues, the collector metatable and the state's handle owner, and the bodies rely
 * on both being there. Environments, messages, builders and patterns live in ScriptHandles under
 * that owner, and scripts hold only their keys. Lookup and decoding failures often go into the
 * environment's LastError instead of being raised, and scripts fetch them with a separate call.
 */
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Kovel.Scripting.Protobuf;

/// <summary>
/// The low-level calls of "protobuf.c" that scripts' protobuf wrappers are written against:
/// environments of registered types, lazy read messages, write messages, field patterns and
/// collectors. Handles are light userdata keys (see <see cref="ScriptHandles"/>); a call given a
/// missing or unknown handle raises "userdata N is nil".
/// </summary>
internal static class ProtobufApi
{
    /// <summary>
    /// Marks an expected failure: Guard passes its message to the script unchanged and logs
    /// nothing, while an exception type it does not expect is logged and reported as an internal
    /// error.
    /// </summary>
    private sealed class ScriptError(string message) : Exception(message);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Nil(1)" inside
    /// an expression. The number is the Lua argument position.
    /// </summary>
    private static ScriptError Nil(int argument) => new($"userdata {argument} is nil");

    /// <summary>
    /// WrapperLines and AddTo both read this list, so a call added here gets its native and its Lua
    /// wrapper together. It is a method because static fields are initialised in textual order: a
    /// static array at this place would capture the delegates declared further down while they are
    /// still null.
    /// </summary>
    private static (string Name, LuaFunction Function)[] Functions() =>
    [
        ("_env_new", EnvNew), ("_env_register", EnvRegister), ("_env_type", EnvType), ("_env_enum_id", EnvEnumId),
        ("_last_error", LastError), ("_gc", NewCollector), ("_add_rmessage", AddToCollector), ("_add_pattern", AddToCollector),
        ("_decode", DecodeInto), ("_rmessage_new", ReadNew), ("_rmessage_delete", Delete),
        ("_rmessage_int", ReadInteger), ("_rmessage_real", ReadReal), ("_rmessage_string", ReadString),
        ("_rmessage_message", ReadMessageField), ("_rmessage_size", ReadSize),
        ("_wmessage_new", WriteNew), ("_wmessage_int", WriteInteger), ("_wmessage_real", WriteReal),
        ("_wmessage_string", WriteString), ("_wmessage_message", WriteMessageField),
        ("_wmessage_buffer", WriteBuffer), ("_wmessage_buffer_string", WriteBufferString), ("_wmessage_delete", Delete),
        ("_pattern_new", PatternNew), ("_pattern_delete", Delete), ("_pattern_size", PatternSize),
        ("_pattern_pack", PatternPack), ("_pattern_unpack", PatternUnpack),
    ];

    /// <summary>Lua lines adding the raising wrappers of every call to <c>M</c> (needs <c>wrap</c> and <c>native</c>).</summary>
    public static string WrapperLines()
    {
        var lines = new StringBuilder();
        // For "_env_new" this yields the line "M._env_new = wrap(native._env_new)".
        foreach (var (name, _) in Functions()) lines.Append($"M.{name} = wrap(native.{name})\n");
        return lines.ToString();
    }

    /// <summary>Adds the natives to the module's native table on top of the stack.</summary>
    public static void AddTo(Lua state)
    {
        // Taken as an absolute index, because the pushes below move the top and a relative index
        // would then point elsewhere.
        int native = state.GetTop();
        // One metatable serves the collectors of this state. It does two jobs: it carries their
        // finalizer, and comparing against it is how Collector recognises a genuine collector.
        state.NewTable();
        state.PushString("protobuf.c collector");
        state.SetField(-2, "__name");
        state.PushCFunction(CollectFunction);
        state.SetField(-2, "__gc");
        int collectorMeta = state.GetTop();
        // The state's handle owner: every function holds it, and its collection (at the latest when the
        // state closes) releases whatever handles the scripts left open.
        IntPtr ownerBlock = state.NewUserData(IntPtr.Size);
        // The userdata block stores a GCHandle as a raw pointer. A normal GCHandle keeps the
        // HandleOwner alive although no managed reference to it remains, until
        // ReleaseOwnerFunction frees it.
        Marshal.WriteIntPtr(ownerBlock, GCHandle.ToIntPtr(GCHandle.Alloc(new HandleOwner())));
        state.NewTable();
        state.PushString("protobuf.c handles");
        state.SetField(-2, "__name");
        state.PushCFunction(ReleaseOwnerFunction);
        state.SetField(-2, "__gc");
        // Set only after "__gc" is in the table: Lua marks an object for finalization at the
        // moment its metatable is assigned, so a finalizer added later would not run.
        state.SetMetaTable(-2);
        int owner = state.GetTop();
        foreach (var (name, function) in Functions())
        {
            // The order of the two pushes fixes the upvalue numbers: the metatable becomes upvalue
            // 1, read by NewCollector and Collector, and the owner block becomes upvalue 2, read
            // by Owner.
            state.PushCopy(collectorMeta);
            state.PushCopy(owner);
            state.PushCClosure(function, 2);
            state.SetField(native, name);
        }
        // Drops the metatable and the owner block from the stack. They stay reachable through the
        // closures' upvalues.
        state.SetTop(native);
    }

    /// <summary>
    /// Held in a static field, like the other callbacks, because Lua keeps only a native function
    /// pointer and a garbage-collected delegate would leave that pointer dangling.
    /// </summary>
    private static readonly LuaFunction ReleaseOwnerFunction = handle =>
    {
        var state = Lua.FromIntPtr(handle);
        IntPtr block = state.ToUserData(1);
        IntPtr pointer = block == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(block);
        if (pointer == IntPtr.Zero) return 0;
        // Cleared before anything is released, so a second run returns early and a later call to
        // Owner sees that the state is closing instead of following a freed GCHandle.
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        var gcHandle = GCHandle.FromIntPtr(pointer);
        if (gcHandle.Target is HandleOwner owner) ScriptHandles.RemoveAll(owner);
        gcHandle.Free();
        return 0;
    };

    /// <summary>The handle owner of the calling function's state (its second upvalue).</summary>
    private static HandleOwner Owner(Lua state)
    {
        IntPtr block = state.ToUserData(Lua.UpValueIndex(2));
        IntPtr pointer = block == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(block);
        // A zero slot means the owner's finalizer has already run. Throwing here stops a late call
        // from registering a handle that nothing would release.
        return pointer == IntPtr.Zero ? throw new ObjectDisposedException("protobuf.c", "the Lua state is closing")
            : (HandleOwner)GCHandle.FromIntPtr(pointer).Target!;
    }

    /// <summary>
    /// Sets the pattern for the callbacks below: the outer delegate receives the raw Lua state
    /// pointer, Guard wraps it and runs the inner body, and the returned number says how many
    /// values on top of the stack are results.
    /// </summary>
    private static readonly LuaFunction EnvNew = h => Guard(h, "_env_new", s =>
    {
        s.PushLightUserData(ScriptHandles.Add(new ProtoEnv(), Owner(s)));
        return 1;
    });

    private static readonly LuaFunction EnvRegister = h => Guard(h, "_env_register", s =>
    {
        var env = Handle<ProtoEnv>(s, 1);
        if (!Data(s, 2, out var bytes) || !env.Register(bytes))
        {
            // The generic text is used only when LastError is empty, so a more precise reason
            // recorded there is kept. The script sees "register fail" and gets the detail through
            // _last_error.
            if (env.LastError.Length == 0) env.LastError = "register open fail";
            throw new ScriptError("register fail");
        }
        return 0;
    });

    /// <summary>
    /// Works in two modes. Without a third argument it answers whether the message type exists;
    /// with a field key it returns the field's code, or 0 when the type or the field is unknown.
    /// </summary>
    private static readonly LuaFunction EnvType = h => Guard(h, "_env_type", s =>
    {
        var env = Handle<ProtoEnv>(s, 1);
        var message = s.Type(2) == LuaType.String ? env.FindMessage(LuaBytes.ToSpan(s, 2)) : null;
        if (s.Type(3) is LuaType.None or LuaType.Nil)
        {
            s.PushBoolean(message != null);
            return 1;
        }
        var field = Key(s, 3, message);
        if (field == null)
        {
            s.PushInteger(0);
            return 1;
        }
        s.PushInteger(field.Code);
        // Base codes 4 and 6 are the enum and message cases, as PushDecoded shows, and only they
        // have a type name to return as a second result.
        if (field.BaseCode is not (4 or 6)) return 1;
        s.PushString(field.TypeName ?? "");
        return 2;
    });

    private static readonly LuaFunction EnvEnumId = h => Guard(h, "_env_enum_id", s =>
    {
        var env = Handle<ProtoEnv>(s, 1);
        var type = env.FindEnum(s.ToString(2, false));
        // An unknown type, an unknown name and a negative id all return no value, which a Lua
        // assignment sees as nil.
        if (type == null || !type.Ids.TryGetValue(s.ToString(3, false) ?? "", out int id) || id < 0) return 0;
        s.PushInteger(id);
        return 1;
    });

    private static readonly LuaFunction LastError = h => Guard(h, "_last_error", s =>
    {
        var env = Handle<ProtoEnv>(s, 1);
        s.PushString(env.LastError);
        // Reading consumes the text, so a second call returns an empty string until something
        // fails again. EnvRegister depends on this empty state when it picks its fallback text.
        env.LastError = "";
        return 1;
    });

    // ---- collectors ----

    private static readonly LuaFunction NewCollector = h => Guard(h, "_gc", s =>
    {
        IntPtr env = IntPtr.Zero;
        if (s.Type(1) != LuaType.None && s.Type(1) != LuaType.Nil)
        {
            // Called for its check alone: it raises when the argument is not a live environment.
            // The collector stores the key, not the object; without an argument the key stays
            // zero.
            Handle<ProtoEnv>(s, 1);
            env = s.ToUserData(1);
        }
        // A full userdata is needed here, since light userdata has no metatable of its own and so
        // no finalizer per object.
        IntPtr block = s.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(new EnvCollector(env))));
        s.PushCopy(Lua.UpValueIndex(1));
        s.SetMetaTable(-2);
        return 1;
    });

    /// <summary>
    /// Also registered as _add_pattern. The lookup asks for a plain object, so it accepts a handle
    /// to either kind, but the handle must still be live when it is added.
    /// </summary>
    private static readonly LuaFunction AddToCollector = h => Guard(h, "_add_rmessage", s =>
    {
        var collector = Collector(s, 1) ?? throw Nil(1);
        if (s.Type(2) != LuaType.LightUserData || ScriptHandles.Get<object>(s.ToUserData(2)) == null) throw Nil(2);
        collector.Owned.Add(s.ToUserData(2));
        return 0;
    });

    private static EnvCollector? Collector(Lua state, int index)
    {
        if (state.Type(index) != LuaType.UserData || !state.GetMetaTable(index)) return null;
        // This comparison has to come before the block is read: another library's userdata would
        // hold unrelated memory, which would then be taken for a GCHandle pointer.
        bool ours = state.RawEqual(-1, Lua.UpValueIndex(1));
        state.Pop(1);
        if (!ours) return null;
        IntPtr pointer = Marshal.ReadIntPtr(state.ToUserData(index));
        // The slot is zero once the collector has been finalized, and callers then treat it as a
        // missing argument.
        return pointer == IntPtr.Zero ? null : GCHandle.FromIntPtr(pointer).Target as EnvCollector;
    }

    private static readonly LuaFunction CollectFunction = handle =>
    {
        var state = Lua.FromIntPtr(handle);
        IntPtr block = state.ToUserData(1);
        if (block == IntPtr.Zero) return 0;
        IntPtr pointer = Marshal.ReadIntPtr(block);
        if (pointer == IntPtr.Zero) return 0;
        // Cleared before Free runs, so a second call of the finalizer, or a later use of the same
        // userdata, finds nothing to release.
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        var gcHandle = GCHandle.FromIntPtr(pointer);
        (gcHandle.Target as EnvCollector)?.Free();
        gcHandle.Free();
        return 0;
    };

    /// <summary>
    /// Serves the delete calls of read messages, write messages and patterns. An argument that is
    /// not light userdata is ignored, so deleting nil does nothing.
    /// </summary>
    private static readonly LuaFunction Delete = h => Guard(h, "_delete", s =>
    {
        if (s.Type(1) == LuaType.LightUserData) ScriptHandles.Remove(s.ToUserData(1));
        return 0;
    });

    // ---- decoding into a table ----

    private static readonly LuaFunction DecodeInto = h => Guard(h, "_decode", s =>
    {
        // Argument order matters beyond this check: the callback stays at stack index 2 and the
        // target table at index 3, and PushDecoded and the RawSet calls below address them there
        // by number.
        var env = Handle<ProtoEnv>(s, 1);
        if (s.Type(2) != LuaType.Function) throw new ScriptError("bad argument #2 to '_decode' (function expected, got " + s.TypeName(s.Type(2)) + ")");
        if (s.Type(3) != LuaType.Table) throw new ScriptError("bad argument #3 to '_decode' (table expected, got " + s.TypeName(s.Type(3)) + ")");
        var type = env.FindMessage(s.ToString(4, false));
        if (type == null)
        {
            env.LastError = "Proto not found";
            s.PushBoolean(false);
            return 1;
        }
        if (!Data(s, 5, out var data))
        {
            env.LastError = "decode context error";
            s.PushBoolean(false);
            return 1;
        }
        // Works on a private copy because the loop calls back into script code, which could
        // release or change the source buffer halfway through.
        byte[] bytes = data.ToArray();
        var records = new List<WireRecord>();
        // Bad framing does not stop the work at once: the records collected by the scan are still
        // decoded into the table, and the result is false at the end.
        bool framed = WireScan.Scan(bytes, records);
        int top = s.GetTop();
        // Numbers of the repeated fields met so far. The first record of such a field puts a fresh
        // list into the target table; later ones append, so records holding 1, 2 and then 3 give
        // {1, 2, 3}.
        var started = new HashSet<int>();
        var values = new List<WireRecord>();
        foreach (var record in records)
        {
            if (!type.ByNumber.TryGetValue(record.Number, out var field)) continue;
            values.Clear();
            // A bad value ends the decoding with false, but the fields stored before it remain in
            // the script's table.
            if (!WireScan.Values(bytes, record, field, values))
            {
                env.LastError = "decode context error";
                s.PushBoolean(false);
                return 1;
            }
            s.PushString(field.Name);
            if (field.IsRepeated)
            {
                if (started.Add(field.Number))
                {
                    s.NewTable();
                    // The stack holds name, list. Copying index -2 twice gives name, list, name,
                    // list, and RawSet takes the upper pair, so the list stays on top for
                    // appending.
                    s.PushCopy(-2);
                    s.PushCopy(-2);
                    s.RawSet(3);
                }
                else
                {
                    // RawGet replaces the copied name with the stored list, which leaves the same
                    // name, list layout as the first branch.
                    s.PushCopy(-1);
                    s.RawGet(3);
                }
                foreach (var value in values)
                {
                    if (!PushDecoded(s, env, field, bytes, value, out int raised))
                    {
                        if (raised >= 0) return NativeModule.RaiseValue(s, top);
                        continue;
                    }
                    // The position comes from the list's current length, not from a loop counter,
                    // so a skipped enum value leaves no hole: known, unknown, known lands at 1 and
                    // 2.
                    s.RawSetInteger(-2, (long)s.RawLen(-2) + 1);
                }
                s.SetTop(top);
                continue;
            }
            // A singular field may occur several times on the wire. Each value overwrites the one
            // before, so the last wins, though a message callback still runs for each occurrence.
            foreach (var value in values)
            {
                int before = s.GetTop();
                if (!PushDecoded(s, env, field, bytes, value, out int raised))
                {
                    if (raised >= 0) return NativeModule.RaiseValue(s, top);
                    continue;
                }
                // Turns name, value into name, name, value, so that RawSet can consume a key and a
                // value while the first name stays for the next round.
                s.PushCopy(before);
                s.Insert(-2);
                s.RawSet(3);
            }
            s.SetTop(top);
        }
        if (!framed) env.LastError = "decode context error";
        s.PushBoolean(framed);
        return 1;
    });

    /// <summary>
    /// Pushes one decoded value: a message goes through the script's callback. False when nothing was
    /// pushed: <paramref name="raised"/> is 0 when the callback raised (its error is on top), -1 for
    /// an enum number without a name (the value is left out).
    /// </summary>
    private static bool PushDecoded(Lua state, ProtoEnv env, EnvField field, byte[] data, WireRecord value, out int raised)
    {
        raised = -1;
        switch (field.BaseCode)
        {
            case 2:
                state.PushNumber(WireScan.Real(field, value.Bits));
                return true;
            case 3:
                state.PushBoolean(value.Bits != 0);
                return true;
            case 4:
                var type = env.FindEnum(field.TypeName);
                // Only the low 32 bits count. A negative enum value is sign-extended to 64 bits on
                // the wire, so -1 arrives as 64 one-bits and the casts bring it back to -1.
                if (type == null || !type.Names.TryGetValue((int)(uint)value.Bits, out string? name)) return false;
                state.PushString(name);
                return true;
            case 5:
            case 9:
                LuaBytes.Push(state, data.AsSpan(value.Start, value.Length));
                return true;
            case 6:
                // Calls the script's function with the type name and the raw bytes, and its single
                // result becomes the field's value. Nested messages are thus decoded by the
                // script, not by recursion here.
                state.PushCopy(2);
                state.PushString(field.TypeName ?? "");
                LuaBytes.Push(state, data.AsSpan(value.Start, value.Length));
                // Runs protected so that a script error returns here as a status, with the error
                // value on the stack, instead of jumping across the managed frames.
                if (state.PCall(2, 1, 0) != LuaStatus.OK)
                {
                    raised = 0;
                    return false;
                }
                return true;
            default:
                state.PushInteger(WireScan.Integer(field, value.Bits));
                return true;
        }
    }

    // ---- read messages ----

    private static readonly LuaFunction ReadNew = h => Guard(h, "_rmessage_new", s =>
    {
        var env = Handle<ProtoEnv>(s, 1);
        var type = env.FindMessage(s.ToString(2, false));
        if (type == null)
        {
            env.LastError = "Proto not found";
            return 0;
        }
        if (!Data(s, 3, out var data)) return 0;
        // Parse copies the bytes, so the new message does not depend on the argument. It can
        // succeed and still set LastError, because it drops only the field values it cannot read.
        var message = ReadMessage.Parse(env, type, data);
        if (message == null) return 0;
        s.PushLightUserData(ScriptHandles.Add(message, Owner(s)));
        return 1;
    });

    private static (ReadMessage Message, EnvField? Field, long Index) ReadArguments(Lua s)
    {
        var message = Handle<ReadMessage>(s, 1);
        var field = Key(s, 2, message.Type);
        // The index counts from zero, unlike Lua lists, and a missing or non-integer index means
        // 0. An unknown key gives a null field, for which most callers return a neutral value
        // instead of raising.
        long index = s.IsInteger(3) ? s.ToInteger(3) : 0;
        return (message, field, index);
    }

    private static readonly LuaFunction ReadInteger = h => Guard(h, "_rmessage_int", s =>
    {
        var (message, field, index) = ReadArguments(s);
        s.PushInteger(field == null ? 0 : message.Integer(field, index));
        return 1;
    });

    private static readonly LuaFunction ReadReal = h => Guard(h, "_rmessage_real", s =>
    {
        var (message, field, index) = ReadArguments(s);
        s.PushNumber(field == null ? 0 : message.Real(field, index));
        return 1;
    });

    private static readonly LuaFunction ReadString = h => Guard(h, "_rmessage_string", s =>
    {
        var (message, field, index) = ReadArguments(s);
        // An unknown key reads as an empty string. Null comes back only for an enum number without
        // a name, and the script sees that as nil.
        var bytes = field == null ? [] : message.Bytes(field, index);
        if (bytes == null) s.PushNil();
        else LuaBytes.Push(s, bytes);
        return 1;
    });

    private static readonly LuaFunction ReadMessageField = h => Guard(h, "_rmessage_message", s =>
    {
        var (message, field, index) = ReadArguments(s);
        // NULL is returned only when the key does not name a message field of a registered type. A
        // sub-message that is merely absent gets a handle to an empty message. This check is also
        // what lets ReadMessage.Message assume that the type exists.
        if (field == null || field.BaseCode != 6 || message.Env.FindMessage(field.TypeName) == null)
        {
            message.Env.LastError = "Invalid key for sub-message";
            s.PushLightUserData(IntPtr.Zero);
            return 1;
        }
        // Sub-messages belong to their parent: their handles are not owned by any collector.
        s.PushLightUserData(ScriptHandles.Add(message.Message(field, index), Owner(s)));
        return 1;
    });

    private static readonly LuaFunction ReadSize = h => Guard(h, "_rmessage_size", s =>
    {
        var (message, field, _) = ReadArguments(s);
        // A singular field counts as 0 or 1 however often it occurs on the wire; a repeated one
        // gives its number of values.
        s.PushInteger(field == null ? 0 : message.Size(field));
        return 1;
    });

    // ---- write messages ----

    private static readonly LuaFunction WriteNew = h => Guard(h, "_wmessage_new", s =>
    {
        var env = Handle<ProtoEnv>(s, 1);
        var type = env.FindMessage(s.ToString(2, false));
        if (type == null)
        {
            env.LastError = "Proto not found";
            // Pushes an explicit nil, where _rmessage_new returns no value for an unknown type.
            s.PushNil();
            return 1;
        }
        s.PushLightUserData(ScriptHandles.Add(new MessageBuilder(env, type), Owner(s)));
        return 1;
    });

    /// <summary>
    /// Leaves an unknown key to the caller as a null field, because the reactions differ: integers
    /// and reals record an error and carry on, strings raise, and sub-messages return nil.
    /// </summary>
    private static (MessageBuilder Builder, EnvField? Field) WriteArguments(Lua s)
    {
        var builder = Handle<MessageBuilder>(s, 1);
        return (builder, Key(s, 2, builder.Type));
    }

    private static readonly LuaFunction WriteInteger = h => Guard(h, "_wmessage_int", s =>
    {
        var (builder, field) = WriteArguments(s);
        if (field == null)
        {
            builder.Env.LastError = "wmessage_interger query key error";
            return 0;
        }
        builder.Integer(field, IntegerLike(s, 3));
        return 0;
    });

    // Integers as given; other values as tonumber would read them, cut toward zero (non-numbers: 0).
    private static long IntegerLike(Lua s, int index)
    {
        // Integers are taken directly because a double is exact only up to 2^53: 9007199254740993
        // would come out as 9007199254740992.
        if (s.IsInteger(index)) return s.ToInteger(index);
        double number = s.Type(index) switch
        {
            LuaType.Number => s.ToNumber(index),
            LuaType.String => double.TryParse(s.ToString(index, false), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double parsed) ? parsed : 0,
            _ => 0,
        };
        // NaN and the infinities have no integer value and become 0, the same as values that are
        // not numbers.
        if (!double.IsFinite(number)) return 0;
        // The bound is 2^63, one more than long.MaxValue, which a double cannot represent; hence
        // the inclusive comparison. So 1e19 becomes long.MaxValue, and -3.9 becomes -3.
        return number >= 9.2233720368547758e18 ? long.MaxValue : number <= -9.2233720368547758e18 ? long.MinValue : (long)Math.Truncate(number);
    }

    private static readonly LuaFunction WriteReal = h => Guard(h, "_wmessage_real", s =>
    {
        var (builder, field) = WriteArguments(s);
        // Checked before the key, and strictly by Lua type: the string "1.5" raises here, although
        // WriteInteger would convert it.
        if (s.Type(3) != LuaType.Number) throw new ScriptError($"bad argument #3 to '_wmessage_real' (number expected, got {s.TypeName(s.Type(3))})");
        if (field == null)
        {
            builder.Env.LastError = "wmessage_real query key error";
            return 0;
        }
        builder.Real(field, s.ToNumber(3));
        return 0;
    });

    private static readonly LuaFunction WriteString = h => Guard(h, "_wmessage_string", s =>
    {
        var (builder, field) = WriteArguments(s);
        // Used for the error messages and for looking up enum names. A value that is neither a
        // string nor a number becomes empty text, and a string or bytes field then gets empty
        // content.
        string text = s.Type(3) is LuaType.String or LuaType.Number ? s.ToString(3, false) ?? "" : "";
        if (field == null)
        {
            builder.Env.LastError = "wmessage_string query key error";
            throw new ScriptError("Write string error : " + text);
        }
        // Enum fields are given by value name and written as the matching number. A name the enum
        // does not have raises, after LastError has recorded whether the field is packed.
        if (field.Type == ProtoFieldType.Enum)
        {
            var type = builder.Env.FindEnum(field.TypeName);
            if (s.Type(3) != LuaType.String || type == null || !type.Ids.TryGetValue(text, out int id))
            {
                builder.Env.LastError = field.Packed ? "wmessage_string packed invalid enum" : "wmessage_string invalid enum";
                throw new ScriptError("Write string error : " + text);
            }
            builder.Integer(field, id);
            return 0;
        }
        // Strings are passed on as raw bytes, because going through the decoded text could alter
        // content that is not valid text.
        if (s.Type(3) == LuaType.String) builder.Bytes(field, LuaBytes.ToSpan(s, 3));
        else builder.Bytes(field, Encoding.UTF8.GetBytes(text));
        return 0;
    });

    private static readonly LuaFunction WriteMessageField = h => Guard(h, "_wmessage_message", s =>
    {
        var (builder, field) = WriteArguments(s);
        // An unregistered sub-message type ends up as null just like a wrong key. A non-null type
        // therefore implies a non-null field, which the call below relies on.
        var type = field is { BaseCode: 6 } ? builder.Env.FindMessage(field.TypeName) : null;
        if (type == null)
        {
            builder.Env.LastError = "wmessage_message query key error";
            s.PushNil();
            return 1;
        }
        // Sub-builders die with their root: their handles go when the root's children are released.
        var child = builder.Message(field!, type);
        s.PushLightUserData(ScriptHandles.Add(child, Owner(s)));
        return 1;
    });

    /// <summary>
    /// Writes the builder's content with a fresh writer and copies it out, so the returned array
    /// does not share the writer's buffer.
    /// </summary>
    private static byte[] Serialize(MessageBuilder builder)
    {
        var writer = new ProtoWriter();
        builder.WriteTo(writer);
        return writer.Written.ToArray();
    }

    private static readonly LuaFunction WriteBuffer = h => Guard(h, "_wmessage_buffer", s =>
    {
        var builder = Handle<MessageBuilder>(s, 1);
        byte[] bytes = Serialize(builder);
        // A builder owns one output buffer at a time, so asking again ends the life of the pointer
        // handed out before. Serializing comes first, which means that a failure there leaves the
        // earlier buffer in place.
        if (builder.OutputHandle != IntPtr.Zero) ScriptBuffers.Release(builder.OutputHandle);
        builder.OutputHandle = ScriptBuffers.Register(bytes);
        s.PushLightUserData(builder.OutputHandle);
        s.PushInteger(bytes.Length);
        return 2;
    });

    private static readonly LuaFunction WriteBufferString = h => Guard(h, "_wmessage_buffer_string", s =>
    {
        // The bytes go straight into a Lua string, so nothing is registered in ScriptBuffers and
        // the builder's earlier output buffer is left alone.
        LuaBytes.Push(s, Serialize(Handle<MessageBuilder>(s, 1)));
        return 1;
    });

    // ---- patterns ----

    private static readonly LuaFunction PatternNew = h => Guard(h, "_pattern_new", s =>
    {
        var env = Handle<ProtoEnv>(s, 1);
        string name = s.ToString(2, false) ?? "";
        string format = s.ToString(3, false) ?? "";
        var type = env.FindMessage(name);
        FieldPattern? pattern = null;
        if (type == null) env.LastError = "Pattern new can't find proto";
        else pattern = FieldPattern.Parse(env, type, format);
        // An unknown type and an unusable format meet here and raise the same error, with the name
        // and format in its text.
        if (pattern == null) throw new ScriptError($"create patten {name} ({format}) failed");
        s.PushLightUserData(ScriptHandles.Add(new PatternBox(env, pattern), Owner(s)));
        return 1;
    });

    /// <summary>
    /// Keeps the environment beside the pattern, since packing needs it for the builder and
    /// unpacking for parsing and LastError.
    /// </summary>
    private sealed record PatternBox(ProtoEnv Env, FieldPattern Pattern);

    private static readonly LuaFunction PatternSize = h => Guard(h, "_pattern_size", s =>
    {
        s.PushInteger(FieldPattern.ScratchSize(s.ToString(1, false) ?? ""));
        return 1;
    });

    private static readonly LuaFunction PatternPack = h => Guard(h, "_pattern_pack", s =>
    {
        var box = Handle<PatternBox>(s, 1);
        string letters = s.ToString(2, false) ?? "";
        var fields = box.Pattern.Fields;
        var builder = new MessageBuilder(box.Env, box.Pattern.Type, patternMode: true);
        // Values start at argument 4, and argument 3 is not read. With the letters "iS" the first
        // field takes argument 4 and the second a table in argument 5. The shorter of the field
        // list and the letters ends the loop.
        for (int i = 0; i < fields.Count && i < letters.Length; i++)
        {
            int argument = 4 + i;
            char letter = letters[i];
            // An upper-case letter means a Lua table of values for one field, each element packed
            // as its lower-case letter would be.
            if (char.IsUpper(letter))
            {
                if (s.Type(argument) != LuaType.Table) throw new ScriptError("need table for array type");
                long count = (long)s.RawLen(argument);
                for (long k = 1; k <= count; k++)
                {
                    s.RawGetInteger(argument, k);
                    // The element has just been pushed, so its absolute index is the current top.
                    // It is popped after each round to keep the stack from growing with the table.
                    PackOne(s, s.GetTop(), char.ToLowerInvariant(letter), fields[i], builder, viaDouble: letter == 'D');
                    s.Pop(1);
                }
            }
            else PackOne(s, argument, letter, fields[i], builder, viaDouble: false);
        }
        LuaBytes.Push(s, Serialize(builder));
        return 1;
    });

    private static void PackOne(Lua s, int index, char letter, EnvField field, MessageBuilder builder, bool viaDouble)
    {
        switch (letter)
        {
            case 'i':
            case 'd':
                // Elements of a "D" table are read as doubles and cut toward zero, so 3.7 is
                // written as 3. The other integer letters go through CheckInteger, which raises
                // for 3.7.
                if (viaDouble) builder.Integer(field, (long)s.ToNumber(index));
                else builder.Integer(field, CheckInteger(s, index));
                break;
            case 'b':
                builder.Integer(field, s.ToBoolean(index) ? 1 : 0);
                break;
            case 'r':
                if (s.Type(index) != LuaType.Number) throw new ScriptError($"bad argument #{index} to '_pattern_pack' (number expected, got {s.TypeName(s.Type(index))})");
                builder.Real(field, s.ToNumber(index));
                break;
            case 's':
                if (s.Type(index) is not (LuaType.String or LuaType.Number)) throw new ScriptError($"bad argument #{index} to '_pattern_pack' (string expected, got {s.TypeName(s.Type(index))})");
                if (s.Type(index) == LuaType.String) builder.Bytes(field, LuaBytes.ToSpan(s, index));
                else builder.Bytes(field, Encoding.UTF8.GetBytes(s.ToString(index, false) ?? ""));
                break;
            case 'm':
                builder.Bytes(field, MessageArgument(s, index));
                break;
        }
    }

    private static long CheckInteger(Lua s, int index)
    {
        if (s.IsInteger(index)) return s.ToInteger(index);
        if (s.Type(index) == LuaType.Number)
        {
            double number = s.ToNumber(index);
            // The upper bound is exclusive because 2^63 does not fit a long, while -2^63 does. So
            // 3.0 gives 3, 3.5 raises, and NaN and the infinities fail one of the comparisons.
            if (Math.Floor(number) == number && number >= -9.2233720368547758e18 && number < 9.2233720368547758e18) return (long)number;
            throw new ScriptError($"bad argument #{index} to '_pattern_pack' (number has no integer representation)");
        }
        throw new ScriptError($"bad argument #{index} to '_pattern_pack' (number expected, got {s.TypeName(s.Type(index))})");
    }

    /// <summary>An encoded sub-message: a string, or a {handle, len} pair.</summary>
    private static byte[] MessageArgument(Lua s, int index)
    {
        if (s.Type(index) == LuaType.String) return LuaBytes.ToSpan(s, index).ToArray();
        if (s.Type(index) == LuaType.Table)
        {
            // Pushes the handle and then the length, so they sit at -2 and -1. The index passed in
            // must be absolute, or the first push would shift what the second one reads.
            s.RawGetInteger(index, 1);
            s.RawGetInteger(index, 2);
            byte[]? bytes = null;
            if (s.Type(-2) == LuaType.LightUserData && s.IsInteger(-1) && ScriptBuffers.TryRead(s.ToUserData(-2), s.ToInteger(-1), out var view))
                bytes = view.ToArray();
            // Both values are removed before returning or raising, so the stack is as it was when
            // the caller goes on to the next element.
            s.Pop(2);
            if (bytes != null) return bytes;
        }
        throw new ScriptError($"bad argument #{index} to '_pattern_pack' (string expected, got {s.TypeName(s.Type(index))})");
    }

    private static readonly LuaFunction PatternUnpack = h => Guard(h, "_pattern_unpack", s =>
    {
        var box = Handle<PatternBox>(s, 1);
        string letters = s.ToString(2, false) ?? "";
        // A wrong argument type raises, whereas data of the right type that cannot be read or
        // parsed only sets LastError and returns no values.
        if (s.Type(4) != LuaType.String && s.Type(4) != LuaType.LightUserData) throw new ScriptError("Need a userdata");
        if (!Data(s, 4, out var data))
        {
            box.Env.LastError = "Pattern unpack open context error";
            return 0;
        }
        var message = ReadMessage.Parse(box.Env, box.Pattern.Type, data);
        if (message == null)
        {
            box.Env.LastError = "Pattern unpack open context error";
            return 0;
        }
        var fields = box.Pattern.Fields;
        int count = Math.Min(fields.Count, letters.Length);
        // Results stay on the stack, one slot per field, and the extra four cover the temporaries
        // of nested tables. Lua guarantees a native function only 20 free slots, so a long pattern
        // would overrun them without this call.
        if (!s.CheckStack(count + 4)) throw new ScriptError("Pattern unpack field error");
        for (int i = 0; i < count; i++)
        {
            char letter = letters[i];
            var field = fields[i];
            if (!char.IsUpper(letter))
            {
                PushUnpacked(s, message, field, letter, 0);
                continue;
            }
            int size = message.Size(field);
            s.CreateTable(size, 0);
            for (int k = 0; k < size; k++)
            {
                PushUnpacked(s, message, field, char.ToLowerInvariant(letter), k);
                // Message values count from 0 and Lua lists from 1, so three values read at 0 to 2
                // are stored at 1 to 3.
                s.RawSetInteger(-2, k + 1);
            }
        }
        return count;
    });

    private static void PushUnpacked(Lua s, ReadMessage message, EnvField field, char letter, long index)
    {
        switch (letter)
        {
            case 'i':
                // The letter "i" keeps the low 32 bits as a signed number, so 4294967295 comes out
                // as -1, while "d" returns the full 64-bit value.
                s.PushInteger((int)message.Integer(field, index));
                break;
            case 'd':
                s.PushInteger(message.Integer(field, index));
                break;
            case 'b':
                s.PushBoolean(message.Integer(field, index) != 0);
                break;
            case 'r':
                s.PushNumber(message.Real(field, index));
                break;
            case 's':
                // An enum number without a name becomes an empty string here, where
                // _rmessage_string returns nil.
                LuaBytes.Push(s, message.Bytes(field, index) ?? []);
                break;
            default:
                var bytes = message.MessageBytes(field, index);
                // Builds a {handle, length} pair, the form that MessageArgument accepts for
                // packing. An absent sub-message gives {NULL, 0}.
                s.CreateTable(2, 0);
                if (bytes == null)
                {
                    s.PushLightUserData(IntPtr.Zero);
                    s.RawSetInteger(-2, 1);
                    s.PushInteger(0);
                }
                else
                {
                    // The parsed message has no script handle of its own, so the view is
                    // registered with the environment, which outlasts this call.
                    s.PushLightUserData(message.Env.AddView(bytes.Value.Span));
                    s.RawSetInteger(-2, 1);
                    s.PushInteger(bytes.Value.Length);
                }
                // Shared by both branches: each leaves the length on top of the new table, and it
                // becomes element 2.
                s.RawSetInteger(-2, 2);
                break;
        }
    }

    // ---- shared ----

    /// <summary>The field named by the string argument at <paramref name="index"/> (numbers count as their text).</summary>
    private static EnvField? Key(Lua state, int index, EnvMessage? message)
    {
        // Lets callers pass on a failed type lookup: the key is then simply not found.
        if (message == null) return null;
        if (state.Type(index) == LuaType.String) return message.Find(LuaBytes.ToSpan(state, index));
        // A number is looked up as a name, not as a field number: 5 searches for a field called
        // "5".
        return state.Type(index) == LuaType.Number ? message.ByName.GetValueOrDefault(state.ToString(index, false) ?? "") : null;
    }

    private static T Handle<T>(Lua state, int index) where T : class
    {
        // The type is checked first because ToUserData also returns a pointer for full userdata,
        // which is not a ScriptHandles key. A failed lookup raises the same error.
        if (state.Type(index) != LuaType.LightUserData) throw Nil(index);
        return ScriptHandles.Get<T>(state.ToUserData(index)) ?? throw Nil(index);
    }

    /// <summary>Message bytes from a string, or a registered (handle, len) pair; (NULL, 0) is empty.</summary>
    private static bool Data(Lua state, int index, out ReadOnlySpan<byte> data)
    {
        data = default;
        if (state.Type(index) == LuaType.String)
        {
            data = LuaBytes.ToSpan(state, index);
            return true;
        }
        // The length is the argument after the pointer and must be a Lua integer; for a string it
        // is not looked at. The span is only a view, so callers that keep the bytes or run script
        // code make their own copy.
        return state.Type(index) == LuaType.LightUserData && state.IsInteger(index + 1)
            && ScriptBuffers.TryRead(state.ToUserData(index), state.ToInteger(index + 1), out data);
    }

    private static int Guard(IntPtr handle, string function, Func<Lua, int> body)
    {
        var state = Lua.FromIntPtr(handle);
        // Remembered before the body pushes anything, so that Raise knows where the call's own
        // arguments end after a failure halfway through.
        int top = state.GetTop();
        try
        {
            return body(state);
        }
        catch (Exception e) when (e is ScriptError or ProtoException)
        {
            // Managed exceptions must not travel through Lua's native frames, so failures are
            // converted here and reach the script as Lua errors.
            return NativeModule.Raise(state, top, e.Message);
        }
        catch (Exception e)
        {
            // The log gets the full exception with its stack trace, while the script gets only the
            // type and message. The function name in the text is the label passed to Guard, which
            // calls sharing one delegate have in common.
            Log.Error($"protobuf.c {function}: unexpected {e.GetType().Name}: {e}");
            return NativeModule.Raise(state, top, $"protobuf.c {function}: internal error ({e.GetType().Name}: {e.Message})");
        }
    }
}
