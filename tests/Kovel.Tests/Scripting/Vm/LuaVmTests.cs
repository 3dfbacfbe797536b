/*
 * Exercises LuaVm from the host side: running chunks, environments, module loading, error
 * reporting, the limits on what scripts may use, and the release of host objects. Each test runs
 * on a fresh VM whose print output goes to a StringWriter, and Dispose closes the VM. Many tests
 * compare StackTop before and after, or run another chunk after a failure, because an error must
 * neither leave values on the Lua stack nor spoil the VM. Lua integers arrive in C# as long and
 * floats as double, which is why the expected values carry an L suffix.
 */
using System.Text;
using Kovel.Scripting;

namespace Kovel.Tests.Scripting.Vm;

public sealed class LuaVmTests : IDisposable
{
    private readonly LuaVm _vm = new();
    private readonly StringWriter _output = new();

    public LuaVmTests()
    {
        Engine.Reset();
        _vm.Output = _output;
    }

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Environment_reads_fall_through_to_globals_and_writes_stay_in_the_environment()
    {
        // The global is set before the environment exists and is never copied into it. Get follows
        // the fall-through and finds 5, while RawGet looks only in the table itself and finds
        // nothing.
        _vm.DoString("shared = 5");
        var env = _vm.NewEnvironment();
        _vm.DoString("local_value = shared * 2; print(string.format('%d', local_value))", "EnvChunk", env);

        Assert.Equal(10L, env.RawGet("local_value"));
        Assert.Null(_vm.Globals.RawGet("local_value"));
        Assert.Equal(5L, env.Get("shared"));
        Assert.Null(env.RawGet("shared"));
        Assert.Equal("10", _output.ToString().Trim());
    }

    [Fact]
    public void Functions_are_found_by_name_in_a_table_and_called()
    {
        var env = _vm.NewEnvironment();
        _vm.DoString("calls = 0; function LaunchUpdate() calls = calls + 1 end; function Sum(a, b) return a + b, a * b end", "Launch", env);

        // Invoke is used where results don't matter, and Call returns all of them, here 3 + 4 and
        // 3 * 4. GetFunction gives null both for a missing name and for a name that holds
        // something else, such as the number in calls.
        var update = env.GetFunction("LaunchUpdate")!;
        update.Invoke();
        update.Invoke();
        Assert.Equal(2L, env.Get("calls"));
        Assert.Equal(new object?[] { 7L, 12L }, env.GetFunction("Sum")!.Call(3, 4));
        Assert.Null(env.GetFunction("Missing"));
        Assert.Null(env.GetFunction("calls"));
    }

    [Fact]
    public void Chunk_returns_its_values()
    {
        // The trailing nil must still take a slot, so the array has five elements rather than
        // four.
        var r = _vm.DoString("return 1, 2.5, 'three', true, nil");
        Assert.Equal(new object?[] { 1L, 2.5, "three", true, null }, r);
    }

    [Fact]
    public void Module_loader_receives_the_exact_name_and_nothing_lets_require_fail_with_the_standard_message()
    {
        // Records each name the loader is asked for. The second require of game.util is answered
        // from Lua's cache of loaded modules, so the name appears once in the list.
        var asked = new List<string>();
        _vm.ModuleLoader = name =>
        {
            asked.Add(name);
            // Lua passes the module name to the chunk as its first argument, so the three dots put
            // game.util into the name field.
            return name == "game.util" ? Encoding.UTF8.GetBytes("return { name = ..., twice = function(x) return x * 2 end }") : null;
        };

        var r = _vm.DoString("local u = require 'game.util'; return u.name, u.twice(21), require('game.util') == u");
        Assert.Equal(new object?[] { "game.util", 42L, true }, r);

        var e = Assert.Throws<LuaScriptException>(() => _vm.DoString("require 'Config/Missing.Thing'", "Launch"));
        Assert.Equal(new[] { "game.util", "Config/Missing.Thing" }, asked);
        Assert.Contains("module 'Config/Missing.Thing' not found:", e.LuaMessage);
        Assert.Contains("no field package.preload['Config/Missing.Thing']", e.LuaMessage);
        Assert.Contains("no module 'Config/Missing.Thing' in the host loader", e.LuaMessage);
        Assert.Contains("no file '", e.LuaMessage); // the standard file searchers were still asked
        Assert.StartsWith("Launch:1:", e.LuaMessage);
    }

