using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using static Kovel.Scripting.LuaApi;

namespace Kovel.Scripting;

/// <summary>
/// One Lua 5.4 VM for the game's scripts: chunks run in environment tables, a host module loader in
/// front of the standard searchers, native modules by name, the global <c>CS</c> table over the loaded
/// assemblies, and protected calls whose errors surface as <see cref="LuaScriptException"/> with the
/// script's traceback. Main thread only. A script error never takes the process down: nothing raises a
/// Lua error across a C# frame, and every C function is an unmanaged entry point with no delegate to lose.
/// </summary>
public sealed unsafe class LuaVm : IDisposable
{
    internal static readonly void* ErrorTag = NativeMemory.Alloc(1);
    internal static readonly void* TypeKey = NativeMemory.Alloc(1);

    /// <summary>The host registry's field holding the table scripts get from <c>debug.getregistry()</c>.</summary>
    public const string ScriptRegistryName = "_SCRIPT_REGISTRY";

    private static readonly object RegistryGate = new();
    private static LuaVm?[] _vms = new LuaVm?[8]; // guarded by RegistryGate for writes

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _main;
    private readonly int _id;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<Delegate> _rooted = new();
    private readonly List<string> _nativeModules = new();
    private readonly ConcurrentQueue<int> _unrefQueue = new(); // filled by finalizers of script references
    private int _handlerRef, _finalizeRef, _newTypeRef, _getRef, _setRef, _stepRef, _resetRef, _sethookRef, _raiseRef, _settleRef;
    // A failure of a host method waiting for its thread's next instruction to raise it (see RaiseLater).
    private string? _pendingRaise;
    private IntPtr _pendingThread;
    private int _pendingDepth;
    private Exception? _lastClrError;
    private string? _lastClrMessage;
    private bool _disposed;

    // The per-call budget: depth of host-to-script calls, the outermost one's deadline (Stopwatch ticks,
    // 0 while none runs) and what tripped the hook (0 nothing, 1 time, 2 memory) until the next call.
    private readonly long _budgetTicks;
    private readonly int _hookInterval;
    private int _callDepth;
    private long _deadline;
    private int _tripped;
    private IntPtr _hookFunction;
    private LuaAllocator.State* _allocator;

    public LuaVm(LuaBindingConfig? config = null, LuaVmLimits? limits = null)
    {
        Config = config ?? LuaBindingConfig.Default;
        Limits = limits ?? LuaVmLimits.None;
        _lua = new KeraLua.Lua(openLibs: false);
        _main = _lua.Handle;
        if (Limits.MemoryLimit > 0) _allocator = LuaAllocator.Install(_main, Limits.MemoryLimit);
        _lua.OpenLibs();
        // KeraLua defaults to ASCII; native modules read strings through this object.
        _lua.Encoding = Encoding.UTF8;
        _budgetTicks = Limits.CallTimeBudget > TimeSpan.Zero ? (long)(Limits.CallTimeBudget.TotalSeconds * Stopwatch.Frequency) : 0;
        _hookInterval = Limits.Hooked ? Limits.HookInterval : 0;
        lock (RegistryGate)
        {
            int id = Array.IndexOf(_vms, null, 1);
            if (id < 0)
            {
                id = _vms.Length;
                Array.Resize(ref _vms, _vms.Length * 2);
            }
            _id = id;
            _vms[id] = this;
        }
        Bridge = new ClrBridge(this, Config);
        Bridge.Init(_main);
        RunPrelude();
    }

    /// <summary>The KeraLua state, for native modules that register themselves on it.</summary>
    public KeraLua.Lua State => _lua;

    public LuaBindingConfig Config { get; }

    public LuaVmLimits Limits { get; }

    /// <summary>Bytes the VM's heap holds, as its allocator counts them (0 without a memory limit).</summary>
    public long MemoryUsed => _allocator == null ? 0 : _allocator->Used;

    /// <summary>Bytes in use by the VM's heap as its collector counts them (with or without a memory limit).</summary>
    public long HeapBytes => _disposed ? 0 : lua_gc(_main, 3 /* LUA_GCCOUNT, KB */, 0) * 1024L + lua_gc(_main, 4 /* LUA_GCCOUNTB */, 0);

    internal ClrBridge Bridge { get; }

    internal IntPtr MainState => _main;

    public bool IsDisposed => _disposed;

