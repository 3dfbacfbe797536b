using System.Text.Json;
using KeraLua;

namespace Kovel.Scripting.Json;

/// <summary>
/// The "rapidjson" module: JSON encode/decode for scripts, with a null sentinel and object/array
/// markers. Failures come back as nil, message.
/// </summary>
public static class JsonModule
{
    public const string Name = "rapidjson";

    private const string MarkerKey = "__jsontype";

    private static readonly LuaFunction EncodeFunction = Encode;
    private static readonly LuaFunction DecodeFunction = Decode;

    private const string Wrapper = """
        local native = ...
        local objectMt, arrayMt = native.object_mt, native.array_mt
        local M = { encode = native.encode, decode = native.decode, null = native.null }
        local function marker(kind, mt)
          return function(t)
            if t == nil then return setmetatable({}, mt) end
            if type(t) ~= "table" then
              error("rapidjson." .. kind .. ": expected a table or nothing, got " .. type(t), 2)
            end
            local current = getmetatable(t)
            if current ~= nil and current ~= objectMt and current ~= arrayMt then
              error("rapidjson." .. kind .. ": the table already has a metatable; set __jsontype = '"
                .. kind .. "' in it instead", 2)
            end
            return setmetatable(t, mt)
          end
        end
        M.object = marker("object", objectMt)
        M.array = marker("array", arrayMt)
        return function() return M end
        """;

    public static void Register(Lua state)
    {
        state.NewTable();
        int native = state.GetTop();

        PushMarker(state, "object");
        state.PushCopy(-1);
        state.SetField(native, "object_mt");
        PushMarker(state, "array");
        state.PushCopy(-1);
        state.SetField(native, "array_mt");
        state.PushCClosure(DecodeFunction, 2);
        state.SetField(native, "decode");

        state.PushString(MarkerKey);
        state.PushCClosure(EncodeFunction, 1);
        state.SetField(native, "encode");

        state.PushLightUserData(IntPtr.Zero);
        state.SetField(native, "null");

        NativeModule.Install(state, Name, Wrapper);
    }

    private static void PushMarker(Lua state, string kind)
    {
        state.NewTable();
        state.PushString(kind);
        state.SetField(-2, MarkerKey);
    }

    private static int Encode(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        int top = state.GetTop();
        if (top < 1) return NativeModule.Failure(state, "rapidjson.encode: expected a value");
        bool pretty = false, sortKeys = false, emptyAsArray = false;
        int maxDepth = JsonEncoder.DefaultMaxDepth;
        if (top >= 2 && !state.IsNil(2))
        {
            string? problem = ReadOptions(state, ref pretty, ref sortKeys, ref emptyAsArray, ref maxDepth);
            if (problem != null) return NativeModule.Failure(state, "rapidjson.encode: " + problem);
        }

        var encoder = JsonEncoder.Rent();
        try
        {
            encoder.Encode(state, 1, Lua.UpValueIndex(1), pretty, sortKeys, emptyAsArray, maxDepth);
            state.SetTop(top);
            LuaBytes.Push(state, encoder.Written);
            return 1;
        }
        catch (JsonEncodeException e)
        {
            state.SetTop(top);
            return NativeModule.Failure(state, "rapidjson.encode: " + e.Describe());
        }
        catch (Exception e)
        {
            return NativeModule.Unexpected(state, top, "rapidjson.encode", e);
        }
        finally
        {
            JsonEncoder.Return(encoder);
        }
    }

    private static string? ReadOptions(Lua state, ref bool pretty, ref bool sortKeys, ref bool emptyAsArray, ref int maxDepth)
    {
        if (!state.IsTable(2)) return "options must be a table, got " + NativeModule.TypeName(state, 2);
        string? problem = null;
        state.PushNil();
        while (problem == null && state.Next(2))
        {
            string key = state.Type(-2) == LuaType.String ? System.Text.Encoding.UTF8.GetString(LuaBytes.ToSpan(state, -2)) : "";
            switch (key)
            {
                case "pretty": problem = ReadFlag(state, key, ref pretty); break;
                case "sort_keys": problem = ReadFlag(state, key, ref sortKeys); break;
                case "empty_table_as_array": problem = ReadFlag(state, key, ref emptyAsArray); break;
                case "max_depth":
                    if (state.IsInteger(-1) && state.ToInteger(-1) is >= 1 and <= 10_000) maxDepth = (int)state.ToInteger(-1);
                    else problem = "option 'max_depth' must be an integer from 1 to 10000";
                    break;
                default:
                    problem = "unknown option " + (key.Length > 0 ? $"'{key}'" : "key of type " + NativeModule.TypeName(state, -2));
                    break;
            }
            state.Pop(1);
        }
        return problem;
    }

    private static string? ReadFlag(Lua state, string key, ref bool flag)
    {
        if (!state.IsBoolean(-1)) return $"option '{key}' must be a boolean, got {NativeModule.TypeName(state, -1)}";
        flag = state.ToBoolean(-1);
        return null;
    }

    private static int Decode(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        int top = state.GetTop();
        if (state.Type(1) != LuaType.String)
            return NativeModule.Failure(state, "rapidjson.decode: expected a string, got " + NativeModule.TypeName(state, 1));
        try
        {
            JsonDecoder.Decode(state, LuaBytes.ToSpan(state, 1), Lua.UpValueIndex(1), Lua.UpValueIndex(2));
            return 1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            state.SetTop(top);
            return NativeModule.Failure(state, "rapidjson.decode: " + e.Message);
        }
        catch (Exception e)
        {
            return NativeModule.Unexpected(state, top, "rapidjson.decode", e);
        }
    }
}
