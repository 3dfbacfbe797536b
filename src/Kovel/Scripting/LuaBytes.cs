using System.Runtime.InteropServices;

namespace Kovel.Scripting;

/// <summary>
/// Byte-level access to Lua strings for the native modules. KeraLua's string calls copy through
/// managed strings or arrays; these read the Lua-owned bytes in place and push from spans, so
/// encoders and decoders allocate nothing per value.
/// </summary>
internal static unsafe partial class LuaBytes
{
    private const string LuaLibrary = "lua54";

    [LibraryImport(LuaLibrary, EntryPoint = "lua_tolstring")]
    private static partial byte* ToLString(IntPtr state, int index, out nuint length);

    [LibraryImport(LuaLibrary, EntryPoint = "lua_pushlstring")]
    private static partial byte* PushLString(IntPtr state, byte* bytes, nuint length);

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>. The value must already be a string
    /// (a number would be converted in place, which breaks table traversal). The span is valid while
    /// the string stays reachable on the stack.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(KeraLua.Lua state, int index)
    {
        byte* p = ToLString(state.Handle, index, out nuint length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    public static void Push(KeraLua.Lua state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte empty = 0;
            PushLString(state.Handle, p == null ? &empty : p, (nuint)bytes.Length);
        }
    }
}
