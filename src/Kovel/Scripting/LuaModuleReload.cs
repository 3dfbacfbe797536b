using System.Runtime.InteropServices;
using static Kovel.Scripting.LuaApi;

namespace Kovel.Scripting;

/// <summary>What one reload of a module did.</summary>
/// <param name="Error">Why the old module is kept (a syntax or run-time error of the new text), or null.</param>
public sealed record ModuleReloadResult(string Module, bool Reloaded, int FunctionsReplaced, int ValuesAdded, int UpvaluesCarried, string? Error)
{
    public override string ToString() => Error != null
        ? $"{Module} not reloaded: {Error}; the old module keeps running"
        : $"{Module} reloaded: {FunctionsReplaced} functions replaced, {ValuesAdded} fields added, {UpvaluesCarried} upvalues carried over";
}

/// <summary>
/// Swaps a changed module into a running VM. The new text runs as <c>require</c> would run it; its module
/// table is then merged into the loaded one, so every holder of the old table sees the new code: functions
/// are replaced in place, fields the old table lacks are added, and the old table's other values (the
/// module's state) stay. A new function's upvalues are joined to the old function's of the same name, so
/// locals such as counters and caches keep their values; upvalues that hold functions are not joined, so
/// changed local helpers take effect. A syntax or run-time error in the new text leaves the old module as it was.
/// </summary>
public static unsafe class LuaModuleReload
{
    private const int MaxDepth = 8;

    /// <summary>True when <c>require</c> has loaded the module (package.loaded holds it).</summary>
    public static bool IsLoaded(LuaVm vm, string module)
    {
        ArgumentNullException.ThrowIfNull(vm);
        var l = vm.MainState;
        int top = lua_gettop(l);
        lua_checkstack(l, 3);
        PushString(l, "_LOADED");
        lua_rawget(l, RegistryIndex);
        bool loaded = lua_type(l, -1) == TTable && PushAndGet(l, module) != TNil;
        lua_settop(l, top);
        return loaded;

        static int PushAndGet(IntPtr l, string key)
        {
            PushString(l, key);
            return lua_rawget(l, -2);
        }
    }

    public static ModuleReloadResult Reload(LuaVm vm, string module, ReadOnlySpan<byte> source)
    {
        ArgumentNullException.ThrowIfNull(vm);
        ScriptFunction chunk;
        try { chunk = vm.Load(source, "@" + module); }
        catch (LuaScriptException e) { return new(module, false, 0, 0, 0, e.LuaMessage); }
        object?[] results;
        try { results = chunk.Call(module, ":reload"); }
        catch (LuaScriptException e) { return new(module, false, 0, 0, 0, e.LuaMessage); }
        finally { chunk.Dispose(); }
        try { return Merge(vm, module, results.Length > 0 ? results[0] : null); }
        finally
        {
            foreach (var r in results) (r as IDisposable)?.Dispose();
        }
    }

    private static ModuleReloadResult Merge(LuaVm vm, string module, object? fresh)
    {
        var l = vm.MainState;
        int top = lua_gettop(l);
        lua_checkstack(l, 12);
        try
        {
            PushString(l, "_LOADED");
            lua_rawget(l, RegistryIndex);
            int loaded = top + 1;
            PushString(l, module);
            lua_rawget(l, loaded);
            int old = top + 2;
            // A module that returns nothing leaves what it stored itself (or true), as require does.
            if (fresh is ScriptReference reference) reference.Push(l);
            else if (fresh != null && fresh is not bool) return new(module, false, 0, 0, 0, "the new text returns a " + fresh.GetType().Name + ", not a module table");
            else { PushString(l, module); lua_rawget(l, loaded); }
            int neu = top + 3;
            if (lua_type(l, old) != TTable || lua_type(l, neu) != TTable || lua_rawequal(l, old, neu) != 0)
            {
                // Never loaded, or not a table on either side: the new value simply takes its place.
                PushString(l, module);
                lua_pushvalue(l, lua_type(l, neu) == TNil ? old : neu);
                lua_rawset(l, loaded);
                return new(module, true, 0, 0, 0, null);
            }
            var counts = new Counts();
            counts.Tables.Add((IntPtr)lua_topointer(l, neu));
            MergeTable(l, old, neu, counts, 0);
            // Keep the old table loaded: its identity is what the game holds.
            PushString(l, module);
            lua_pushvalue(l, old);
            lua_rawset(l, loaded);
            return new(module, true, counts.Functions, counts.Added, counts.Upvalues, null);
        }
        finally { lua_settop(l, top); }
    }

