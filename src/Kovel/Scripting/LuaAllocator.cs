using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kovel.Scripting;

/// <summary>
/// The VM's allocator when it has a memory limit: it counts the heap's bytes and hands the work to the
/// allocator the state was made with (so every block lives in the one heap Lua's library uses).
/// A request past the limit is refused only when nothing but Lua's own C code lies between the
/// allocation and the host's protected call, because a refusal raises a Lua error that must not jump over
/// a C# frame. Elsewhere (inside a host function or a native module) the request is granted and the
/// budget hook raises the error at the script's next check.
/// </summary>
internal static unsafe class LuaAllocator
{
    [StructLayout(LayoutKind.Sequential)]
    public struct State
    {
        public long Used;
        public long Limit;
        public long GraceUntil; // past the limit inside host code: granted without asking again up to here
        public IntPtr Main;     // set once the budget hook exists: a grant past the limit asks it to check at once
        public IntPtr Hook;
        public int CheckSoon;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*> Inner;
        public void* InnerUd;
    }

    private static readonly MethodBase ProtectedCall =
        typeof(LuaVm).GetMethod(nameof(LuaVm.ProtectedCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Puts the counting allocator in front of the state's own one; returns the state to free after the VM closes.</summary>
    public static State* Install(IntPtr l, long limit)
    {
        var s = (State*)NativeMemory.AllocZeroed((nuint)sizeof(State));
        void* innerUd;
        s->Inner = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*>)LuaApi.lua_getallocf(l, &innerUd);
        s->InnerUd = innerUd;
        s->Limit = limit;
        s->Used = (long)LuaApi.lua_gc(l, 3 /* LUA_GCCOUNT */, 0) * 1024 + LuaApi.lua_gc(l, 4 /* LUA_GCCOUNTB */, 0);
        LuaApi.lua_setallocf(l, (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate, s);
        return s;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var s = (State*)ud;
        if (ptr == null) osize = 0; // without a block, osize tells the kind of object
        if (nsize > osize)
        {
            long after = s->Used + (long)(nsize - osize);
            if (after > s->Limit && after > s->GraceUntil)
            {
                if (MayRefuse()) return null;
                // Asking walks the stack: inside host code grant a slice more before asking again, and
                // have the hook check at the main thread's next instruction (setting a hook is safe anywhere).
                s->GraceUntil = after + Math.Max(s->Limit / 8, 1 << 20);
                if (s->Hook != IntPtr.Zero)
                {
                    s->CheckSoon = 1;
                    LuaApi.lua_sethook(s->Main, s->Hook, 8 /* LUA_MASKCOUNT */, 1);
                }
            }
        }
        void* p = s->Inner(s->InnerUd, ptr, osize, nsize);
        if (p != null || nsize == 0) s->Used += (long)nsize - (long)osize;
        return p;
    }

    // True when the nearest managed frame below the allocator (past the native call's own stub frames) is
    // the VM's protected call: then only Lua lies in between.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool MayRefuse()
    {
        try
        {
            var trace = new StackTrace(2, false);
            for (int i = 0; i < trace.FrameCount; i++)
            {
                var method = trace.GetFrame(i)?.GetMethod();
                if (method == null) return false;
                if (method.DeclaringType == typeof(LuaApi) && method.Name == nameof(LuaApi.lua_pcallk)) continue;
                return method == ProtectedCall;
            }
            return false;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