    /// <summary>True on the thread that created the VM, the only one that may run its scripts.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Where script <c>print</c> writes, one line per call.</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>
    /// The host module loader, asked before the standard file searchers with the module name exactly as
    /// <c>require</c> got it. Returning null lets the other searchers try; an exception fails the require.
    /// </summary>
    public Func<string, byte[]?>? ModuleLoader { get; set; }

    /// <summary>
    /// The folders the scripts' io and os file functions, loadfile, dofile and the path searcher may use
    /// (read when a file is opened). Others fail as "Permission denied".
    /// </summary>
    public ScriptFiles Files { get; set; } = ScriptFiles.Default;

    /// <summary>Names of the native modules registered so far, in order.</summary>
    public IReadOnlyList<string> NativeModules => _nativeModules;

    /// <summary>Host objects currently referenced from scripts.</summary>
    public int LiveObjects => Bridge.LiveObjects;

    /// <summary>Current depth of the main Lua stack (balanced calls leave it unchanged).</summary>
    public int StackTop => lua_gettop(_main);

    public ScriptTable Globals
    {
        get
        {
            lua_rawgeti(_main, RegistryIndex, RidxGlobals);
            return new ScriptTable(this, Ref(_main));
        }
    }

    internal static LuaVm FromId(int id)
    {
        var vms = _vms;
        LuaVm? vm = (uint)id < (uint)vms.Length ? vms[id] : null;
        return vm ?? throw new InvalidOperationException("The VM of this call was disposed.");
    }

    internal static LuaVm FromUpvalue(IntPtr l)
    {
        long id = lua_tointegerx(l, UpvalueIndex(1), null);
        var vms = _vms;
        LuaVm? vm = id > 0 && id < vms.Length ? vms[id] : null;
        return vm ?? throw new InvalidOperationException("The VM of this call was disposed.");
    }

    // ---------------------------------------------------------------- set-up

    private void RunPrelude()
    {
        var l = _main;
        int top = lua_gettop(l);
        if (!LoadChunk(l, Encoding.UTF8.GetBytes(LuaPrelude.Source), LuaPrelude.ChunkName, out var error))
            throw new InvalidOperationException("LuaVm: the host prelude does not compile: " + error);
        lua_pushlightuserdata(l, ErrorTag);
        lua_createtable(l, 0, 20);
        AddFunction(l, "sresolve", &LuaCallbacks.StaticResolve);
        AddFunction(l, "sget", &LuaCallbacks.StaticGet);
        AddFunction(l, "sset", &LuaCallbacks.StaticSet);
        AddFunction(l, "ssetresolve", &LuaCallbacks.StaticSetResolve);
        AddFunction(l, "new", &LuaCallbacks.New);
        AddFunction(l, "invoke", &LuaCallbacks.Invoke);
        AddFunction(l, "gc", &LuaCallbacks.Collect);
        AddFunction(l, "tostr", &LuaCallbacks.ToText);
        AddFunction(l, "eq", &LuaCallbacks.Equal);
        AddFunction(l, "lookup", &LuaCallbacks.Lookup);
        AddFunction(l, "write", &LuaCallbacks.Write);
        AddFunction(l, "search", &LuaCallbacks.Search);
        AddFunction(l, "over", &LuaCallbacks.Over);
        AddFunction(l, "path", &LuaCallbacks.AllowedPath);
        AddFunction(l, "pending", &LuaCallbacks.TakePendingRaise);
        lua_pushinteger(l, _hookInterval);
        if (PCall(l, 3, 1, 0) != Ok)
        {
            string message = LuaApi.ToString(l, -1) ?? "?";
            lua_settop(l, top);
            throw new InvalidOperationException("LuaVm: the host prelude failed: " + message);
        }
        _handlerRef = TakeField(l, "handler");
        _finalizeRef = TakeField(l, "finalize");
        // Native modules that publish a value for scripts' debug.getregistry() find that table here.
        lua_pushvalue(l, RegistryIndex);
        PushString(l, ScriptRegistryName);
        PushString(l, "registry");
        lua_rawget(l, -4);
        lua_rawset(l, -3);
        Pop(l, 1);
        _newTypeRef = TakeField(l, "newtype");
        _getRef = TakeField(l, "tget");
        _setRef = TakeField(l, "tset");
        _stepRef = TakeField(l, "step");
        _resetRef = TakeField(l, "reset");
        _sethookRef = TakeField(l, "sethook");
        _raiseRef = TakeField(l, "raise");
        _settleRef = TakeField(l, "settle");
        lua_settop(l, top);
        // The debug library's hook dispatcher, which the prelude installed: restores the interval after a trip.
        _hookFunction = lua_gethook(l);
        if (_allocator != null && _hookInterval > 0)
        {
            _allocator->Main = _main;
            _allocator->Hook = _hookFunction;
        }
    }

