/*
 * Times calls in both directions between C# and Lua. Setup compiles the small scripts once and
 * stores their functions in fields, so the benchmark methods do nothing but invoke them. Calls
 * from C# are timed singly, while calls from scripts run in a Lua loop, with one invocation from
 * C# spread over the whole loop. The same operations go through a declared type, a type left to
 * reflection and hand-written glue, so that the binding paths can be compared. NLua has its own
 * state beside the main VM.
 */
using BenchmarkDotNet.Attributes;
using Kovel.Scripting;

namespace Kovel.Bench.Scripting;

/// <summary>
/// Per-call costs across the script boundary. Script-side loops run <see cref="Calls"/> calls per
/// invocation, so the figures are per call (loop overhead of about 1 ns included).
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Used both as the loop count in the scripts and as OperationsPerInvoke, and the two must
    /// agree for the figures to be per call: a 50 microsecond invocation is reported as 50 ns.
    /// </summary>
    private const int Calls = 1000;

    private LuaVm _vm = null!;
    private ScriptFunction _noArgs = null!;
    private ScriptFunction _addFast = null!, _addReflective = null!;
    private ScriptFunction _vectorFast = null!, _vectorReflective = null!;
    private ScriptFunction _emptyLoop = null!;
    private Action<double> _callbackDouble = null!;
    private Action<long, int, byte[]> _callbackDispatch = null!;
    private readonly byte[] _payload = new byte[32];
    private ScriptFunction _readDouble = null!, _readVector = null!, _writeVector = null!;
    private ScriptFunction _addKeraLuaGlue = null!, _addRawGlue = null!, _instanceFast = null!, _dotFast = null!, _dotReflective = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaNoArgs = null!;

    [GlobalSetup]
    public void Setup()
    {
        var config = LuaBindingConfig.CreateDefault();
        // Only BenchTarget is declared; ReflectiveBenchTarget is left out on purpose of this
        // configuration, and that difference is what the declared and reflective pairs measure.
        config.DeclareFast(typeof(BenchTarget));
        _vm = new LuaVm(config);
        _vm.RegisterFunction("keraLuaAdd", BindingGlue.KeraLuaAdd);
        BindingGlue.RegisterRaw(_vm, "rawAdd");
        // The doubled dollar sign makes {{Calls}} the inserted value. The glue functions are
        // copied to a local before their loops, so those loops time the bare call, whereas F.Add
        // and R.Add also look up the member on each pass. The Dot loops read their vectors
        // beforehand to keep the property reads out.
        var r = _vm.DoString($$"""
            local F, R = CS.Kovel.Bench.Scripting.BenchTarget, CS.Kovel.Bench.Scripting.ReflectiveBenchTarget
            local f, r = F(), R()
            local n = {{Calls}}
            return function() end,
              function() for i = 1, n do F.Add(i, 1) end end,
              function() for i = 1, n do R.Add(i, 1) end end,
              function() for i = 1, n do f.Position = f.Position end end,
              function() for i = 1, n do r.Position = r.Position end end,
              function() for i = 1, n do end end,
              function() local add = keraLuaAdd for i = 1, n do add(i, 1) end end,
              function() local add = rawAdd for i = 1, n do add(i, 1) end end,
              function() for i = 1, n do f:Scale(i) end end,
              function() local a, b = f.Position, f.Position for i = 1, n do F.Dot(a, b) end end,
              function() local a, b = r.Position, r.Position for i = 1, n do R.Dot(a, b) end end,
              function() for i = 1, n do local x = f.Factor end end,
              function() for i = 1, n do local x = f.Position end end,
              function() local p = f.Position for i = 1, n do f.Position = p end end
            """, "bench");
        // The indices follow the order of the functions in the script's return list, so a new
        // function belongs at the end, or the indices after it must move too. Several functions
        // would run without error under the wrong field and give misleading figures.
        _noArgs = (ScriptFunction)r[0]!;
        _addFast = (ScriptFunction)r[1]!;
        _addReflective = (ScriptFunction)r[2]!;
        _vectorFast = (ScriptFunction)r[3]!;
        _vectorReflective = (ScriptFunction)r[4]!;
        _emptyLoop = (ScriptFunction)r[5]!;
        _addKeraLuaGlue = (ScriptFunction)r[6]!;
        _addRawGlue = (ScriptFunction)r[7]!;
        _instanceFast = (ScriptFunction)r[8]!;
        _dotFast = (ScriptFunction)r[9]!;
        _dotReflective = (ScriptFunction)r[10]!;
        _readDouble = (ScriptFunction)r[11]!;
        _readVector = (ScriptFunction)r[12]!;
        _writeVector = (ScriptFunction)r[13]!;
        // Both callbacks add to one shared counter, so their bodies do a little work with the
        // arguments and are not quite as empty as the function in the no-argument case.
        var callbacks = _vm.DoString("local n = 0 return function(x) n = n + x end, function(seq, id, data) n = n + #data end", "callbacks");
        // The conversion to a delegate is done once here, so the benchmarks time the call through
        // the bridge and not its creation.
        _callbackDouble = ((ScriptFunction)callbacks[0]!).ToDelegate<Action<double>>();
        _callbackDispatch = ((ScriptFunction)callbacks[1]!).ToDelegate<Action<long, int, byte[]>>();

        // A separate Lua state with an equally empty function, so the NLua figure compares with
        // the call of _noArgs.
        _nlua = new NLua.Lua();
        _nlua.DoString("function noop() end");
        _nluaNoArgs = _nlua.GetFunction("noop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Description = "C# -> script, no args (registry ref + pcall)")]
    public void CSharpCallsScript() => _noArgs.Invoke();

    /// <summary>
    /// Returns the result array so that the call's outcome is consumed by the benchmark runner.
    /// </summary>
    [Benchmark(Description = "C# -> script, no args (NLua LuaFunction.Call, for comparison)")]
    public object[] CSharpCallsScriptThroughNLua() => _nluaNoArgs.Call();

    [Benchmark(Description = "C# -> script callback Action<double> (typed bridge)")]
    public void CSharpCallsTypedCallback() => _callbackDouble(1.5);

    [Benchmark(Description = "C# -> script callback (long, int, byte[]) like a dispatch (typed bridge)")]
    public void CSharpCallsDispatchCallback() => _callbackDispatch(9, 1201, _payload);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script -> static Add(a, b), declared type")]
    public void ScriptCallsStaticFast() => _addFast.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script -> static Add(a, b), reflective type")]
    public void ScriptCallsStaticReflective() => _addReflective.Invoke();

    /// <summary>
    /// Together with the raw function below, this shows what adding two numbers costs without the
    /// general binding, as a measure for the declared path.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "script -> Add(a, b), hand-written KeraLua glue")]
    public void ScriptCallsKeraLuaGlue() => _addKeraLuaGlue.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script -> Add(a, b), raw unmanaged C function")]
    public void ScriptCallsRawGlue() => _addRawGlue.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script -> obj:Scale(x), declared type")]
    public void ScriptCallsInstanceFast() => _instanceFast.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script -> static Dot(Vector3, Vector3), declared type")]
    public void ScriptCallsValueTypeFast() => _dotFast.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script -> static Dot(Vector3, Vector3), reflective type")]
    public void ScriptCallsValueTypeReflective() => _dotReflective.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script reads a double property, declared type")]
    public void ScriptReadsDoubleFast() => _readDouble.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script reads a Vector3 property, declared type")]
    public void ScriptReadsVectorFast() => _readVector.Invoke();

    /// <summary>
    /// The vector is read once before the loop, so the cost of that read is spread over 1000
    /// writes.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "script writes a Vector3 property, declared type")]
    public void ScriptWritesVectorFast() => _writeVector.Invoke();

    /// <summary>
    /// One operation here is a read and a write together, so compare it with the sum of the two
    /// benchmarks above, counting the loop overhead once.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "script reads+writes Vector3 property, declared type")]
    public void ScriptVectorPropertyFast() => _vectorFast.Invoke();

    [Benchmark(OperationsPerInvoke = Calls, Description = "script reads+writes Vector3 property, reflective type")]
    public void ScriptVectorPropertyReflective() => _vectorReflective.Invoke();

    /// <summary>
    /// Subtract this from the other looped figures to get the call alone: 40 ns with a 1 ns loop
    /// leaves 39 ns.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "empty script loop (overhead)")]
    public void ScriptEmptyLoop() => _emptyLoop.Invoke();
}
