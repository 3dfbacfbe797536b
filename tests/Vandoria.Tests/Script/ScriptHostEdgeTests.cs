/*
 * Boots the script host with Lua source written inside each test, then judges it by what the
 * scripts leave behind: Lua globals, results of DoString and the captured engine log. Started
 * packs the source as the Launch module and returns once the host's start routine has ended, so
 * Launch has already run by then. Tests that need the per-frame hooks have Launch call
 * OnLuaInitialization and then step the frames themselves.
 */
using Kovel;
using Kovel.Scripting;

namespace Vandoria.Tests.Script;

/// <summary>What scripts hand the host at its edges: nil arguments, odd hooks, repeated calls, missing modules.</summary>
public sealed class ScriptHostEdgeTests
{
    private readonly ScriptHostSetup _setup = new();

    /// <summary>
    /// Start requires a Launch module, so its source is a separate parameter; a later entry of the
    /// same name would replace it. The method also returns if Launch never calls
    /// OnLuaInitialization, because waiting stops when no routine is left.
    /// </summary>
    private static TotalManager Started(string launch, params (string Name, string Source)[] more)
    {
        var code = new Dictionary<string, string> { ["Launch"] = launch };
        foreach (var (name, source) in more) code[name] = source;
        ScriptHostSetup.WritePackage(code);
        return ScriptHostSetup.Start();
    }

    [Fact]
    public void Nil_from_the_scripts_counts_as_empty_on_the_bridge_and_the_cipher()
    {
        var host = Started("function LaunchUpdate() end function LaunchLateUpdate() end");
        var events = new List<string?>();
        SDKManager.GetInstance().Listen(events.Add);

        var r = host.Vm.DoString("""
            local m = CS.SDKManager.GetInstance()
            local api = m.MsdkApi
            api:SetDic(nil)
            api:AfSdk_Event(nil)
            m:JavaEvent(nil)
            return api:GetDic(nil), CS.GameUtils.AuthCode(nil, true, nil, 0, 0), CS.GameUtils.AuthCode(nil, false, 'k', 0, 0)
            """);

        Assert.Equal("", r[0]);
        Assert.IsType<string>(r[1]);
        Assert.Equal("", r[2]);
        // The single event comes from JavaEvent: its nil reaches the listener as an empty string,
        // not as null.
        Assert.Equal([""], events);
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void A_second_OnLuaInitialization_runs_LaunchStart_once()
    {
        // Launch asks for initialization twice and LaunchStart asks again from within, so the host
        // has to withstand re-entry as well as repetition.
        var host = Started("""
            function LaunchStart() starts = (starts or 0) + 1 CS.TotalManager.GetInstance():OnLuaInitialization() end
            function LaunchUpdate() end
            function LaunchLateUpdate() end
            local host = CS.TotalManager.GetInstance()
            host:OnLuaInitialization()
            host:OnLuaInitialization()
            """);

        Assert.True(host.Initialization);
        // Lua integers arrive as boxed long values, so the expected number must be 1L; an int
        // would not be equal.
        Assert.Equal(1L, host.Vm.Globals["starts"]);
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void Callable_tables_serve_as_hooks()
    {
        // Lua passes the called table itself as the first argument of __call, which is why the
        // LaunchCommand handler takes self before name and arg.
        var host = Started("""
            local function counter(name) return setmetatable({}, { __call = function() _G[name] = (_G[name] or 0) + 1 end }) end
            LaunchUpdate = counter('updates')
            LaunchLateUpdate = counter('lates')
            LaunchCommand = setmetatable({}, { __call = function(self, name, arg) command = name .. ':' .. tostring(arg) end })
            CS.TotalManager.GetInstance():OnLuaInitialization()
            """);

        // The counts below are exact, so neither hook may have run before Started returned.
        // Pausing calls LaunchCommand at once, without a further frame.
        Frames.Step(3);
        Engine.SetPaused(true);

        Assert.Equal(3L, host.Vm.Globals["updates"]);
        Assert.Equal(3L, host.Vm.Globals["lates"]);
        Assert.Equal("ApplicationPause:true", host.Vm.Globals["command"]);
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void A_hook_that_is_a_plain_value_is_reported_as_missing()
    {
        Started("""
            LaunchUpdate = 5
            function LaunchLateUpdate() end
            CS.TotalManager.GetInstance():OnLuaInitialization()
            """);
        // Drops what was logged during start, so the count covers just the two stepped frames,
        // with one report for each.
        _setup.Logs.Clear();

        Frames.Step(2);

        Assert.Equal(2, _setup.Errors.Count(e => e.Contains("the scripts define no LaunchUpdate", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("function LaunchLateUpdate() end")]
    [InlineData("")]
    [InlineData("function LaunchLateUpdate() error('late failed') end")]
    public void The_housekeeping_runs_whatever_LaunchLateUpdate_does(string lateHook)
    {
        var host = Started($$"""
            function LaunchUpdate() for i = 1, 50 do local c = CS.PassCertificate() end end
            {{lateHook}}
            CS.TotalManager.GetInstance():OnLuaInitialization()
            """);
        Frames.Step(20);

        // Without the tick every dropped certificate would still be held: 20 frames of 50.
        Assert.True(host.Vm.LiveObjects < 500, $"{host.Vm.LiveObjects} host objects still held");
        // A missing hook and a throwing one each log one error per frame, 20 in all; the working
        // hook logs none.
        Assert.Equal(lateHook.Length == 0 || lateHook.Contains("error", StringComparison.Ordinal) ? 20 : 0, _setup.Errors.Count());
    }

    [Fact]
    public void A_missing_module_fails_the_require_with_the_plain_NotFind_text()
    {
        // pcall keeps the failure inside Lua, so Launch itself completes and the text can be read
        // from a global.
        var host = Started("""
            ok, message = pcall(require, 'Nowhere/X')
            """);

        Assert.Equal(false, host.Vm.Globals["ok"]);
        var message = (string)host.Vm.Globals["message"]!;
        Assert.Contains("NotFind: Assets/Script/Lua/Nowhere/X.bytes", message, StringComparison.Ordinal);
        Assert.DoesNotContain("FileNotFoundException", message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_wav_header_pieces_of_the_first_call_are_kept_for_the_scripts()
    {
        var host = Started("");
        // The first GetWav call fills the static Wav and the second leaves it alone, so the rate
        // at offset 16 stays 8000. The pieces leave out the two length fields of a WAV header,
        // which follow "RIFF" and "data" and vary with the clip.
        var r = host.Vm.DoString("""
            local before = CS.GameUtils.Wav
            CS.GameUtils.GetWav({ 0, 0, 0, 0 }, 8000, 8000)
            CS.GameUtils.GetWav({ 0, 0 }, 16000, 16000)
            local wav = CS.GameUtils.Wav
            return before == nil, wav.Length
            """);

        Assert.Equal(true, r[0]);
        Assert.Equal(2L, r[1]);
        var wav = (byte[][])typeof(GameUtils).GetField("Wav")!.GetValue(null)!;
        Assert.Equal("RIFF"u8.ToArray(), wav[0]);
        Assert.Equal(32, wav[1].Length);
        Assert.Equal("WAVEfmt "u8.ToArray(), wav[1][..8]);
        Assert.Equal("data"u8.ToArray(), wav[1][28..]);
        Assert.Equal(8000, BitConverter.ToInt32(wav[1], 16));
    }
}