    // ---------------------------------------------------------------- budget

    /// <summary>
    /// Every script call from the host runs through here, so that the allocator can tell a refusal is
    /// safe: only Lua's own frames lie between it and this call.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static int ProtectedCall(IntPtr l, int nargs, int nresults, int errfunc) =>
        lua_pcallk(l, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    private void EnterCall()
    {
        if (_callDepth++ != 0) return;
        if (_tripped != 0)
        {
            _tripped = 0;
            lua_sethook(_main, _hookFunction, 8 /* LUA_MASKCOUNT */, _hookInterval);
        }
        _deadline = _budgetTicks > 0 ? Stopwatch.GetTimestamp() + _budgetTicks : 0;
    }

    private void ExitCall()
    {
        if (--_callDepth == 0) _deadline = 0;
    }

    /// <summary>
    /// The hook's question: 0 go on, 1 the call is over its time, 2 the heap over its limit (after a
    /// collection), 3 collect first and ask again.
    /// </summary>
    internal int CheckBudget(bool collected, out string? message)
    {
        message = null;
        // The hook runs in Lua, where a refusal is safe again: end any slice granted inside host code.
        if (_allocator != null) _allocator->GraceUntil = 0;
        if (_tripped == 0)
        {
            if (_allocator != null && _allocator->Used > _allocator->Limit)
            {
                if (!collected) return 3;
                _tripped = 2;
            }
            else if (_budgetTicks > 0)
            {
                long now = Stopwatch.GetTimestamp();
                // Lua running outside any host call (a finaliser during an allocation) gets a budget of its own.
                if (_deadline == 0) _deadline = now + _budgetTicks;
                else if (now > _deadline) _tripped = 1;
            }
        }
        if (_tripped == 0 && _allocator != null && _allocator->CheckSoon != 0)
        {
            _allocator->CheckSoon = 0;
            lua_sethook(_main, _hookFunction, 8 /* LUA_MASKCOUNT */, _hookInterval);
        }
        if (_tripped == 1) message = $"script call exceeded its time budget of {Limits.CallTimeBudget.TotalMilliseconds:0} ms";
        else if (_tripped == 2) message = $"script memory limit of {Limits.MemoryLimit / (1024 * 1024.0):0.#} MB exceeded";
        return _tripped;
    }

    private void AddFunction(IntPtr l, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.PushString(l, name);
        lua_pushinteger(l, _id);
        lua_pushcclosure(l, (IntPtr)fn, 1);
        lua_rawset(l, -3);
    }

    private static int TakeField(IntPtr l, string name)
    {
        LuaApi.PushString(l, name);
        lua_rawget(l, -2);
        return Ref(l);
    }

    /// <summary>
    /// Registers a native module by its contract: <paramref name="register"/> installs
    /// <c>package.preload[name]</c>, so <c>require(name)</c> opens it. Modules register in call order.
    /// </summary>
    public void RegisterNativeModule(string name, Action<KeraLua.Lua> register)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(register);
        int top = lua_gettop(_main);
        register(_lua);
        lua_settop(_main, top);
        lua_rawgeti(_main, RegistryIndex, RidxGlobals);
        PushString(_main, "package");
        lua_rawget(_main, -2);
        bool found = false;
        if (lua_type(_main, -1) == TTable)
        {
            PushString(_main, "preload");
            lua_rawget(_main, -2);
            if (lua_type(_main, -1) == TTable)
            {
                PushString(_main, name);
                found = lua_rawget(_main, -2) != TNil;
            }
        }
        lua_settop(_main, top);
        if (!found) throw new InvalidOperationException($"LuaVm.RegisterNativeModule: '{name}' did not install package.preload['{name}'].");
        _nativeModules.Add(name);
    }