    private sealed class Counts
    {
        public int Functions, Added, Upvalues;
        public readonly HashSet<IntPtr> Seen = new(), Tables = new();
    }

    private static void MergeTable(IntPtr l, int old, int neu, Counts counts, int depth)
    {
        lua_pushnil(l);
        while (lua_next(l, neu) != 0)
        {
            // key at -2, value at -1
            int value = lua_gettop(l), key = value - 1;
            lua_pushvalue(l, key);
            lua_rawget(l, old);
            int was = value + 1;
            int type = lua_type(l, value), wasType = lua_type(l, was);
            if (type == TFunction)
            {
                if (wasType == TFunction && lua_iscfunction(l, was) == 0 && lua_iscfunction(l, value) == 0)
                    counts.Upvalues += JoinUpvalues(l, value, was, counts.Seen);
                if (lua_rawequal(l, value, was) == 0)
                {
                    lua_pushvalue(l, key);
                    lua_pushvalue(l, value);
                    lua_rawset(l, old);
                    counts.Functions++;
                }
            }
            else if (wasType == TNil)
            {
                lua_pushvalue(l, key);
                lua_pushvalue(l, value);
                lua_rawset(l, old);
                counts.Added++;
            }
            else if (type == TTable && wasType == TTable && depth < MaxDepth && lua_rawequal(l, value, was) == 0 && counts.Tables.Add((IntPtr)lua_topointer(l, value)))
                MergeTable(l, was, value, counts, depth + 1); // a nested table of functions (handlers, a class)
            lua_settop(l, key);
        }
    }

    /// <summary>
    /// Joins each upvalue of the new function to the old function's upvalue of the same name. An upvalue
    /// holding a function (a local helper) keeps the new helper, whose own upvalues are joined the same way.
    /// </summary>
    private static int JoinUpvalues(IntPtr l, int neu, int old, HashSet<IntPtr> seen)
    {
        if (!seen.Add((IntPtr)lua_topointer(l, neu))) return 0;
        int joined = 0;
        for (int i = 1; ; i++)
        {
            var namePtr = lua_getupvalue(l, neu, i);
            if (namePtr == IntPtr.Zero) break;
            int newValue = lua_gettop(l);
            var name = Marshal.PtrToStringUTF8(namePtr);
            for (int j = 1; !string.IsNullOrEmpty(name); j++)
            {
                var oldPtr = lua_getupvalue(l, old, j);
                if (oldPtr == IntPtr.Zero) break;
                int oldValue = lua_gettop(l);
                if (Marshal.PtrToStringUTF8(oldPtr) == name)
                {
                    if (lua_type(l, newValue) != TFunction) { lua_upvaluejoin(l, neu, i, old, j); if (name != "_ENV") joined++; }
                    else if (lua_type(l, oldValue) == TFunction && lua_iscfunction(l, newValue) == 0 && lua_iscfunction(l, oldValue) == 0)
                        joined += JoinUpvalues(l, newValue, oldValue, seen);
                    lua_settop(l, oldValue - 1);
                    break;
                }
                lua_settop(l, oldValue - 1);
            }
            lua_settop(l, newValue - 1);
        }
        return joined;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_getupvalue(IntPtr l, int funcindex, int n);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_upvaluejoin(IntPtr l, int f1, int n1, int f2, int n2);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_iscfunction(IntPtr l, int idx);
}
