/*
 * Exposes a protobuf schema to Lua as five native callbacks, plus a Lua wrapper chunk that
 * NativeModule installs under the module name. Register creates one schema for the state and
 * closes each callback over the userdata that holds it; the callbacks read it back through their
 * first upvalue. Load puts descriptor types into that schema, and the others resolve message or
 * enum names against it. Load, Encode and Decode note the stack height on entry and restore it on
 * failure, so half-built values do not remain below the error results.
 */
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Kovel.Scripting.Protobuf;

/// <summary>
/// The "protobuf.c" module: message types loaded from serialised FileDescriptorSets, and
/// table/byte-string conversion by message name. Each Lua state has its own schema. Failures come
/// back as nil, message.
/// </summary>
public static class ProtobufModule
{
    public const string Name = "protobuf.c";

    /// <summary>
    /// Native code keeps only a function pointer, which does not keep its delegate alive. These
    /// static fields do; a delegate created at the call and then collected would leave Lua calling
    /// a dead pointer.
    /// </summary>
    private static readonly LuaFunction LoadFunction = Load;
    private static readonly LuaFunction EncodeFunction = Encode;
    private static readonly LuaFunction DecodeFunction = Decode;
    private static readonly LuaFunction HasFunction = Has;
    private static readonly LuaFunction EnumFunction = EnumValue;
    private static readonly LuaFunction CollectFunction = Collect;

    /// <summary>
    /// The chunk receives the native table as its vararg. The shared wrapper text comes after
    /// `local native` and the ProtobufApi lines after `local M`, so each has those locals in scope.
    /// The returned function gives the same M on each call.
    /// </summary>
    private static readonly string Wrapper = """
        local native = ...
        """ + "\n" + NativeModule.RaisingWrapper + "\n" + """
        local M = {
          load = native.load, encode = native.encode, decode = native.decode,
          has = native.has, enum = native.enum,
        }
        """ + "\n" + ProtobufApi.WrapperLines() + "\n" + """
        return function() return M end
        """;