    /// <summary>
    /// Sets a global C function. The delegate stays referenced for the VM's life. It must not raise a Lua
    /// error (no lua_error, no Check* helpers): return nil and a message instead.
    /// </summary>
    public void RegisterFunction(string globalName, KeraLua.LuaFunction function)
    {
        ThrowIfDisposed();
        _rooted.Add(function);
        lua_rawgeti(_main, RegistryIndex, RidxGlobals);
        PushString(_main, globalName);
        lua_pushcclosure(_main, Marshal.GetFunctionPointerForDelegate(function), 0);
        lua_rawset(_main, -3);
        Pop(_main, 1);
    }

    // ---------------------------------------------------------------- chunks

    /// <summary>A new empty table.</summary>
    public ScriptTable NewTable()
    {
        ThrowIfDisposed();
        lua_createtable(_main, 0, 0);
        return new ScriptTable(this, Ref(_main));
    }

    /// <summary>A new table whose metatable's __index is the global table: reads fall through, writes stay.</summary>
    public ScriptTable NewEnvironment()
    {
        ThrowIfDisposed();
        var l = _main;
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        PushString(l, "__index");
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        return new ScriptTable(this, Ref(l));
    }

    /// <summary>Runs source text as a chunk; returns what the chunk returns.</summary>
    public object?[] DoString(string code, string chunkName = "chunk", ScriptTable? environment = null) =>
        DoChunk(Encoding.UTF8.GetBytes(code), chunkName, environment);

    /// <summary>
    /// Runs a chunk named <paramref name="chunkName"/> (shown as "name:line:" in messages) with
    /// <paramref name="environment"/> as its _ENV, or the globals. Only source text is accepted:
    /// precompiled chunks are refused, since malformed bytecode can corrupt the VM.
    /// </summary>
    public object?[] DoChunk(ReadOnlySpan<byte> code, string chunkName, ScriptTable? environment = null)
    {
        ThrowIfDisposed();
        var l = _main;
        int top = lua_gettop(l);
        lua_checkstack(l, 4);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        if (!LoadChunk(l, code, NormalizeChunkName(chunkName), out var error))
        {
            lua_settop(l, top);
            throw new LuaScriptException(error!, "");
        }
        if (environment != null) SetEnvironment(l, environment);
        EnterCall();
        int status;
        try { status = ProtectedCall(l, 0, MultRet, top + 1); }
        finally { ExitCall(); }
        status = SettleRaise(l, status, top + 1);
        if (status != Ok) throw TakeError(l, top);
        var results = ReadResults(l, top + 2);
        lua_settop(l, top);
        CheckBalance(l, top, nameof(DoChunk));
        return results;
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public ScriptFunction Load(ReadOnlySpan<byte> code, string chunkName, ScriptTable? environment = null)
    {
        ThrowIfDisposed();
        var l = _main;
        int top = lua_gettop(l);
        if (!LoadChunk(l, code, NormalizeChunkName(chunkName), out var error))
        {
            lua_settop(l, top);
            throw new LuaScriptException(error!, "");
        }
        if (environment != null) SetEnvironment(l, environment);
        var f = new ScriptFunction(this, Ref(l));
        CheckBalance(l, top, nameof(Load));
        return f;
    }

    private static void SetEnvironment(IntPtr l, ScriptTable environment)
    {
        environment.Push(l);
        // A main chunk's first upvalue is _ENV; setupvalue pops the value only when the upvalue exists.
        if (lua_setupvalue(l, -2, 1) == IntPtr.Zero) Pop(l, 1);
    }

    private static string NormalizeChunkName(string name) =>
        name.StartsWith('@') || name.StartsWith('=') ? name : "@" + name;

    /// <summary>Loads text source; on success the function is on the stack, otherwise nothing is.</summary>
    internal bool LoadChunk(IntPtr l, ReadOnlySpan<byte> code, string chunkName, out string? error)
    {
        int nameMax = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        byte* name = stackalloc byte[Math.Min(nameMax, 1024)];
        int n = Encoding.UTF8.GetBytes(chunkName.AsSpan(0, Math.Min(chunkName.Length, 250)), new Span<byte>(name, Math.Min(nameMax, 1024) - 1));
        name[n] = 0;
        byte* mode = stackalloc byte[2] { (byte)'t', 0 };
        int status;
        fixed (byte* p = code) status = luaL_loadbufferx(l, p == null ? mode : p, (nuint)code.Length, name, mode);
        if (status == Ok)
        {
            error = null;
            return true;
        }
        error = LuaApi.ToString(l, -1) ?? "chunk failed to load";
        Pop(l, 1);
        return false;
    }