    [Fact]
    public void Module_loader_exception_fails_the_require_with_its_message()
    {
        // The loader's exception has to cross Lua and come back as InnerException, with its text
        // still readable in the Lua message.
        _vm.ModuleLoader = name => throw new FileNotFoundException("NotFind: Assets/Script/Lua/" + name + ".bytes");
        var e = Assert.Throws<LuaScriptException>(() => _vm.DoString("require 'Gone'"));
        Assert.Contains("NotFind: Assets/Script/Lua/Gone.bytes", e.LuaMessage);
        Assert.IsType<FileNotFoundException>(e.InnerException);
    }

    [Fact]
    public void Module_with_a_syntax_error_fails_the_require_with_the_compiler_message()
    {
        _vm.ModuleLoader = _ => Encoding.UTF8.GetBytes("local = 1");
        var e = Assert.Throws<LuaScriptException>(() => _vm.DoString("require 'Broken'"));
        Assert.Contains("Broken:1:", e.LuaMessage);
    }

    [Fact]
    public void Script_error_carries_message_and_traceback()
    {
        _vm.ModuleLoader = name => name == "game.deep"
            ? Encoding.UTF8.GetBytes("local M = {}\nfunction M.inner() error('deep failure') end\nfunction M.outer() M.inner() end\nreturn M")
            : null;
        var e = Assert.Throws<LuaScriptException>(() => _vm.DoString("local d = require 'game.deep'\nd.outer()", "Launch"));

        Assert.Equal("game.deep:2: deep failure", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.Traceback);
        Assert.Contains("game.deep:2: in", e.Traceback);
        Assert.Contains("game.deep:3: in", e.Traceback);
        Assert.Contains("Launch:2: in main chunk", e.Traceback);
        Assert.Contains("deep failure\nstack traceback:", e.Message);
    }

