using KeraLua;

namespace Kovel.Scripting.Json;

/// <summary>
/// Pushes a stream of JSON events onto the Lua stack as one value: objects and arrays carry the
/// module's marker metatables, null is the module's null, a repeated object key keeps its last value.
/// </summary>
internal sealed class LuaValueBuilder : IJsonHandler
{
    [ThreadStatic] private static LuaValueBuilder? _cached;

    private Lua _state = null!;
    private int _objectMarker;
    private int _arrayMarker;
    // Per open container: -1 for an object, else the count of array items so far.
    private readonly List<long> _open = [];

    public static LuaValueBuilder Rent(Lua state, int objectMarkerIndex, int arrayMarkerIndex)
    {
        var builder = _cached ?? new LuaValueBuilder();
        _cached = null;
        builder._state = state;
        builder._objectMarker = state.AbsIndex(objectMarkerIndex);
        builder._arrayMarker = state.AbsIndex(arrayMarkerIndex);
        builder._open.Clear();
        return builder;
    }

    public static void Return(LuaValueBuilder builder)
    {
        builder._state = null!;
        _cached = builder;
    }

    private bool Placed()
    {
        if (_open.Count == 0) return true;
        long count = _open[^1];
        if (count < 0) _state.RawSet(-3);
        else
        {
            _open[^1] = count + 1;
            _state.RawSetInteger(-2, count + 1);
        }
        return true;
    }

    public bool Null()
    {
        _state.PushLightUserData(IntPtr.Zero);
        return Placed();
    }

    public bool Bool(bool value)
    {
        _state.PushBoolean(value);
        return Placed();
    }

    public bool Integer(long value)
    {
        _state.PushInteger(value);
        return Placed();
    }

    public bool Double(double value)
    {
        _state.PushNumber(value);
        return Placed();
    }

    public bool String(ReadOnlySpan<byte> text)
    {
        LuaBytes.Push(_state, text);
        return Placed();
    }

    public bool Key(ReadOnlySpan<byte> name)
    {
        LuaBytes.Push(_state, name);
        return true;
    }

    public bool StartObject() => Open(_objectMarker, -1);

    public bool StartArray() => Open(_arrayMarker, 0);

    private bool Open(int marker, long first)
    {
        if (!_state.CheckStack(4)) return false;
        _state.NewTable();
        _state.PushCopy(marker);
        _state.SetMetaTable(-2);
        _open.Add(first);
        return true;
    }

    public bool EndObject() => Close();

    public bool EndArray() => Close();

    private bool Close()
    {
        _open.RemoveAt(_open.Count - 1);
        return Placed();
    }
}
