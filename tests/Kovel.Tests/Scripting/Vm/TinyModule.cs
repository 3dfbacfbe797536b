/*
 * Supplies a small native Lua module for the tests. Register stores Open in package.preload, the
 * first require calls Open to build the module table, and scripts then reach Upper through its
 * upper field.
 */
using KeraLua;

namespace Kovel.Tests.Scripting.Vm;

/// <summary>A native module following the module contract: package.preload["tiny"], rooted functions, no raising.</summary>
public static class TinyModule
{
    /// <summary>
    /// Lua holds only a native pointer, so these static fields keep the delegates from being
    /// collected.
    /// </summary>
    private static readonly LuaFunction OpenFn = Open;
    private static readonly LuaFunction UpperFn = Upper;

    public static void Register(KeraLua.Lua state)
    {
        state.GetGlobal("package");
        state.GetField(-1, "preload");
        state.PushCFunction(OpenFn);
        state.SetField(-2, "tiny");
        // SetField has already popped the function; this removes preload and package, leaving the
        // stack as it was.
        state.Pop(2);
    }

    private static int Open(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.NewTable();
        l.PushCFunction(UpperFn);
        l.SetField(-2, "upper");
        return 1;
    }

    private static int Upper(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        if (l.Type(1) != LuaType.String)
        {
            l.PushNil();
            l.PushString("upper: string expected");
            return 2;
        }
        l.PushString(l.ToString(1).ToUpperInvariant());
        return 1;
    }
}
