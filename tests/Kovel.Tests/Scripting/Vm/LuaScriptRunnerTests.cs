/*
 * Runs Lua scripts through LuaScriptRunner and checks the exit code and the text left on the two
 * writers. Each test gets its own temporary folder, which Run fills with module files and main.lua
 * before it starts the runner there; Dispose deletes the folder. The constructor resets the engine
 * because scripts step it and print its frame count, which is static state.
 */
using Kovel.Scripting;

namespace Kovel.Tests.Scripting.Vm;

public sealed class LuaScriptRunnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luarun").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public LuaScriptRunnerTests() => Engine.Reset();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private int Run(string main, params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(_dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        File.WriteAllText(Path.Combine(_dir, "main.lua"), main);
        return new LuaScriptRunner(_out, _err).AddNativeModule("tiny", TinyModule.Register).Run(Path.Combine(_dir, "main.lua"));
    }

    [Fact]
    public void Script_that_returns_normally_exits_0_and_its_prints_reach_the_output()
    {
        // The dotted name lib.util resolves to lib/util.lua beside main.lua. Three engine steps
        // give frame count 3, and print joins its arguments with tabs.
        int code = Run("""
            local util = require 'lib.util'
            local tiny = require 'tiny'
            local go = CS.Kovel.GameObject('probe')
            for i = 1, 3 do CS.Kovel.Engine.Step(1 / 30) end
            print(util.greet(tiny.upper('ok')), CS.Kovel.Time.FrameCount, go.Name)
            """, ("lib/util.lua", "return { greet = function(s) return 'hi ' .. s end }"));

        Assert.Equal("", _err.ToString());
        Assert.Equal(0, code);
        Assert.Equal("hi OK\t3\tprobe", _out.ToString().Trim());
    }

    [Fact]
    public void Script_error_exits_1_with_message_and_traceback()
    {
        int code = Run("print('before')\nlocal m = require 'fails'\nm.go()", ("fails.lua", "return { go = function() error('bad state') end }"));

        Assert.Equal(1, code);
        Assert.Equal("before", _out.ToString().Trim());
        var err = _err.ToString();
        Assert.StartsWith("fails:1: bad state", err);
        Assert.Contains("stack traceback:", err);
        Assert.Contains("main.lua:3: in main chunk", err);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Module_names_cannot_leave_the_script_folder(string name)
    {
        // outside.lua exists one level above the scripts folder, so for ../outside a null result
        // means the name was refused, not that the file was absent.
        var scripts = Directory.CreateDirectory(Path.Combine(_dir, "scripts")).FullName;
        File.WriteAllText(Path.Combine(_dir, "outside.lua"), "return 1");
        Assert.Null(LuaScriptRunner.ReadModule(scripts, name));
    }

    [Fact]
    public void Missing_file_exits_1_with_a_clear_message()
    {
        int code = new LuaScriptRunner(_out, _err).Run(Path.Combine(_dir, "absent.lua"));
        Assert.Equal(1, code);
        Assert.StartsWith("LuaScriptRunner.Run: cannot read", _err.ToString());
    }
}
