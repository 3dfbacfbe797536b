/*
 * Checks that the engine can step routines written in Lua, and that Lua can step the engine. The
 * script helper wraps a coroutine in a table with MoveNext and Current; StartRoutine on a host
 * behaviour accepts that table, and each Engine.Step may resume it. Errors and exceptions from the
 * engine log are gathered in a list, since a failing routine is reported there and not thrown to
 * the test.
 */
using Kovel.Scripting;

namespace Kovel.Tests.Scripting.Vm;

public sealed class ScriptRoutineTests : IDisposable
{
    private readonly LuaVm _vm = new();
    private readonly List<string> _errors = new();

    public ScriptRoutineTests()
    {
        Engine.Reset();
        Log.MessageReceived += (text, stack, type) =>
        {
            if (type is LogType.Error or LogType.Exception) _errors.Add(text + "\n" + stack);
        };
    }

    public void Dispose() => _vm.Dispose();

    // A script-side routine: a table whose MoveNext resumes a coroutine and whose Current is its last yield.
    private const string MakeRoutine = """
        function routine(body)
          local co = coroutine.create(body)
          local r = {}
          function r:MoveNext()
            local ok, value = coroutine.resume(co)
            if not ok then error(value, 0) end
            if coroutine.status(co) == 'dead' then return false end
            self.Current = value
            return true
          end
          return r
        end
        """;

    [Fact]
    public void Script_table_routine_is_stepped_by_the_engine_through_its_waits()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        _vm.Globals["host"] = host;
        _vm.DoString(MakeRoutine + "\n" + """
            steps = {}
            host:StartRoutine(routine(function()
              steps[#steps + 1] = 'start@' .. CS.Kovel.Time.FrameCount
              coroutine.yield(nil)
              steps[#steps + 1] = 'next@' .. CS.Kovel.Time.FrameCount
              coroutine.yield(CS.Kovel.WaitSeconds(0.25))
              steps[#steps + 1] = 'waited@' .. CS.Kovel.Time.FrameCount
              coroutine.yield(routine(function()
                steps[#steps + 1] = 'nested@' .. CS.Kovel.Time.FrameCount
                coroutine.yield(nil)
              end))
              steps[#steps + 1] = 'done@' .. CS.Kovel.Time.FrameCount
            end))
            """, "RoutineScript");

        // With steps of 0.1 s, the first part runs at once in frame 0 and the nil yield resumes in
        // frame 1. The 0.25 s wait begins at 0.1 s and is due at 0.35 s, so it ends in frame 4 at
        // 0.4 s. The nested routine starts in that same frame, and its parent goes on in frame 5,
        // when it finishes.
        for (int i = 0; i < 6; i++) Engine.Step(0.1f);

        var steps = (ScriptTable)_vm.Globals["steps"]!;
        // Lua sequences start at 1, so the range does too.
        var seen = Enumerable.Range(1, steps.Length).Select(i => (string)steps.RawGet((long)i)!).ToArray();
        Assert.Equal(new[] { "start@0", "next@1", "waited@4", "nested@4", "done@5" }, seen);
        Assert.Equal(0, Engine.RoutineCount);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Script_error_inside_a_routine_is_logged_with_its_traceback_and_stops_only_that_routine()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        _vm.Globals["host"] = host;
        _vm.DoString(MakeRoutine + "\n" + """
            ticks = 0
            host:StartRoutine(routine(function() coroutine.yield(nil); error('routine broke') end))
            host:StartRoutine(routine(function() while true do ticks = ticks + 1; coroutine.yield(nil) end end))
            """, "RoutineScript");

        // The second routine counts once when started and once in each of three steps, giving 4.
        // Reaching 4 shows that the other routine's failure in the first step did not halt it.
        for (int i = 0; i < 3; i++) Engine.Step(0.1f);

        Assert.Contains(_errors, e => e.Contains("RoutineScript:") && e.Contains("routine broke"));
        Assert.Equal(1, Engine.RoutineCount);
        Assert.Equal(4L, _vm.Globals["ticks"]);
    }

    [Fact]
    public void Script_can_step_the_engine_itself()
    {
        // The engine is stepped from inside a running DoString call. Counting from the earlier
        // frame number makes the result the number of steps alone.
        var r = _vm.DoString("""
            local before = CS.Kovel.Time.FrameCount
            for i = 1, 3 do CS.Kovel.Engine.Step(1 / 30) end
            return CS.Kovel.Time.FrameCount - before
            """);
        Assert.Equal(new object?[] { 3L }, r);
    }
}