    // ---------------------------------------------------------------- calls from C#

    internal void CallNoArgs(int fnRef)
    {
        ThrowIfDisposed();
        var l = _main;
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, fnRef);
        EnterCall();
        int status;
        try { status = ProtectedCall(l, 0, 0, top + 1); }
        finally { ExitCall(); }
        status = SettleRaise(l, status, top + 1);
        if (status != Ok) throw TakeError(l, top);
        lua_settop(l, top);
        CheckBalance(l, top, nameof(CallNoArgs));
    }

    internal object?[] CallWithArgs(int fnRef, object?[] args, int nresults)
    {
        ThrowIfDisposed();
        var l = _main;
        int top = lua_gettop(l);
        lua_checkstack(l, args.Length + 4);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, fnRef);
        int status;
        EnterCall();
        try
        {
            try
            {
                foreach (var a in args) Bridge.Push(l, a);
            }
            catch
            {
                lua_settop(l, top);
                throw;
            }
            status = ProtectedCall(l, args.Length, nresults, top + 1);
        }
        finally { ExitCall(); }
        status = SettleRaise(l, status, top + 1);
        if (status != Ok) throw TakeError(l, top);
        var results = ReadResults(l, top + 2);
        lua_settop(l, top);
        CheckBalance(l, top, nameof(CallWithArgs));
        return results;
    }

    /// <summary>
    /// The typed call of a callback, in three steps so that compiled bridges push their arguments
    /// without boxing: <see cref="BeginTypedCall"/> puts the handler and the function on the stack,
    /// the bridge pushes <c>nargs</c> values, <see cref="EndTypedCall"/> calls and discards results
    /// (or <see cref="AbortTypedCall"/> when a push failed).
    /// </summary>
    internal IntPtr BeginTypedCall(int fnRef, int nargs, out int top)
    {
        ThrowIfDisposed();
        var l = _main;
        top = lua_gettop(l);
        lua_checkstack(l, nargs + 4);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, fnRef);
        EnterCall();
        return l;
    }

    internal void EndTypedCall(IntPtr l, int top, int nargs)
    {
        int status;
        try { status = ProtectedCall(l, nargs, 0, top + 1); }
        finally { ExitCall(); }
        status = SettleRaise(l, status, top + 1);
        if (status != Ok) throw TakeError(l, top);
        lua_settop(l, top);
        CheckBalance(l, top, nameof(EndTypedCall));
    }

    internal void AbortTypedCall(IntPtr l, int top)
    {
        ExitCall();
        lua_settop(l, top);
    }

    /// <summary>Calls a script routine table's MoveNext; returns whether it continues and its Current.</summary>
    internal bool StepRoutine(ScriptTable table, out object? current)
    {
        var r = CallHelper(_stepRef, table);
        current = r.Length > 1 ? r[1] : null;
        return r.Length > 0 && r[0] is true;
    }

    internal void ResetRoutine(ScriptTable table) => CallHelper(_resetRef, table);

    private object?[] CallHelper(int helperRef, params object?[] args) => CallWithArgs(helperRef, args, MultRet);

    internal object? TableGet(ScriptTable table, object key, bool raw)
    {
        ThrowIfDisposed();
        var l = _main;
        int top = lua_gettop(l);
        if (raw)
        {
            table.Push(l);
            Bridge.Push(l, key);
            lua_rawget(l, -2);
            var v = Bridge.ToNatural(l, -1);
            lua_settop(l, top);
            return v;
        }
        var r = CallWithArgs(_getRef, new[] { table, key }, 1);
        return r.Length > 0 ? r[0] : null;
    }

    internal void TableSet(ScriptTable table, object key, object? value, bool raw)
    {
        ThrowIfDisposed();
        var l = _main;
        int top = lua_gettop(l);
        if (raw)
        {
            table.Push(l);
            Bridge.Push(l, key);
            Bridge.Push(l, value);
            lua_rawset(l, -3);
            lua_settop(l, top);
            return;
        }
        CallWithArgs(_setRef, new[] { table, key, value }, 0);
    }

    internal int RawLength(ScriptTable table)
    {
        table.Push(_main);
        int n = (int)lua_rawlen(_main, -1);
        Pop(_main, 1);
        return n;
    }

    private object?[] ReadResults(IntPtr l, int first)
    {
        int n = lua_gettop(l) - first + 1;
        if (n <= 0) return Array.Empty<object?>();
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = Bridge.ToNatural(l, first + i);
        return results;
    }

    private LuaScriptException TakeError(IntPtr l, int top)
    {
        string text = LuaApi.ToString(l, -1) ?? "(error object is not a string)";
        lua_settop(l, top);
        Exception? inner = null;
        if (_lastClrError != null && _lastClrMessage != null && text.Contains(_lastClrMessage, StringComparison.Ordinal))
            inner = _lastClrError;
        _lastClrError = null;
        _lastClrMessage = null;
        return LuaScriptException.FromHandlerText(text, inner);
    }

    [Conditional("DEBUG")]
    private static void CheckBalance(IntPtr l, int expected, string where)
    {
        int top = lua_gettop(l);
        if (top != expected)
            throw new InvalidOperationException($"LuaVm.{where}: Lua stack top is {top}, expected {expected}.");
    }

    // ---------------------------------------------------------------- boundary helpers

    /// <summary>
    /// Reports a C# failure of a function Lua calls without a wrapper: the message waits here and a
    /// count hook of one instruction on the calling thread raises it at the script's next instruction
    /// (a Lua error raised from here would jump over this C# frame). Returns the result count, 0.
    /// </summary>
    internal static int RaiseLater(IntPtr l, LuaVm? vm, Exception e)
    {
        try
        {
            if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            vm ??= FromUpvalue(l);
            string message = MessageOf(e);
            vm._lastClrError = e;
            vm._lastClrMessage = message;
            vm._pendingRaise = message;
            vm._pendingThread = l;
            vm._pendingDepth = vm._callDepth;
            int top = lua_gettop(l);
            lua_checkstack(l, 5);
            lua_rawgeti(l, RegistryIndex, vm._sethookRef);
            lua_rawgeti(l, RegistryIndex, vm._raiseRef);
            PushString(l, "");
            lua_pushinteger(l, 1);
            lua_pcallk(l, 3, 0, 0, IntPtr.Zero, IntPtr.Zero);
            lua_settop(l, top);
        }
        catch (Exception)
        {
            // Nothing may escape into Lua.
        }
        return 0;
    }

    private static string MessageOf(Exception e) => e switch
    {
        LuaScriptException s => s.Message,
        ScriptBindingException b => b.Message,
        _ => e.GetType().FullName + ": " + e.Message,
    };

    /// <summary>The hook's question: the waiting failure's message (then forgotten), or null.</summary>
    internal string? TakePendingRaise()
    {
        var m = _pendingRaise;
        _pendingRaise = null;
        _pendingThread = IntPtr.Zero;
        return m;
    }

    /// <summary>
    /// After a host-to-script call: a failure that no script instruction followed (a method called last
    /// by the chunk or straight from C) is this call's error, and its hook is disarmed.
    /// </summary>
    private int SettleRaise(IntPtr l, int status, int handlerIndex)
    {
        if (_pendingRaise == null || _pendingDepth <= _callDepth) return status;
        var thread = _pendingThread;
        string message = TakePendingRaise()!;
        if (thread == l)
        {
            int top = lua_gettop(l);
            lua_rawgeti(l, RegistryIndex, _settleRef);
            lua_pcallk(l, 0, 0, 0, IntPtr.Zero, IntPtr.Zero);
            lua_settop(l, top);
        }
        if (status != Ok) return status;
        lua_settop(l, handlerIndex);
        PushString(l, message);
        return 2; // LUA_ERRRUN
    }

    /// <summary>Reports a C# failure to the calling script: the error tag and the message, raised by the wrapper.</summary>
    internal static int Fail(IntPtr l, Exception e)
    {
        try
        {
            if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            string message = e switch
            {
                LuaScriptException s => s.Message,
                ScriptBindingException b => b.Message,
                _ => e.GetType().FullName + ": " + e.Message,
            };
            try
            {
                var vm = FromUpvalue(l);
                vm._lastClrError = e;
                vm._lastClrMessage = message;
            }
            catch (InvalidOperationException)
            {
            }
            lua_checkstack(l, 2);
            lua_pushlightuserdata(l, ErrorTag);
            LuaApi.PushString(l, message);
            return 2;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>A method group as the C function scripts call directly; its one upvalue names the VM and the group.</summary>
    internal void PushDirectClosure(IntPtr l, MethodGroup g) => PushDirectClosure(l, g, &LuaCallbacks.CallDirect);

    /// <summary>A member as a C function scripts call without a wrapper; its one upvalue names the VM and the member.</summary>
    internal void PushDirectClosure(IntPtr l, BoundMember m, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushinteger(l, ((long)_id << 32) | (uint)m.Id);
        lua_pushcclosure(l, (IntPtr)fn, 1);
    }

    internal void PushClassTable(IntPtr l, Type type)
    {
        var b = Bridge.Binding(type);
        Bridge.EnsureLua(l, b);
        lua_rawgeti(l, RegistryIndex, b.ClassRef);
    }

    internal void CreateTypeTables(IntPtr l, TypeBinding b)
    {
        int top = lua_gettop(l);
        lua_checkstack(l, 6);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, _newTypeRef);
        lua_pushinteger(l, b.Id);
        lua_pushboolean(l, b.Codec != null ? 1 : 0);
        if (ProtectedCall(l, 2, 2, top + 1) != Ok)
        {
            string message = LuaApi.ToString(l, -1) ?? "?";
            lua_settop(l, top);
            throw new InvalidOperationException("LuaVm: type tables for " + b.Type.Name + " failed: " + message);
        }
        lua_pushinteger(l, b.Id);
        lua_rawsetp(l, top + 2, TypeKey);
        // Instances are indexed by a C function over a cache table of their type's members: one call
        // of C from Lua, where a Lua __index would be a second run of the interpreter per access.
        PushString(l, "__index");
        lua_pushinteger(l, ((long)_id << 32) | (uint)b.Id);
        lua_createtable(l, 0, 8);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.IndexInstance, 2);
        lua_rawset(l, top + 3);
        PushString(l, "__newindex");
        lua_pushinteger(l, ((long)_id << 32) | (uint)b.Id);
        lua_createtable(l, 0, 4);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.NewIndexInstance, 2);
        lua_rawset(l, top + 3);
        int meta = Ref(l);
        int cls = Ref(l);
        lua_settop(l, top);
        b.MetaRef = meta;
        b.ClassRef = cls;
    }

    // ---------------------------------------------------------------- housekeeping

    internal void QueueUnref(int reference) => _unrefQueue.Enqueue(reference);

    /// <summary>
    /// The housekeeping tick: releases host objects whose userdata the scripts dropped, registry slots of
    /// collected C# wrappers, and advances the Lua collector one step. Once per frame.
    /// </summary>
    public int Tick()
    {
        if (_disposed) return 0;
        while (_unrefQueue.TryDequeue(out int r)) luaL_unref(_main, RegistryIndex, r);
        // Script finalisers run in the step: they get the budget of a call.
        EnterCall();
        try { lua_gc(_main, 5 /* LUA_GCSTEP */, 0); }
        finally { ExitCall(); }
        RunFinalizers();
        return Bridge.ReleaseDropped();
    }

    // The scripts' finalisers that the collector queued, each as a call of its own so that one that loops
    // cannot take the others' budget. An error in one is dropped, as Lua drops errors in finalisers.
    private void RunFinalizers()
    {
        var l = _main;
        int top = lua_gettop(l);
        for (int i = 0; i < 10_000; i++)
        {
            lua_rawgeti(l, RegistryIndex, _finalizeRef);
            EnterCall();
            int status;
            try { status = ProtectedCall(l, 0, 1, 0); }
            finally { ExitCall(); }
            bool more = status == Ok && lua_toboolean(l, -1) != 0;
            lua_settop(l, top);
            if (!more && status == Ok) return;
        }
    }

    /// <summary>Runs a full collection, then the housekeeping tick (tests and level changes).</summary>
    public int CollectGarbage()
    {
        ThrowIfDisposed();
        EnterCall();
        try { lua_gc(_main, 2 /* LUA_GCCOLLECT */, 0); }
        finally { ExitCall(); }
        return Tick();
    }

    private void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A second thread inside the VM corrupts it; refuse instead.
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("LuaVm: scripts run only on the thread that created the VM.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _lua.Close();
        _disposed = true;
        if (_allocator != null)
        {
            NativeMemory.Free(_allocator);
            _allocator = null;
        }
        lock (RegistryGate) _vms[_id] = null;
        _rooted.Clear();
    }
}
