/*
 * Checks that saving a Lua file changes the code of a running VM without losing the state built up
 * in it. The constructor writes the Counter module, loads and uses it, and only then starts
 * ScriptHotReload on its folder. Save rewrites the file, waits for the watcher, steps frames until
 * History grows and returns the newest result; Eval then looks into the VM. The reloader, the VM
 * and the log list are shared by these helpers, and each test gets fresh ones.
 */
using System.Diagnostics;
using System.Text;
using Kovel;
using Kovel.Scripting;
using Xunit.Abstractions;

namespace Vandoria.Tests.Script;

/// <summary>
/// Development hot reload through real files: a save in a watched folder is seen by the watcher, and the
/// next frames swap the module into a running VM.
/// </summary>
public sealed class ScriptHotReloadTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dir;
    private readonly LuaVm _vm = new();
    private readonly ScriptHotReload _reload;
    private readonly List<string> _log = new();

    /// <summary>
    /// Holds state in different places: count and cache are upvalues, state is a table inside the
    /// module, and Handlers is a nested table of functions. Tests derive new versions with Replace,
    /// which silently changes nothing if its text is not found, so edits here must keep those
    /// snippets intact.
    /// </summary>
    private const string CounterV1 = """
        local M = {}
        local count = 0
        local cache = {}
        local function step() return 1 end
        function M.bump() count = count + step() return count end
        function M.version() return 1 end
        function M.cached(k) cache[k] = (cache[k] or 0) + 1 return cache[k] end
        M.Handlers = { greet = function() return "hello" end }
        M.state = { visits = 0 }
        return M
        """;

    /// <summary>
    /// The order counts: the reset comes before the folder is made under Root, the file must exist
    /// before require, and the watcher starts last so that this first write is not taken for a
    /// change.
    /// </summary>
    public ScriptHotReloadTests(ITestOutputHelper output)
    {
        _output = output;
        FrameworkState.Reset();
        _dir = Path.Combine(FrameworkState.Root, "lua");
        Directory.CreateDirectory(Path.Combine(_dir, "Game"));
        File.WriteAllText(Path.Combine(_dir, "Game", "Counter.lua"), CounterV1);
        // A module name is its path below the folder without the extension. Null tells the VM that
        // there is no such module.
        _vm.ModuleLoader = name => File.Exists(Path.Combine(_dir, name + ".lua")) ? File.ReadAllBytes(Path.Combine(_dir, name + ".lua")) : null;
        // Sets the values that the tests expect to survive: count is 2, 'a' was cached once and
        // visits is 5. Greet holds the nested Handlers table from outside the module.
        _vm.DoString("Counter = require('Game/Counter') Counter.bump() Counter.bump() Counter.cached('a') Counter.state.visits = 5 Greet = Counter.Handlers");
        Log.MessageReceived += (m, _, _) => _log.Add(m);
        _reload = ScriptHotReload.Start([new ScriptHotReload.Folder(_dir, "")], () => _vm);
    }

    /// <summary>
    /// The reloader is stopped first, because it still refers to both the folder and the VM.
    /// </summary>
    public void Dispose()
    {
        _reload.Dispose();
        FrameworkState.Reset();
        _vm.Dispose();
    }

    /// <summary>
    /// Gives just the first result of the expression. Integers come back as long, hence
    /// expectations such as 2L.
    /// </summary>
    private object? Eval(string expression) => _vm.DoString("return " + expression)[0];

    /// <summary>Saves the module, waits (bounded) for the watcher to report it, then steps frames until it is handled.</summary>
    private ModuleReloadResult Save(string text)
    {
        // Taken before the write, so that a result left by an earlier save cannot be mistaken for
        // this one.
        int before = _reload.History.Count;
        File.WriteAllText(Path.Combine(_dir, "Game", "Counter.lua"), text);
        Assert.True(_reload.WaitForChange(TimeSpan.FromSeconds(10)), "the watcher reported no change");
        Frames.StepUntil(() => _reload.History.Count > before, "the reload", 10);
        return _reload.History[^1];
    }

    [Fact]
    public void A_saved_module_is_swapped_in_keeping_its_table_state_and_upvalues()
    {
        var v2 = CounterV1
            .Replace("local function step() return 1 end", "local function step() return 10 end", StringComparison.Ordinal)
            .Replace("function M.version() return 1 end", "function M.version() return 2 end\nfunction M.twice() return M.bump() + M.bump() end", StringComparison.Ordinal)
            .Replace("return \"hello\"", "return \"hello again\"", StringComparison.Ordinal)
            .Replace("M.state = { visits = 0 }", "M.state = { visits = 0 }\nM.limit = 99", StringComparison.Ordinal);
        var result = Save(v2);

        Assert.True(result.Reloaded, result.ToString());
        Assert.Equal("Game/Counter", result.Module);
        Assert.Equal(true, Eval("Counter == package.loaded['Game/Counter']")); // the same table
        Assert.Equal(2L, Eval("Counter.version()"));
        // "count" carries over (2) and the changed local helper takes effect (+10).
        Assert.Equal(12L, Eval("Counter.bump()"));
        // The cache upvalue kept its entry from the constructor, so this second call gives 2; a
        // fresh table would give 1.
        Assert.Equal(2L, Eval("Counter.cached('a')"));
        // The new source assigns visits = 0 again, yet the running value wins, while the new key
        // limit is added.
        Assert.Equal(5L, Eval("Counter.state.visits"));
        Assert.Equal(99L, Eval("Counter.limit"));
        // count stands at 12 after the bump above; two more steps of 10 return 22 and 32, together
        // 54.
        Assert.Equal(22L + 32L, Eval("Counter.twice()"));
        // A nested table of functions is patched in place too: holders of it see the new code.
        Assert.Equal("hello again", Eval("Greet.greet()"));
        Assert.Contains(_log, l => l.StartsWith("ScriptHotReload: Game/Counter reloaded: ", StringComparison.Ordinal) && l.Contains("functions replaced", StringComparison.Ordinal));
        Assert.Empty(ScriptConsole.Lines);
    }

    /// <summary>
    /// The cases fail at three stages: the first does not compile, the second throws while its body
    /// runs, and the third runs but returns no table.
    /// </summary>
    [Theory]
    [InlineData("local M = {\nfunction M.version() return 3 end\nreturn M", "Game/Counter:2:")]
    [InlineData("error('broken at load')\nreturn {}", "broken at load")]
    [InlineData("return 42", "not a module table")]
    public void A_module_that_fails_keeps_the_old_one_running_and_shows_the_error_on_screen(string text, string cause)
    {
        var result = Save(text);

        Assert.False(result.Reloaded);
        Assert.Contains(cause, result.Error, StringComparison.Ordinal);
        Assert.Equal(1L, Eval("Counter.version()"));
        // Goes on from 2 with the old step of 1, so the failed reload touched neither the upvalue
        // nor the helper.
        Assert.Equal(3L, Eval("Counter.bump()"));
        Assert.Equal(true, Eval("Counter == package.loaded['Game/Counter']"));
        var line = Assert.Single(ScriptConsole.Lines);
        Assert.Contains("Game/Counter not reloaded: ", line, StringComparison.Ordinal);
        Assert.Contains(cause, line, StringComparison.Ordinal);
        Assert.Contains(_log, l => l.StartsWith("ScriptHotReload: Game/Counter not reloaded: ", StringComparison.Ordinal) && l.EndsWith("the old module keeps running", StringComparison.Ordinal));

        // The next good save clears the console.
        Assert.True(Save(CounterV1.Replace("return 1 end", "return 4 end", StringComparison.Ordinal)).Reloaded);
        Assert.Equal(4L, Eval("Counter.version()"));
        Assert.Empty(ScriptConsole.Lines);
    }

    [Fact]
    public void Files_that_are_no_module_or_not_loaded_reload_nothing()
    {
        Assert.Equal("Game/Counter", _reload.ModuleOf(Path.Combine(_dir, "Game", "Counter.lua")));
        Assert.Null(_reload.ModuleOf(Path.Combine(FrameworkState.Root, "elsewhere.lua")));
        File.WriteAllText(Path.Combine(_dir, "Game", "Other.lua"), "return { x = 1 }");
        Assert.True(_reload.WaitForChange(TimeSpan.FromSeconds(10)));
        // Save cannot be used here, as it waits for History to grow and an unloaded module adds no
        // entry; the log note marks the end instead.
        Frames.StepUntil(() => _log.Any(l => l.Contains("Game/Other changed but is not loaded", StringComparison.Ordinal)), "the note", 10);
        Assert.Empty(_reload.History);
        // The reloader must not load the file by itself; that is left to a require.
        Assert.Equal(false, Eval("package.loaded['Game/Other'] ~= nil"));
    }

    /// <summary>A measured run, not a timed assertion: each of 20 saves must reach the VM; the latencies are printed.</summary>
    [Fact]
    public void Twenty_saves_each_reach_the_running_game()
    {
        var latencies = new List<double>();
        // Versions 2 to 21 make twenty saves, and each differs from the version already running.
        for (int i = 2; i < 22; i++)
        {
            var clock = Stopwatch.StartNew();
            // The replaced text occurs in both step and M.version, so both functions change with
            // each save; only the version is checked.
            var result = Save(CounterV1.Replace("return 1 end", $"return {i} end", StringComparison.Ordinal));
            clock.Stop();
            Assert.True(result.Reloaded, result.ToString());
            Assert.Equal((long)i, Eval("Counter.version()"));
            latencies.Add(clock.Elapsed.TotalMilliseconds);
        }
        latencies.Sort();
        // With 20 sorted values, index 10 is the upper of the two middle ones.
        _output.WriteLine($"hot reload, file write to new code running: median {latencies[10]:0.0} ms, min {latencies[0]:0.0} ms, max {latencies[^1]:0.0} ms (20 saves)");
    }
}
