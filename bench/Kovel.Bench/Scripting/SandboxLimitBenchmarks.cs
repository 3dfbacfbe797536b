using BenchmarkDotNet.Attributes;
using Kovel.Scripting;

namespace Kovel.Bench.Scripting;

/// <summary>
/// What the script VM's limits cost: the per-call time budget (a count hook every 10,000 instructions,
/// which also makes Lua check for a hook at every instruction) and the memory limit (a counting
/// allocator in front of Lua's own). Compare each workload across <see cref="Limits"/>.
/// </summary>
[MemoryDiagnoser]
public class SandboxLimitBenchmarks
{
    public enum Mode { None, TimeBudget, TimeBudgetAndMemory }

    [Params(Mode.None, Mode.TimeBudget, Mode.TimeBudgetAndMemory)]
    public Mode Limits { get; set; }

    private LuaVm _vm = null!;
    private ScriptFunction _arithmetic = null!, _allocating = null!, _empty = null!, _hostCalls = null!;

    [GlobalSetup]
    public void Setup()
    {
        var limits = Limits switch
        {
            Mode.TimeBudget => new LuaVmLimits { CallTimeBudget = TimeSpan.FromSeconds(5) },
            Mode.TimeBudgetAndMemory => new LuaVmLimits { CallTimeBudget = TimeSpan.FromSeconds(5), MemoryLimit = 512L * 1024 * 1024 },
            _ => LuaVmLimits.None,
        };
        var config = LuaBindingConfig.CreateDefault();
        config.DeclareFast(typeof(BenchTarget));
        _vm = new LuaVm(config, limits);
        var r = _vm.DoString("""
            local F = CS.Kovel.Bench.Scripting.BenchTarget
            return
              function() local s = 0 for i = 1, 100000 do s = s + i * 2 - (i % 7) end return s end,
              function() local t = {} for i = 1, 10000 do t[i] = { x = i, name = 'n' .. i } end return #t end,
              function() end,
              function() local s = 0 for i = 1, 1000 do s = s + F.Add(i, 1) end return s end
            """, "bench");
        _arithmetic = (ScriptFunction)r[0]!;
        _allocating = (ScriptFunction)r[1]!;
        _empty = (ScriptFunction)r[2]!;
        _hostCalls = (ScriptFunction)r[3]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _vm.Dispose();

    [Benchmark(Description = "100k arithmetic loop iterations")]
    public void Arithmetic() => _arithmetic.Invoke();

    [Benchmark(Description = "10k tables with a concatenated string each")]
    public void Allocating() => _allocating.Invoke();

    [Benchmark(Description = "C# -> empty script function")]
    public void EmptyCall() => _empty.Invoke();

    [Benchmark(Description = "1000 script -> host calls")]
    public void HostCalls() => _hostCalls.Invoke();
}
