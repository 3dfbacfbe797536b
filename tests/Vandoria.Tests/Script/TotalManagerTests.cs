/*
 * Follows the script host from start to destruction. Each test writes a package of Lua sources,
 * starts the host, which runs Launch, and then drives frames and reads back Lua globals and
 * captured logs. Per-frame work begins only after a script or the test calls OnLuaInitialization,
 * so the packages define their Launch functions before making that call. Script failures are
 * expected to end up in the log while the frame loop carries on.
 */
using Kovel;
using Kovel.Scripting;

namespace Vandoria.Tests.Script;

public sealed class TotalManagerTests
{
    /// <summary>
    /// Created anew for each test; it captures the log and records the reminder calls that reach
    /// the SDK. Tests clear those records after start when they count only what follows.
    /// </summary>
    private readonly ScriptHostSetup _setup = new();

    /// <summary>
    /// Builds the module table of a package. Launch is always present because the host runs it
    /// first; the other modules load only when a script requires them.
    /// </summary>
    private static Dictionary<string, string> Code(string launch, params (string Name, string Source)[] more)
    {
        var code = new Dictionary<string, string> { ["Launch"] = launch };
        foreach (var (name, source) in more) code[name] = source;
        return code;
    }

    /// <summary>
    /// Reads a numeric global, giving -1 when it is nil. The counters in these scripts never go
    /// below zero, so -1 means that the function never ran.
    /// </summary>
    private static long Number(TotalManager host, string global) => Convert.ToInt64(host.Vm.Globals[global] ?? -1L);