    public static void Register(Lua state)
    {
        state.NewTable();
        int native = state.GetTop();

        // The schema lives behind a GCHandle owned by a userdata; every function holds that userdata
        // as its upvalue, so the schema is freed only after the last of them is gone.
        IntPtr block = state.NewUserData(IntPtr.Size);
        // A normal GCHandle roots the schema, as no managed object refers to it. The block stores
        // the handle as a pointer-sized integer, which Schema and Collect read back.
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(new ProtoSchema())));
        state.NewTable();
        state.PushCFunction(CollectFunction);
        // Lua marks an object for finalization when its metatable is set, and only if __gc is
        // already present, so this field must be filled before SetMetaTable.
        state.SetField(-2, "__gc");
        state.SetMetaTable(-2);
        // An absolute index, like native, because the pushes inside Add would shift a relative
        // one.
        int schema = state.GetTop();

        Add(state, native, schema, "load", LoadFunction);
        Add(state, native, schema, "encode", EncodeFunction);
        Add(state, native, schema, "decode", DecodeFunction);
        Add(state, native, schema, "has", HasFunction);
        Add(state, native, schema, "enum", EnumFunction);
        // Drops the userdata from the stack; the closures' upvalues now keep it alive. The native
        // table is on top again for the calls that follow.
        state.Pop(1);
        ProtobufApi.AddTo(state);
        NativeModule.AddRaiseTag(state);

        NativeModule.Install(state, Name, Wrapper);
    }

    private static void Add(Lua state, int native, int schema, string name, LuaFunction function)
    {
        // The copy is consumed as the closure's upvalue and the closure by SetField, so the stack
        // height is unchanged and both indices stay valid for the next Add.
        state.PushCopy(schema);
        state.PushCClosure(function, 1);
        state.SetField(native, name);
    }

    private static ProtoSchema Schema(Lua state)
    {
        // Works only inside a closure built by Add: upvalue 1 belongs to the function now running,
        // so a callback pushed without it has no schema to find.
        IntPtr block = state.ToUserData(Lua.UpValueIndex(1));
        return (ProtoSchema)GCHandle.FromIntPtr(Marshal.ReadIntPtr(block)).Target!;
    }

    /// <summary>
    /// Runs as the userdata's finalizer, so the block arrives as argument 1 and not as an upvalue.
    /// </summary>
    private static int Collect(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        IntPtr block = state.ToUserData(1);
        if (block == IntPtr.Zero) return 0;
        IntPtr pointer = Marshal.ReadIntPtr(block);
        if (pointer != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(pointer).Free();
            // Clearing the block makes a second run do nothing; freeing the same GCHandle twice
            // would be an error.
            Marshal.WriteIntPtr(block, IntPtr.Zero);
        }
        return 0;
    }

    private static int Load(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        if (state.Type(1) != LuaType.String)
            return NativeModule.Failure(state, "protobuf.load: expected the bytes of a FileDescriptorSet, got " + NativeModule.TypeName(state, 1));
        int top = state.GetTop();
        try
        {
            int count = Schema(state).Load(state, LuaBytes.ToSpan(state, 1).ToArray());
            // Drops whatever loading left on the stack, so that the count is the value returned.
            state.SetTop(top);
            state.PushInteger(count);
            return 1;
        }
        catch (ProtoException e)
        {
            state.SetTop(top);
            return NativeModule.Failure(state, "protobuf.load: " + e.Describe());
        }
        catch (Exception e)
        {
            return NativeModule.Unexpected(state, top, "protobuf.load", e);
        }
    }

    private static int Encode(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        int top = state.GetTop();
        var message = FindMessage(state, "encode", out int failure);
        // FindMessage has already pushed the error results; failure is how many there are.
        if (message == null) return failure;
        if (!state.IsTable(2))
            return NativeModule.Failure(state, $"protobuf.encode {message.FullName}: expected a table, got {NativeModule.TypeName(state, 2)}");
        // Rented only after the argument checks, so the early returns have nothing to give back;
        // from here the finally block returns it on success and on failure.
        var encoder = ProtoEncoder.Rent();
        try
        {
            encoder.EncodeMessage(state, 2, message, 1);
            state.SetTop(top);
            // Pushed before the finally block gives the encoder back, because the written bytes
            // belong to it.
            LuaBytes.Push(state, encoder.Writer.Written);
            return 1;
        }
        catch (ProtoException e)
        {
            state.SetTop(top);
            return NativeModule.Failure(state, $"protobuf.encode {message.FullName}: {e.Describe()}");
        }
        catch (Exception e)
        {
            return NativeModule.Unexpected(state, top, "protobuf.encode", e);
        }
        finally
        {
            ProtoEncoder.Return(encoder);
        }
    }

    private static int Decode(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        int top = state.GetTop();
        var message = FindMessage(state, "decode", out int failure);
        if (message == null) return failure;
        if (state.Type(2) != LuaType.String)
            return NativeModule.Failure(state, $"protobuf.decode {message.FullName}: expected a byte string, got {NativeModule.TypeName(state, 2)}");
        try
        {
            // The decoded value must end up on top of the stack, since returning 1 hands Lua the
            // topmost value.
            ProtoDecoder.Decode(state, LuaBytes.ToSpan(state, 2), message);
            return 1;
        }
        catch (ProtoException e)
        {
            state.SetTop(top);
            return NativeModule.Failure(state, $"protobuf.decode {message.FullName}: {e.Describe()}");
        }
        catch (Exception e)
        {
            return NativeModule.Unexpected(state, top, "protobuf.decode", e);
        }
    }

    private static int Has(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        // A non-string argument gives false and not a failure. Only message types count: an enum's
        // name is not looked up here.
        state.PushBoolean(state.Type(1) == LuaType.String && Schema(state).FindMessage(LuaBytes.ToSpan(state, 1)) != null);
        return 1;
    }

    /// <summary>enum(enumName, value): a name gives its number, a number gives its name.</summary>
    private static int EnumValue(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        if (state.Type(1) != LuaType.String)
            return NativeModule.Failure(state, "protobuf.enum: expected an enum type name, got " + NativeModule.TypeName(state, 1));
        var type = Schema(state).FindEnum(LuaBytes.ToSpan(state, 1));
        if (type == null)
            return NativeModule.Failure(state, $"protobuf.enum: unknown enum type '{Encoding.UTF8.GetString(LuaBytes.ToSpan(state, 1))}'");
        // The Lua type decides the direction, so the string "7" is looked up as a name and never
        // as the number 7.
        if (state.Type(2) == LuaType.String)
        {
            string name = Encoding.UTF8.GetString(LuaBytes.ToSpan(state, 2));
            if (type.Numbers.TryGetValue(name, out int number))
            {
                state.PushInteger(number);
                return 1;
            }
            return NativeModule.Failure(state, $"protobuf.enum: '{name}' is not a value of {type.FullName}");
        }
        // The range test precedes the cast because 4294967297 would wrap to 1 and return the name
        // of value 1. Floats fail IsInteger, even 3.0.
        if (state.IsInteger(2) && state.ToInteger(2) is >= int.MinValue and <= int.MaxValue && type.NameRefs.TryGetValue((int)state.ToInteger(2), out int nameRef))
        {
            state.RawGetInteger(LuaRegistry.Index, nameRef);
            return 1;
        }
        return NativeModule.Failure(state, $"protobuf.enum: {NativeModule.TypeName(state, 2)} value is not a value of {type.FullName}");
    }

    /// <summary>
    /// Returns null exactly when error results were pushed, with their count in failure; on success
    /// failure is 0 and nothing is added for the caller to return.
    /// </summary>
    private static ProtoMessage? FindMessage(Lua state, string verb, out int failure)
    {
        failure = 0;
        if (state.Type(1) != LuaType.String)
        {
            failure = NativeModule.Failure(state, $"protobuf.{verb}: expected a message type name, got {NativeModule.TypeName(state, 1)}");
            return null;
        }
        var message = Schema(state).FindMessage(LuaBytes.ToSpan(state, 1));
        if (message == null)
            failure = NativeModule.Failure(state, $"protobuf.{verb}: unknown message type '{Encoding.UTF8.GetString(LuaBytes.ToSpan(state, 1))}'");
        return message;
    }
}
