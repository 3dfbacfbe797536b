using KeraLua;

namespace Kovel.Scripting.Json;

/// <summary>How a Lua value becomes JSON: the encoder's options, or the stricter rules of a document.</summary>
internal readonly record struct LuaValueRules(bool SortKeys, bool EmptyAsArray, int MaxDepth, bool IntegralFloatsAsIntegers, bool DocumentErrors)
{
    public const int DefaultMaxDepth = 128;

    public static readonly LuaValueRules Document = new(false, false, 1024, false, true);
}

/// <summary>
/// Walks a Lua value and feeds it to a JSON handler. A table is an array when its metatable says so
/// ("__jsontype"), else when it is not empty and its length is above 0, else when empty tables are
/// arrays. Arrays take indices 1..#t (holes are null); objects take only string keys. Only raw access
/// is used, so no metamethod (and no Lua error) runs while reading.
/// </summary>
internal static class LuaValueReader
{
    private static readonly byte[] MarkerKey = "__jsontype"u8.ToArray();

    /// <summary>Throws <see cref="JsonEncodeException"/> with the module's message on a value JSON cannot hold.</summary>
    public static void Read(Lua state, int index, IJsonHandler handler, in LuaValueRules rules) =>
        ReadValue(state, state.AbsIndex(index), handler, rules, 0);

    private static void ReadValue(Lua state, int index, IJsonHandler handler, in LuaValueRules rules, int depth)
    {
        var type = state.Type(index);
        switch (type)
        {
            case LuaType.None:
            case LuaType.Nil:
                handler.Null();
                break;
            case LuaType.Boolean:
                handler.Bool(state.ToBoolean(index));
                break;
            case LuaType.Number:
                if (state.IsInteger(index)) handler.Integer(state.ToInteger(index));
                else ReadFloat(state.ToNumber(index), handler, rules);
                break;
            case LuaType.String:
                handler.String(LuaBytes.ToSpan(state, index));
                break;
            case LuaType.LightUserData when state.ToUserData(index) == IntPtr.Zero:
                handler.Null();
                break;
            case LuaType.Table:
                ReadTable(state, index, handler, rules, depth + 1);
                break;
            default:
                string name = state.TypeName(type);
                throw new JsonEncodeException(rules.DocumentErrors
                    ? $"value type {name} is not a valid json value"
                    : $"unsupported value type : {name}");
        }
    }

    private static void ReadFloat(double value, IJsonHandler handler, in LuaValueRules rules)
    {
        if (!double.IsFinite(value))
            throw new JsonEncodeException(rules.DocumentErrors ? "value type number is not a valid json value" : "error while encode double value.");
        // -2^63 <= value < 2^63: the range where the integer text is exact.
        if (rules.IntegralFloatsAsIntegers && Math.Floor(value) == value && value >= -9.2233720368547758e18 && value < 9.2233720368547758e18)
            handler.Integer((long)value);
        else handler.Double(value);
    }

    private static void ReadTable(Lua state, int index, IJsonHandler handler, in LuaValueRules rules, int depth)
    {
        if (depth > rules.MaxDepth) throw new JsonEncodeException("nested too depth");
        if (!state.CheckStack(6)) throw new JsonEncodeException("nested too depth");

        if (IsArray(state, index, rules.EmptyAsArray))
        {
            handler.StartArray();
            long length = (long)state.RawLen(index);
            for (long i = 1; i <= length; i++)
            {
                state.RawGetInteger(index, i);
                ReadValue(state, state.GetTop(), handler, rules, depth);
                state.Pop(1);
            }
            handler.EndArray();
            return;
        }

        handler.StartObject();
        if (rules.SortKeys) ReadSortedMembers(state, index, handler, rules, depth);
        else
        {
            state.PushNil();
            while (state.Next(index))
            {
                if (state.Type(-2) == LuaType.String)
                {
                    handler.Key(LuaBytes.ToSpan(state, -2));
                    ReadValue(state, state.GetTop(), handler, rules, depth);
                }
                state.Pop(1);
            }
        }
        handler.EndObject();
    }

    private static void ReadSortedMembers(Lua state, int index, IJsonHandler handler, in LuaValueRules rules, int depth)
    {
        var keys = new List<byte[]>();
        state.PushNil();
        while (state.Next(index))
        {
            state.Pop(1);
            if (state.Type(-1) == LuaType.String) keys.Add(LuaBytes.ToSpan(state, -1).ToArray());
        }
        keys.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
        foreach (var key in keys)
        {
            LuaBytes.Push(state, key);
            state.RawGet(index);
            handler.Key(key);
            ReadValue(state, state.GetTop(), handler, rules, depth);
            state.Pop(1);
        }
    }

    private static bool IsArray(Lua state, int index, bool emptyAsArray)
    {
        if (state.GetMetaTable(index))
        {
            LuaBytes.Push(state, MarkerKey);
            bool marked = state.RawGet(-2) == LuaType.String;
            bool array = marked && LuaBytes.ToSpan(state, -1).SequenceEqual("array"u8);
            state.Pop(2);
            if (marked) return array;
        }
        state.PushNil();
        if (state.Next(index))
        {
            state.Pop(2);
            return state.RawLen(index) > 0;
        }
        return emptyAsArray;
    }
}
