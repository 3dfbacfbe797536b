/*
 * Checks that limits on a script VM stop runaway work and leave the VM usable. TimedVm sets a 100
 * ms time budget and LimitedVm a memory limit. The looping and allocating tests run a script that
 * would not end by itself or would outgrow the limit, check the error text, then run a small
 * script on the same VM to show that nothing of the trip remains.
 */
using Kovel.Scripting;
using Kovel.Scripting.Json;

namespace Kovel.Tests.Scripting.Sandbox;

public sealed class BudgetTests
{
    private static LuaVm TimedVm() => new(limits: new LuaVmLimits { CallTimeBudget = TimeSpan.FromMilliseconds(100) });

    [Theory]
    [InlineData("while true do end")]
    // Catching the error does not buy more time: every instruction after the trip fails.
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function() while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    [InlineData("local function f() return f() end f()")]
    [InlineData("setmetatable({}, { __gc = function() while true do end end }) collectgarbage() while true do end")]
    public void A_runaway_script_stops_with_an_error_and_the_vm_runs_on(string code)
    {
        using var vm = TimedVm();
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(code, "runaway"));
        Assert.Contains("script call exceeded its time budget of 100 ms", e.LuaMessage);
        Assert.StartsWith("runaway:1:", e.LuaMessage);
        // Three runs, each adding 1 + 2, show that a spent budget is not carried into later calls.
        for (int i = 0; i < 3; i++) Assert.Equal(new object?[] { 3L }, vm.DoString("local s = 0 for i = 1, 2 do s = s + i end return s"));
    }

    [Fact]
    public void A_looping_finaliser_runs_from_the_tick_under_the_budget()
    {
        using var vm = TimedVm();
        // Nothing keeps either table, so both are garbage at once. One finaliser never returns,
        // yet the other must still bring done to 1.
        vm.DoString("done = 0 setmetatable({}, { __gc = function() while true do end end }) setmetatable({}, { __gc = function() done = done + 1 end })");
        vm.CollectGarbage();
        Assert.Equal(1L, vm.Globals.RawGet("done"));
        Assert.Equal(new object?[] { 1L }, vm.DoString("return done"));
    }

    [Fact]
    public void The_budget_is_per_call_from_the_host()
    {
        using var vm = TimedVm();
        var env = vm.NewEnvironment();
        vm.DoString("n = 0 function Step() for i = 1, 10000 do n = n + 1 end end function Spin() while true do end end", "Launch", env);
        var step = env.GetFunction("Step")!;
        // Many short calls add up to far more than one budget.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 300) step.Invoke();
        Assert.Throws<LuaScriptException>(() => env.GetFunction("Spin")!.Invoke());
        step.Invoke();
        // Step adds 10000 per call, so a value above 20000 takes at least three completed calls.
        Assert.True((long)env.Get("n")! > 20000);
    }

    [Fact]
    public void A_script_callback_nested_in_a_host_call_shares_the_outer_call_budget()
    {
        using var vm = TimedVm();
        // Lua -> host -> Lua: the inner call's error is reported to the outer script, which stops too.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(
            "while true do pcall(CS.Kovel.Tests.Scripting.Vm.Sample.Apply, function(a, b) while true do end end, 1, 2) end", "nested"));
        Assert.Contains("time budget", e.LuaMessage);
    }

    [Fact]
    public void Without_limits_no_hook_runs()
    {
        using var vm = new LuaVm();
        Assert.Equal(new object?[] { 5_000_000L }, vm.DoString("local n = 0 for i = 1, 5000000 do n = n + 1 end return n"));
        // The counter reads 0 although a script has just run, so without limits it says nothing
        // about real use.
        Assert.Equal(0, vm.MemoryUsed);
    }

    private static LuaVm LimitedVm(long megabytes)
    {
        // The limit is in bytes: 32 gives 33554432. If the 20-second budget tripped first, its
        // message would fail the text check in the bomb test.
        var vm = new LuaVm(limits: new LuaVmLimits { MemoryLimit = megabytes * 1024 * 1024, CallTimeBudget = TimeSpan.FromSeconds(20) });
        vm.RegisterNativeModule("rapidjson", JsonModule.Register);
        return vm;
    }

    /// <summary>
    /// In the JSON row the closing '[]]' supplies an element after the last comma, which keeps the
    /// text valid. One decode builds 200000 one-item tables, an empty one and the outer array.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = { i } end")]
    [InlineData("local s = string.rep('x', 1 << 30)")]
    [InlineData("local parts = {} for i = 1, 1e9 do parts[#parts + 1] = string.rep('y', 1000) .. i end")]
    [InlineData("local s = 'z' while true do s = s .. s end")]
    // Tables made by a native module past the limit: the refusal waits for the script's next check.
    [InlineData("local json = require('rapidjson') local text = '[' .. string.rep('[1],', 200000) .. '[]]' local keep = {} for i = 1, 100 do keep[i] = json.decode(text) end")]
    public void An_allocation_bomb_stops_with_an_error_and_the_vm_runs_on(string code)
    {
        using var vm = LimitedVm(32);
        long before = vm.MemoryUsed;
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(code, "bomb"));
        Assert.True(e.LuaMessage.Contains("not enough memory") || e.LuaMessage.Contains("script memory limit of 32 MB exceeded"), e.LuaMessage);
        vm.CollectGarbage();
        // The bomb's data hung on locals, so it is garbage once the call has failed. Up to 1 MiB
        // (1 << 20) above the starting figure is tolerated.
        Assert.InRange(vm.MemoryUsed, 0, before + (1 << 20));
        Assert.Equal(new object?[] { "ok" }, vm.DoString("local t = {} for i = 1, 1000 do t[i] = tostring(i) end return 'ok'"));
    }

    [Fact]
    public void A_single_huge_request_is_refused_at_once()
    {
        using var vm = LimitedVm(32);
        // Asks for 1 GiB against a limit of 32 MiB; pcall hands the refusal back as values, so no
        // exception reaches the host.
        var r = vm.DoString("local ok, e = pcall(string.rep, 'x', 1 << 30) return ok, e");
        Assert.Equal(new object?[] { false, "not enough memory" }, r);
        Assert.InRange(vm.MemoryUsed, 0, 32L * 1024 * 1024);
    }
}