    [Fact]
    public void The_start_routine_prepares_the_engine_then_runs_Launch_in_the_environment()
    {
        // Both values differ on purpose from what the start routine sets, 30 and 0. The SDK then
        // records (30, 2) when reminders are cancelled: the new frame rate with the old quality,
        // which proves the order.
        Time.TargetFrameRate = 60;
        QualitySettings.Level = 2;
        ScriptHostSetup.WritePackage(
            Code("""
                frameRate = CS.Kovel.Time.TargetFrameRate
                quality = CS.Kovel.QualitySettings.Level
                json = require('rapidjson').encode({ a = 1 })
                lpeg = type(require('lpeg'))
                pb = type(require('protobuf.c'))
                configName = require('Config/Settings').name
                """),
            new Dictionary<string, string> { ["Config/Settings"] = "return { name = 'sample' }" });

        var host = ScriptHostSetup.Start();

        // Reminders are cancelled after the frame rate is set and before the quality level is chosen.
        Assert.Equal([(30, 2)], _setup.Sdk.StateAtClean);
        Assert.Equal(30L, Number(host, "frameRate"));
        Assert.Equal(0L, Number(host, "quality"));
        Assert.Equal("{\"a\":1}", host.Vm.Globals["json"]);
        Assert.Equal("table", host.Vm.Globals["pb"]);
        Assert.Equal("table", host.Vm.Globals["lpeg"]);
        Assert.Equal("sample", host.Vm.Globals["configName"]);
        Assert.Equal(["rapidjson", "lpeg", "protobuf.c"], host.Vm.NativeModules);
        // The host is visible as self only in the script environment, not as a true global of the
        // VM.
        Assert.Same(host, host.ScriptEnv!.RawGet("self"));
        Assert.Null(host.Vm.Globals["self"]);
        // Running Launch is not enough: this script never calls OnLuaInitialization, so the host
        // stays uninitialized.
        Assert.False(host.Initialization);
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void A_failing_Launch_leaves_the_host_uninitialized_with_the_error_logged()
    {
        ScriptHostSetup.WritePackage(Code("function LaunchUpdate() ticks = (ticks or 0) + 1 end\nerror('boom')"));

        var host = ScriptHostSetup.Start();
        Frames.Step(5);

        Assert.False(host.Initialization);
        Assert.Contains(_setup.Errors, e => e.Contains("Launch:2: boom", StringComparison.Ordinal));
        Assert.Equal(-1L, Number(host, "ticks"));
    }

    [Fact]
    public void Nothing_runs_per_frame_until_the_scripts_call_OnLuaInitialization()
    {
        ScriptHostSetup.WritePackage(Code("""
            function LaunchStart() started = true end
            function LaunchUpdate() updates = (updates or 0) + 1 end
            function LaunchLateUpdate() lates = (lates or 0) + 1 end
            """));
        var host = ScriptHostSetup.Start();
        int fired = 0;
        // The tick registers itself on construction, so its reference can be discarded. It is due
        // after one frame, yet must wait for initialization as the Launch functions do.
        _ = new FrameTick(1, () => fired++);

        Frames.Step(5);
        Assert.Equal(0, fired);
        Assert.Equal(-1L, Number(host, "updates"));
        Assert.Equal(-1L, Number(host, "lates"));
        Assert.Null(host.Vm.Globals["started"]);

        // LaunchStart runs inside this call, so its effect is visible before the next frame.
        host.OnLuaInitialization();
        Assert.Equal(true, host.Vm.Globals["started"]);
        Assert.False(GameUtils.HaveBundle);
        Frames.Step(3);

        Assert.True(host.Initialization);
        // Three frames have passed but the tick fired once: it does not repeat.
        Assert.Equal(1, fired);
        Assert.Equal(3L, Number(host, "updates"));
        Assert.Equal(3L, Number(host, "lates"));
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void A_module_first_required_after_initialization_is_not_found()
    {
        // Early is required before initialization and Late is not, which is the only difference
        // between them.
        ScriptHostSetup.WritePackage(Code("""
            local early = require('Early')
            function LaunchUpdate() end
            function LaunchLateUpdate() end
            CS.TotalManager.GetInstance():OnLuaInitialization()
            """, ("Early", "return 1"), ("Late", "return 2")));
        var host = ScriptHostSetup.Start();
        Assert.True(host.Initialization);

        // pcall turns the failed require into ordinary return values. Early still answers 1
        // because Lua keeps loaded modules and does not read them again.
        var r = host.Vm.DoString("local ok, e = pcall(require, 'Late') return ok, e, require('Early')");

        Assert.Equal(false, r[0]);
        Assert.Contains("module 'Late' not found", (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal(1L, r[2]);
        // After initialization the byte reader gives null for a packaged module and a
        // configuration name alike; it does not throw.
        Assert.Null(GameUtils.ReadAllBytesByBundle("Late"));
        Assert.Null(GameUtils.ReadAllBytesByBundle("Config/Anything"));
    }

    [Fact]
    public void A_missing_LaunchUpdate_is_logged_once_per_frame_and_the_loop_goes_on()
    {
        // LaunchUpdate is left out on purpose, while LaunchLateUpdate counts the frames that get
        // past the failure.
        ScriptHostSetup.WritePackage(Code("""
            function LaunchLateUpdate() lates = (lates or 0) + 1 end
            CS.TotalManager.GetInstance():OnLuaInitialization()
            """));
        var host = ScriptHostSetup.Start();
        int fired = 0;
        _ = new FrameTick(2, () => fired++);
        // Drops whatever was logged during start, so the counts below cover exactly three frames.
        _setup.Logs.Clear();

        Frames.Step(3);

        Assert.Equal(3, _setup.Errors.Count(e => e.StartsWith("TotalManager.Update: ", StringComparison.Ordinal) && e.Contains("LaunchUpdate", StringComparison.Ordinal)));
        // The total equals the filtered count, so nothing besides the missing function was logged.
        Assert.Equal(3, _setup.Errors.Count());
        Assert.Equal(3L, Number(host, "lates"));
        // The two-frame tick still fires, so a failed update does not stop the rest of the frame's
        // work.
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_runaway_update_and_an_allocation_bomb_end_in_logged_errors_and_the_client_runs_on()
    {
        var settings = Path.Combine(FrameworkState.Root, "limits.json");
        File.WriteAllText(settings, "{\"resObscur\":\"\",\"bundleKey\":\"" + ScriptHostSetup.Key + "\",\"scriptTimeBudgetMs\":150,\"scriptMemoryLimitMb\":64}");
        // The limits have to be loaded before the host starts, because its VM is expected to carry
        // them already.
        Assert.True(BuildSettings.Load(settings));
        // Frame 2 loops forever. Frame 3 stores strings that double in length, 1, 2, 4 and so on,
        // reaching 64 MB after about 26 doublings. The counter is raised first, so a total of 5
        // proves that frames 4 and 5 ran after both failures.
        ScriptHostSetup.WritePackage(Code("""
            frames = 0
            function LaunchUpdate()
              frames = frames + 1
              if frames == 2 then while true do end end
              if frames == 3 then local t = { 'x' } while true do t[#t + 1] = t[#t] .. t[#t] end end
            end
            function LaunchLateUpdate() end
            CS.TotalManager.GetInstance():OnLuaInitialization()
            """));
        var host = ScriptHostSetup.Start();
        Assert.Equal(TimeSpan.FromMilliseconds(150), host.Vm.Limits.CallTimeBudget);
        _setup.Logs.Clear();

        Frames.Step(5);

        var errors = _setup.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("script call exceeded its time budget of 150 ms", errors[0], StringComparison.Ordinal);
        // Either wording is accepted, since the failure may surface as Lua's own memory error or
        // as the host's limit message.
        Assert.True(errors[1].Contains("not enough memory", StringComparison.Ordinal) || errors[1].Contains("script memory limit", StringComparison.Ordinal), errors[1]);
        Assert.Equal(5L, Number(host, "frames"));
        // The table was local to the failed call, so a collection can free it and usage must fall
        // back under the limit.
        host.Vm.CollectGarbage();
        Assert.InRange(host.Vm.MemoryUsed, 1, 64L * 1024 * 1024);
    }

    [Fact]
    public void The_time_budget_is_off_in_debug_builds()
    {
        // The flag is static, so the finally block turns it off again for other tests.
        ProjectSetting.Debugging = true;
        try
        {
            // A zero time span means no budget. The memory limit is checked on the next line
            // because debugging does not lift it.
            Assert.Equal(TimeSpan.Zero, TotalManager.ScriptLimits().CallTimeBudget);
            Assert.Equal(TotalManager.DefaultScriptMemoryLimitMb * 1024L * 1024, TotalManager.ScriptLimits().MemoryLimit);
        }
        finally { ProjectSetting.Debugging = false; }
        Assert.Equal(TimeSpan.FromMilliseconds(TotalManager.DefaultScriptTimeBudgetMs), TotalManager.ScriptLimits().CallTimeBudget);
    }

    [Fact]
    public void A_script_error_in_LaunchUpdate_is_logged_with_its_traceback_each_frame()
    {
        // The counter goes up before the error is raised, so the numbered messages show that each
        // frame makes a new call after the last one failed.
        ScriptHostSetup.WritePackage(Code("""
            function LaunchUpdate() n = (n or 0) + 1 error('update failed ' .. n) end
            function LaunchLateUpdate() end
            CS.TotalManager.GetInstance():OnLuaInitialization()
            """));
        var host = ScriptHostSetup.Start();
        _setup.Logs.Clear();

        Frames.Step(2);

        var errors = _setup.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("update failed 1", errors[0], StringComparison.Ordinal);
        Assert.Contains("update failed 2", errors[1], StringComparison.Ordinal);
        Assert.Equal(2L, Number(host, "n"));
    }

    [Fact]
    public void Pause_and_resume_reach_LaunchCommand_with_a_boolean_and_move_the_reminders()
    {
        // Each command is stored as name, Lua type and text, because tostring alone could not tell
        // the boolean true from the string 'true'.
        ScriptHostSetup.WritePackage(Code("""
            commands = {}
            function LaunchUpdate() end
            function LaunchLateUpdate() end
            function LaunchCommand(name, arg) commands[#commands + 1] = name .. ':' .. type(arg) .. ':' .. tostring(arg) end
            CS.TotalManager.GetInstance():OnLuaInitialization()
            """));
        var host = ScriptHostSetup.Start();
        // Pins the clock to 10:00 so that a reminder for 20:30 still lies ahead, whatever the time
        // of the test run.
        TotalManager.LocalNow = () => new DateTime(2026, 12, 21, 10, 0, 0, DateTimeKind.Local);
        host.AddNotificationMessage(7, -1, "20:30", "t", "c");
        // Starting the host and adding the reminder already touch the SDK, so the list is emptied
        // and the cancel count taken as a baseline.
        _setup.Sdk.Scheduled.Clear();
        int cleans = _setup.Sdk.Cleans;

        // Pausing and resuming each cancel once and schedule again. One entry after both shows
        // that the second round replaces the first and does not add to it.
        Engine.SetPaused(true);
        Assert.Equal(cleans + 1, _setup.Sdk.Cleans);
        Assert.Single(_setup.Sdk.Scheduled);
        Engine.SetPaused(false);
        Assert.Equal(cleans + 2, _setup.Sdk.Cleans);
        Assert.Single(_setup.Sdk.Scheduled);

        var commands = (ScriptTable)host.Vm.Globals["commands"]!;
        Assert.Equal(2, commands.Length);
        Assert.Equal("ApplicationPause:boolean:true", commands.Get(1L));
        Assert.Equal("ApplicationPause:boolean:false", commands.Get(2L));
    }

    [Fact]
    public void Quitting_schedules_the_reminders_and_destruction_closes_the_game_server_client()
    {
        ScriptHostSetup.WritePackage(Code("function LaunchUpdate() end function LaunchLateUpdate() end CS.TotalManager.GetInstance():OnLuaInitialization()"));
        var host = ScriptHostSetup.Start();
        host.AddNotificationMessage(1, 3, "8:05", "t", "c");
        // Emptied so that the single entry found below can only come from quitting.
        _setup.Sdk.Scheduled.Clear();

        Engine.Quit();
        Assert.Single(_setup.Sdk.Scheduled);

        var socket = ClientSocket.GetInstance();
        // The client is used before the manager is destroyed; the same reference is then queried,
        // and must answer 0 once the destruction has closed it.
        socket.Send(5, 100, [1, 2, 3]);
        EngineObject.DestroyImmediate(host.GameObject);
        Assert.Equal(0L, socket.ReconnectionRevise(0));
    }

    [Fact]
    public void GetInstance_after_the_manager_was_destroyed_makes_a_new_one()
    {
        var first = TotalManager.GetInstance();
        Assert.Same(first, TotalManager.GetInstance());
        // A destroyed engine object is still a non-null C# reference, so a plain null test on a
        // cached instance would hand back the dead manager.
        EngineObject.DestroyImmediate(first.GameObject);

        var second = TotalManager.GetInstance();

        Assert.NotSame(first, second);
        Assert.Equal("TotalManager", second.GameObject!.Name);
    }

    [Fact]
    public void A_scene_marker_calls_SceneStart_and_removes_itself()
    {
        // SceneStart counts its calls; two frames with a count of 1 show that the marker acts
        // once.
        ScriptHostSetup.WritePackage(Code("function SceneStart() scenes = (scenes or 0) + 1 end function LaunchUpdate() end function LaunchLateUpdate() end CS.TotalManager.GetInstance():OnLuaInitialization()"));
        var host = ScriptHostSetup.Start();
        var scene = new GameObject("Scene");
        scene.AddComponent<SceneBehaviour>();

        Frames.Step(2);

        Assert.Equal(1L, Number(host, "scenes"));
        // Only the marker component goes; its game object is still there to be queried.
        Assert.Null(scene.GetComponent<SceneBehaviour>());
    }

    [Fact]
    public void A_scene_marker_without_SceneStart_fails_and_stays()
    {
        ScriptHostSetup.WritePackage(Code("function LaunchUpdate() end function LaunchLateUpdate() end CS.TotalManager.GetInstance():OnLuaInitialization()"));
        ScriptHostSetup.Start();
        var scene = new GameObject("Scene");
        scene.AddComponent<SceneBehaviour>();

        // With no SceneStart to call, the marker's work fails and its removal is not reached, so
        // the component is still present and the error names the function.
        Frames.Step(2);

        Assert.NotNull(scene.GetComponent<SceneBehaviour>());
        Assert.Contains(_setup.Errors, e => e.Contains("SceneStart", StringComparison.Ordinal));
    }
}
