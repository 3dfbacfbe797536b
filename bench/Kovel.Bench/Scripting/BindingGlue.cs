using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kovel.Scripting;

namespace Kovel.Bench.Scripting;

/// <summary>
/// Hand-written glue for <see cref="BenchTarget.Add"/>: what the binding's declared path has to match.
/// Each reads the two numbers, adds them and pushes the result, and nothing else.
/// </summary>
public static unsafe class BindingGlue
{
    /// <summary>The plain KeraLua way: a <see cref="KeraLua.LuaFunction"/> delegate over the state object.</summary>
    public static readonly KeraLua.LuaFunction KeraLuaAdd = p =>
    {
        var state = KeraLua.Lua.FromIntPtr(p);
        state.PushNumber(BenchTarget.Add(state.ToNumber(1), state.ToNumber(2)));
        return 1;
    };

    /// <summary>The leanest C function: an unmanaged entry point with direct native calls.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int RawAdd(IntPtr l)
    {
        LuaApi.lua_pushnumber(l, BenchTarget.Add(LuaApi.lua_tonumberx(l, 1, null), LuaApi.lua_tonumberx(l, 2, null)));
        return 1;
    }

    /// <summary>Sets the global <paramref name="name"/> to <see cref="RawAdd"/>.</summary>
    public static void RegisterRaw(LuaVm vm, string name)
    {
        var l = vm.State.Handle;
        LuaApi.lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0);
        vm.State.SetGlobal(name);
    }
}
