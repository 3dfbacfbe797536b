using Kovel.Scripting;

namespace Kovel.Tests.Scripting.Vm;

/// <summary>
/// Methods are C functions that Lua calls without a wrapper; a failing one raises at the script's next
/// instruction. Wherever the call sits, the error must reach the script or the host, once, at the right place.
/// </summary>
public sealed class DirectCallErrorTests : IDisposable
{
    private const string Ns = "local S = CS.Kovel.Tests.Scripting.Vm.Sample\n";
    private readonly List<LuaVm> _vms = new();

    public void Dispose()
    {
        foreach (var vm in _vms) vm.Dispose();
    }

    private LuaVm NewVm(bool fast, LuaVmLimits? limits = null)
    {
        var config = LuaBindingConfig.CreateDefault();
        if (fast) config.DeclareFast(typeof(Sample));
        var vm = new LuaVm(config, limits);
        _vms.Add(vm);
        return vm;
    }

    public static TheoryData<bool, string, string> CaughtByScript => new()
    {
        // The failing call as pcall's function, as a statement, as a tail call, in an expression, in a coroutine.
        { false, "return pcall(S.Fail, 'p1')", "p1" },
        { true, "return pcall(function() S.Fail('p2') end)", "Direct:2: System.InvalidOperationException: p2" },
        { true, "return pcall(function() return S.Fail('p3') end)", "p3" },
        { true, "return pcall(function() local x = S.Add('a', 1) + 1 end)", "Direct:2: bad argument #1: number expected, got string" },
        { false, "return pcall(coroutine.wrap(function() S.Fail('p5') end))", "Direct:2: System.InvalidOperationException: p5" },
        { true, "return xpcall(S.Fail, function(e) return 'handled: ' .. e end, 'p6')", "handled: System.InvalidOperationException: p6" },
        { true, "local co = coroutine.create(function() S.Fail('p7') end)\nreturn coroutine.resume(co)", "Direct:2: System.InvalidOperationException: p7" },
        // Property reads are direct too, from the instance's __index.
        { true, "local s = S()\nreturn pcall(function() local n = s.Broken end)", "Direct:3: System.InvalidOperationException: broken getter" },
        { false, "local s = S()\nreturn pcall(function() return s.Broken end)", "broken getter" },
    };

    [Theory]
    [MemberData(nameof(CaughtByScript))]
    public void A_failing_method_raises_where_the_script_can_catch_it(bool fast, string code, string message)
    {
        var vm = NewVm(fast);

        var r = vm.DoString(Ns + code, "Direct");

        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // Nothing is left armed: the same VM runs a loop of calls afterwards without a stray error.
        Assert.Equal(3000.0, vm.DoString(Ns + "local n = 0 for i = 1, 1000 do n = n + S.Add(i, 1) - i + 2 end return n")[0]);
        Assert.Equal(0, vm.StackTop);
    }

    [Theory]
    [InlineData("S.Fail('h1')", "Host:2:")]
    [InlineData("return S.Fail('h2')", "h2")]
    [InlineData("coroutine.wrap(S.Fail)('h3')", "h3")]
    [InlineData("return S().Broken", "broken getter")]
    public void A_failure_no_script_instruction_follows_is_the_host_calls_error(string code, string position)
    {
        var vm = NewVm(true);

        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + code, "Host"));

        Assert.Contains(position, e.LuaMessage);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(2L, vm.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void A_caught_failure_leaves_the_time_budget_in_force()
    {
        var vm = NewVm(true, new LuaVmLimits { CallTimeBudget = TimeSpan.FromMilliseconds(50), HookInterval = 1000 });

        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(Ns + "pcall(S.Fail, 'x')\nwhile true do end", "Budget"));

        Assert.Contains("exceeded its time budget", e.LuaMessage);
        Assert.Equal(false, vm.DoString(Ns + "return (pcall(S.Fail, 'y'))")[0]);
    }
}