    [Theory]
    [InlineData("error({ code = 3 })", "table: ")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error()", "nil")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    [InlineData("local function r() return 1 + r() end; return r()", "stack overflow")]
    public void Odd_error_values_still_give_a_message(string code, string expected)
    {
        // An error value may be a table, an object with __tostring or nil, so the message has to
        // be made from whatever was raised. The stack check covers the overflow case too, where
        // many frames are unwound at once.
        var e = Assert.Throws<LuaScriptException>(() => _vm.DoString(code));
        Assert.Contains(expected, e.LuaMessage);
        Assert.Equal(0, _vm.StackTop);
    }

    [Fact]
    public void Syntax_error_surfaces_as_an_exception_and_the_vm_stays_usable()
    {
        var e = Assert.Throws<LuaScriptException>(() => _vm.DoString("x = = 1", "Bad"));
        Assert.StartsWith("Bad:1:", e.LuaMessage);
        Assert.Equal(new object?[] { 2L }, _vm.DoString("return 1 + 1"));
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        // The header of a compiled chunk: ESC "Lua" and the 5.4 version byte.
        var e = Assert.Throws<LuaScriptException>(() => _vm.DoChunk(new byte[] { 0x1b, 0x4c, 0x75, 0x61, 0x54, 0x00 }, "dump"));
        Assert.Contains("attempt to load a binary chunk", e.LuaMessage);
    }

    /// <summary>
    /// Every expression must come back nil. The extra parentheses around load keep its first result
    /// and drop the error text, and the searchers case gives nil for a count of 3 but false for
    /// other counts, which would fail the null check.
    /// </summary>
    [Theory]
    [InlineData("return os.execute, os.exit, io.popen, package.loadlib, os.getenv")]
    [InlineData("return (load(string.dump(function() return 1 end), 'dumped', 'b'))")]
    [InlineData("return #package.searchers == 3 and nil")]
    public void Scripts_cannot_spawn_processes_load_native_code_exit_or_load_bytecode(string code)
    {
        var r = _vm.DoString(code);
        Assert.All(r, v => Assert.Null(v));
        // Loading source text must still work, so only the binary form of load is closed.
        Assert.Equal(new object?[] { 3L }, _vm.DoString("return load('return 1 + 2')()"));
    }

    [Fact]
    public void Ten_thousand_calls_and_errors_leave_the_stack_where_it_was()
    {
        var env = _vm.NewEnvironment();
        _vm.DoString("n = 0; function Tick() n = n + 1 end; function Bad() error('nope') end; function Pair(a) return a, a end", "Loop", env);
        var tick = env.GetFunction("Tick")!;
        var bad = env.GetFunction("Bad")!;
        var pair = env.GetFunction("Pair")!;
        // The baseline is taken after the functions are fetched, so the comparison covers the
        // calls alone.
        int top = _vm.StackTop;
        for (int i = 0; i < 10_000; i++)
        {
            tick.Invoke();
            pair.Call(i);
            // Every tenth pass also fails, giving 1,000 errors among the 10,000 rounds, so a
            // single slot leaked per error would show in the final stack height.
            if (i % 10 == 0) Assert.Throws<LuaScriptException>(() => bad.Invoke());
        }
        Assert.Equal(top, _vm.StackTop);
        Assert.Equal(10_000L, env.Get("n"));
        // The sum of i + 1 for i from 1 to 10,000 is 50,005,000 + 10,000 = 50,015,000, so the
        // difference is 0. Add returns a double; a result of another type yields -1 and fails the
        // test.
        Assert.Equal(0, _vm.DoString("local s = 0; for i = 1, 10000 do s = s + CS.Kovel.Tests.Scripting.Vm.Sample.Add(i, 1) end; return s")[0] is double d ? (int)(d - 50015000) : -1);
        Assert.Equal(top, _vm.StackTop);
    }

    [Fact]
    public void Print_goes_to_the_output_writer_with_tabs_and_tostring()
    {
        _vm.DoString("print('a', 1, 2.5, nil, true, setmetatable({}, { __tostring = function() return 'T' end }))");
        Assert.Equal("a\t1\t2.5\tnil\ttrue\tT", _output.ToString().TrimEnd('\n', '\r'));
    }

    [Fact]
    public void Native_module_registers_by_name_and_strings_cross_as_utf8()
    {
        _vm.RegisterNativeModule("tiny", TinyModule.Register);
        // The number 5 is not a Lua string, so upper returns nil and a message; select(2, ...)
        // skips the nil and keeps the message.
        var r = _vm.DoString("local t = require 'tiny'; return t.upper('abc连接'), select(2, t.upper(5))");
        Assert.Equal(new object?[] { "ABC连接", "upper: string expected" }, r);
        Assert.Equal(new[] { "tiny" }, _vm.NativeModules);
    }

    [Fact]
    public void Native_module_that_installs_nothing_is_reported()
    {
        // The callback leaves nothing registered under ghost, and the host learns of it at
        // registration instead of at a later require.
        var e = Assert.Throws<InvalidOperationException>(() => _vm.RegisterNativeModule("ghost", _ => { }));
        Assert.Contains("ghost", e.Message);
    }

    [Fact]
    public void Registered_function_survives_garbage_collection()
    {
        int calls = 0;
        // The test keeps no reference to this delegate, so only the VM can hold it through the
        // collections below. If it were collected, Lua would call a dead function pointer.
        _vm.RegisterFunction("bump", p =>
        {
            calls++;
            var l = KeraLua.Lua.FromIntPtr(p);
            l.PushInteger(calls);
            return 1;
        });
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(new object?[] { 3L }, _vm.DoString("bump(); bump(); return bump()"));
    }

    [Fact]
    public void Housekeeping_tick_releases_host_objects_the_scripts_dropped()
    {
        var keep = new Sample("kept");
        _vm.Globals["kept"] = keep;
        // 100 script-made objects plus keep make at least 101 live. When the chunk ends its local
        // list becomes unreachable, and only its first element survives through the global held.
        _vm.DoString("local list = {}; for i = 1, 100 do list[i] = CS.Kovel.Tests.Scripting.Vm.Sample('s' .. i) end; held = list[1]");
        Assert.True(_vm.LiveObjects >= 101);

        // Lua must collect its side first; Tick then releases the matching host objects. Of the
        // 100 created, 99 are free to go.
        _vm.DoString("collectgarbage('collect')");
        int released = _vm.Tick();

        Assert.True(released >= 99, $"released {released}");
        Assert.Equal(2, _vm.LiveObjects); // 'kept' and 'held'
        Assert.Equal(new object?[] { "s1", "kept" }, _vm.DoString("return held.Name, kept.Name"));
        Assert.Same(keep, _vm.Globals["kept"]);
    }
}
