/*
 * Binds C functions of Lua and adds small helpers over its stack convention: arguments are pushed,
 * a call consumes them, and results are read back by index. Positive indices count from the bottom
 * of the current frame and negative ones from the top, so a push or pop changes what a negative
 * index names. Text crosses as UTF-8 through PushString and ToString, raw bytes through PushBytes
 * and ToBytes, with a copy each way. A value that must outlive its stack slot goes into the
 * registry with Ref and comes back with RawGetRef.
 */
using System.Runtime.InteropServices;
using System.Security;

namespace Kovel.Scripting;

/// <summary>
/// The few native Lua 5.4 entry points the host uses, bound directly so that hot paths cost one
/// transition and allocate nothing. Entry points that can neither allocate nor run a metamethod skip the
/// GC transition; everything that may collect garbage (and so run a finalizer that calls back into C#)
/// keeps it.
/// </summary>
[SuppressUnmanagedCodeSecurity]
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// Equals -1001000 and must match the stack limit the native library was built with, since
    /// pseudo-indices are computed from it.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;
    /// <summary>
    /// Differs from the -1 that luaL_ref returns for nil; luaL_unref ignores both.
    /// </summary>
    public const int NoRef = -2;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0, Yield = 1;

    /// <summary>
    /// Upvalues lie just below the registry index, counted from 1: UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    /// <summary>
    /// Can run a __close metamethod when it drops a to-be-closed slot, so it keeps the GC
    /// transition.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr l, int idx, int n);

    /// <summary>
    /// Returns 0 when the stack cannot grow; pushes do not check for room themselves.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr l, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr l, int idx);

    /// <summary>
    /// Tests the number's subtype: 3 passes, while 3.0 and the string "3" do not.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);

    /// <summary>
    /// Accepts floats with an exact integer value and convertible strings; otherwise it returns 0
    /// and clears isnum, which may be null.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);

    /// <summary>
    /// Only nil, false and an invalid index give 0; the number 0 and an empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int idx);

    // Converts numbers in place, which allocates: keeps the GC transition.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_topointer(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr l, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, void* p);

    /// <summary>
    /// Lua makes its own copy, so the caller's buffer may be released or unpinned on return.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(IntPtr l, byte* s, nuint len);

    /// <summary>
    /// Pops n values from the stack as the closure's upvalues.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr l, int idx, long n);

    /// <summary>
    /// Replaces the key on top of the stack with the value found, without metamethods.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgetp(IntPtr l, int idx, void* p);

    // Raw sets may grow a table (allocation): keep the GC transition.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr l, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawsetp(IntPtr l, int idx, void* p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr l, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr l, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value, or nothing when it returns 0. Do not call
    /// ToString on a numeric key during the walk: converting it in place confuses the next step.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr l, int idx);

    /// <summary>
    /// Pops the function and its arguments; a failure leaves a single error value in place of the
    /// results.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr l, int what, int arg);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_sethook(IntPtr l, IntPtr f, int mask, int count);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_gethook(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_getallocf(IntPtr l, void** ud);

    /// <summary>
    /// Existing blocks stay where they are, so the new function must be able to resize and free
    /// them; LuaAllocator does so by forwarding to the previous one.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setallocf(IntPtr l, IntPtr f, void* ud);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_setupvalue(IntPtr l, int funcindex, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr l, int t);

    /// <summary>
    /// Frees the number for reuse, so a stale copy of it may later fetch an unrelated value.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr l, int t, int r);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_traceback(IntPtr l, IntPtr l1, byte* msg, int level);

    /// <summary>
    /// Passes no continuation, so Lua code under this call cannot yield across it.
    /// LuaAllocator.MayRefuse skips lua_pcallk frames by name, not this wrapper's.
    /// </summary>
    public static int PCall(IntPtr l, int nargs, int nresults, int errfunc) =>
        lua_pcallk(l, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>
    /// A negative top keeps everything up to that index: n = 1 gives -2 and drops one value, n = 0
    /// gives -1 and drops none.
    /// </summary>
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void Remove(IntPtr l, int idx)
    {
        // Brings the slot to the top and shifts those above it down, so removing index 1 from a,
        // b, c gives b, c, a before the pop.
        lua_rotate(l, idx, -1);
        lua_settop(l, -2);
    }

    public static void Insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);

    public static void PushString(IntPtr l, string? s)
    {
        if (s == null) { lua_pushnil(l); return; }
        // The worst case is 3 * (length + 1) bytes, so strings of up to 169 characters (510 bytes)
        // use the stack buffer and longer ones an exact array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer, which Lua does not read when the length is 0.
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/>, or null when it is neither a string nor a number.</summary>
    public static string? ToString(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        // Rejecting other types first keeps null distinct from an empty string.
        if (t != TString && t != TNumber) return null;
        nuint len;
        // Turns a number into a string in its stack slot, so a later lua_type there reports
        // TString.
        byte* p = lua_tolstring(l, idx, &len);
        // Malformed UTF-8 becomes replacement characters; use ToBytes where the exact bytes
        // matter.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr l, int idx)
    {
        // Unlike ToString, this refuses numbers and so leaves the slot unchanged.
        if (lua_type(l, idx) != TString) return null;
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        // Copies because the memory belongs to Lua and may be collected once the string is no
        // longer referenced.
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Gives 0 for a value that does not convert, which the caller cannot tell from a real 0.
    /// </summary>
    public static double ToNumber(IntPtr l, int idx) => lua_tonumberx(l, idx, null);

    public static long ToInteger(IntPtr l, int idx)
    {
        int ok;
        long v = lua_tointegerx(l, idx, &ok);
        // A float with a fraction fails the integer conversion and is truncated toward zero: 3.7
        // gives 3 and -3.7 gives -3. A value that is no number gives 0.
        return ok != 0 ? v : (long)lua_tonumberx(l, idx, null);
    }

    public static void RawGetRef(IntPtr l, int reference) => lua_rawgeti(l, RegistryIndex, reference);

    /// <summary>Pops the top value into the registry and returns its reference.</summary>
    public static int Ref(IntPtr l) => luaL_ref(l, RegistryIndex);

    /// <summary>
    /// Fixes a relative index before further pushes shift it: with five values, -1 becomes 5.
    /// Registry and upvalue pseudo-indices pass through, as they do not depend on the top.
    /// </summary>
    public static int AbsIndex(IntPtr l, int idx) => idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(l) + idx + 1;
}
