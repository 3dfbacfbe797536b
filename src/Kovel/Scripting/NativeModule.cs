using System.Text;

namespace Kovel.Scripting;

/// <summary>
/// Installs a native module: a Lua chunk receives the module's native table as its argument and
/// returns the function that package.preload[name] holds, so `require(name)` opens the module once.
/// Raising is left to that chunk because a Lua error must never jump over a C# frame.
/// </summary>
internal static class NativeModule
{
    /// <summary>
    /// Expects the native table on top of the stack and pops it. Called from host code, never from
    /// inside a Lua callback, so it may throw.
    /// </summary>
    public static void Install(KeraLua.Lua state, string name, string wrapperChunk)
    {
        int nativeIndex = state.GetTop();
        var status = state.LoadBuffer(Encoding.UTF8.GetBytes(wrapperChunk), "=" + name);
        if (status != KeraLua.LuaStatus.OK)
            throw Fail(state, nativeIndex, name, "loading the wrapper failed");
        state.PushCopy(nativeIndex);
        if (state.PCall(1, 1, 0) != KeraLua.LuaStatus.OK || !state.IsFunction(-1))
            throw Fail(state, nativeIndex, name, "running the wrapper failed");
        state.GetGlobal("package");
        state.GetField(-1, "preload");
        state.PushCopy(-3);
        state.SetField(-2, name);
        state.SetTop(nativeIndex - 1);
    }

    private static InvalidOperationException Fail(KeraLua.Lua state, int nativeIndex, string name, string what)
    {
        string detail = state.IsString(-1) ? Encoding.UTF8.GetString(LuaBytes.ToSpan(state, -1)) : "no message";
        state.SetTop(nativeIndex - 1);
        return new InvalidOperationException($"NativeModule.Install: {what} for '{name}': {detail}");
    }

    /// <summary>Pushes nil and a UTF-8 message: the failure form every native function returns.</summary>
    public static int Failure(KeraLua.Lua state, string message)
    {
        state.PushNil();
        LuaBytes.Push(state, Encoding.UTF8.GetBytes(message));
        return 2;
    }

    /// <summary>
    /// The failure for an exception nobody expected: an exception must not leave a native callback
    /// (it would take the process down), so it becomes nil, message and is logged with its stack.
    /// </summary>
    public static int Unexpected(KeraLua.Lua state, int top, string function, Exception exception)
    {
        Log.Error($"{function}: unexpected {exception.GetType().Name}: {exception}");
        state.SetTop(top);
        return Failure(state, $"{function}: internal error ({exception.GetType().Name}: {exception.Message})");
    }

    /// <summary>
    /// A light userdata no script can make: a native function whose API raises returns it first, then
    /// the error value, and the module's wrapper raises that value (see <see cref="RaisingWrapper"/>).
    /// </summary>
    public static readonly IntPtr RaiseTag = 1;

    /// <summary>
    /// Lua source of <c>wrap(f)</c>: a function that calls the native <c>f</c> and raises when it returned
    /// <see cref="RaiseTag"/>. The chunk expects <c>native.raise</c> to hold the tag.
    /// </summary>
    public const string RaisingWrapper = """
        local RAISE, error, select = native.raise, error, select
        local function pass(...)
          if ... == RAISE then error((select(2, ...)), 0) end
          return ...
        end
        local function wrap(f) return function(...) return pass(f(...)) end end
        """;

    /// <summary>Puts the raise tag in the module's native table (on top of the stack).</summary>
    public static void AddRaiseTag(KeraLua.Lua state)
    {
        state.PushLightUserData(RaiseTag);
        state.SetField(-2, "raise");
    }

    /// <summary>Clears the call's stack back to <paramref name="top"/> and returns the tag and a message for the wrapper to raise.</summary>
    public static int Raise(KeraLua.Lua state, int top, string message)
    {
        state.SetTop(top);
        state.PushLightUserData(RaiseTag);
        LuaBytes.Push(state, Encoding.UTF8.GetBytes(message));
        return 2;
    }

    /// <summary>Returns the tag and the value on top of the stack (an error object a callback raised).</summary>
    public static int RaiseValue(KeraLua.Lua state, int top)
    {
        int error = state.GetTop();
        state.PushLightUserData(RaiseTag);
        state.Insert(error);
        if (error > top + 1)
        {
            state.Copy(error, top + 1);
            state.Copy(error + 1, top + 2);
        }
        state.SetTop(top + 2);
        return 2;
    }

    /// <summary>A readable Lua type name for error messages.</summary>
    public static string TypeName(KeraLua.Lua state, int index) => state.Type(index) switch
    {
        KeraLua.LuaType.None => "no value",
        KeraLua.LuaType.Nil => "nil",
        KeraLua.LuaType.Boolean => "boolean",
        KeraLua.LuaType.LightUserData => "userdata",
        KeraLua.LuaType.Number => state.IsInteger(index) ? "integer" : "float",
        KeraLua.LuaType.String => "string",
        KeraLua.LuaType.Table => "table",
        KeraLua.LuaType.Function => "function",
        KeraLua.LuaType.UserData => "userdata",
        KeraLua.LuaType.Thread => "thread",
        _ => "unknown",
    };
}
