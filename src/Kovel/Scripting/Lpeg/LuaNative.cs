/*
 * Declares the Lua C API imports and adds small helpers that move strings between C# and the Lua
 * stack. The imports follow the C API's stack discipline: negative indexes count from the top, and
 * setters such as lua_rawset pop what they store. The helpers build on them: PushText encodes and
 * hands over to PushBytes, and ToText decodes what ToBytes copied out. Callers are responsible for
 * stack room, because no helper here calls lua_checkstack.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Kovel.Scripting.Lpeg;

/// <summary>
/// The few Lua C entry points the matcher needs, called on the raw state pointer. None of them raises a
/// Lua error on the paths used here; the subject is read in place instead of being copied per match.
/// Entry points that never allocate (so never run a collection, hence never a finalizer calling back
/// into C#) skip the GC transition; that saves most of the cost of a short match.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Pseudo-index of the registry; indexes at or below it do not name stack slots, which AbsIndex
    /// relies on.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// Asks lua_pcallk to keep every result, so the caller must work out the count from the change
    /// in the stack top.
    /// </summary>
    public const int MultRet = -1;
    /// <summary>
    /// Reported by lua_type for an index beyond the top, as distinct from a slot that holds nil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative index sets the top relative to the current one, so -2 pops exactly one value.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// Moves the values from idx to the top by n places towards the top, wrapping round; with n = 1
    /// the top value lands at idx.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Returns 0 instead of raising when the stack cannot grow, so the result has to be tested.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_typename(IntPtr L, int tp);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Returns 0 for a value that has no integer form, so only isnum tells that apart from a real
    /// 0.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in its own slot, which can allocate; the pointer holds only
    /// while that string stays reachable, for example on the stack.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>lua_tolstring for a value known to be a string already: nothing is allocated, so no GC can run.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tostringvalue(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib)] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getiuservalue(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_setiuservalue(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Converting a numeric key in place with lua_tolstring would confuse the following step.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    /// <summary>
    /// Pops the function and its arguments, then leaves either the results or, on a nonzero return,
    /// a single error value.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Lua copies the bytes, so they need to stay pinned only during the call. An empty span gives
    /// a null pointer, which is fine with length 0.
    /// </summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushText(IntPtr L, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        PushBytes(L, bytes);
    }

    /// <summary>
    /// Goes through lua_type, so an index beyond the top gives "no value" rather than an error.
    /// </summary>
    public static string TypeName(IntPtr L, int idx) =>
        Marshal.PtrToStringUTF8(lua_typename(L, lua_type(L, idx))) ?? "?";

    /// <summary>The string at idx (numbers are converted in place, as Lua does), or null.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TString && t != TNumber)
        {
            return null;
        }
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // Copies the bytes out, so the result stays valid after the Lua value is popped or
        // collected.
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters, so use ToBytes where the exact
    /// content matters.
    /// </summary>
    public static string? ToText(IntPtr L, int idx)
    {
        byte[]? b = ToBytes(L, idx);
        return b == null ? null : Encoding.UTF8.GetString(b);
    }

    /// <summary>
    /// Makes a relative index stable before further pushes: with five values on the stack, -1
    /// becomes 5 + -1 + 1 = 5. Positive indexes and pseudo-indexes come back unchanged.
    /// </summary>
    public static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(L) + idx + 1;
}
