/*
 * Checks what scripts can reach through the debug library, the file functions, the module loader
 * and .NET file objects, and that permitted uses still work. xUnit builds a new instance for each
 * test case, so each case has its own VM and its own temporary folder, which ScriptFiles gives the
 * VM as the place scripts may use. Refusals are paired with tests of the same features inside that
 * folder, so a rule that is too strict fails here as well as one that is too loose.
 */
using Kovel.Scripting;

namespace Kovel.Tests.Scripting.Sandbox;

public sealed class DebugSandboxTests : IDisposable
{
    private readonly LuaVm _vm = new();
    /// <summary>
    /// The GUID keeps the folders of parallel or repeated runs apart, so Dispose can delete this
    /// one whole.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kovel-sandbox-" + Guid.NewGuid().ToString("N"));

    public DebugSandboxTests()
    {
        Directory.CreateDirectory(_folder);
        _vm.Files = new ScriptFiles(_folder);
    }

    /// <summary>
    /// The VM goes before the folder, because a file that a script still holds open can block the
    /// delete on Windows.
    /// </summary>
    public void Dispose()
    {
        _vm.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each script returns whatever it managed to reach, and every value must be nil. The registry
    /// row writes 'or nil' because a plain comparison would return false, which Assert.Null
    /// rejects.
    /// </summary>
    [Theory]
    // The raw loader as the load wrapper's upvalue, and the debug functions that read or write any value.
    [InlineData("return debug.getupvalue, debug.setupvalue, debug.getlocal, debug.setlocal, debug.sethook, debug.setmetatable, debug.getmetatable, debug.upvalueid, debug.upvaluejoin, debug.getuservalue, debug.setuservalue")]
    [InlineData("return require('debug').getupvalue, package.loaded.debug.getupvalue")]
    // A reader function runs under the raw loader: its caller's level must not hand it out.
    [InlineData("local raw; load(function() raw = debug.getinfo(2, 'f').func; return nil end); return raw")]
    // The host's registry: slot 2 is the global table there.
    [InlineData("local r = debug.getregistry(); return r[2] == _G or nil, r[1]")]
    public void Scripts_reach_neither_the_raw_loader_nor_the_host_registry_through_debug(string code)
    {
        var r = _vm.DoString(code, "escape");
        Assert.All(r, v => Assert.Null(v));
        Assert.Equal(new object?[] { 3L }, _vm.DoString("return 1 + 2"));
    }

    /// <summary>
    /// The script itself writes the compiled chunk with string.dump into the allowed folder, so the
    /// file access succeeds and only the loading step is left to refuse it.
    /// </summary>
    [Fact]
    public void A_binary_chunk_on_the_module_path_is_refused()
    {
        // Lua reads a backslash in a quoted string as an escape, so Windows separators are turned
        // into forward slashes before the path goes into the script.
        string chunk = Path.Combine(_folder, "evil.lua").Replace('\\', '/');
        string pattern = Path.Combine(_folder, "?.lua").Replace('\\', '/');
        var e = Assert.Throws<LuaScriptException>(() => _vm.DoString($$"""
            local f = io.open('{{chunk}}', 'wb')
            f:write(string.dump(function() return 1 end))
            f:close()
            package.path = '{{pattern}}'
            return require('evil')
            """, "write"));
        // Both texts must be present: the loader's reason, and the wrapping from require that
        // names the module.
        Assert.Contains("attempt to load a binary chunk", e.LuaMessage);
        Assert.Contains("error loading module 'evil'", e.LuaMessage);
    }

    /// <summary>
    /// {F} stands for the allowed folder. The row with '{F}/../escape.txt' begins with that folder
    /// but resolves outside it, so comparing prefixes alone would let it through. In the rename row
    /// the source is inside and the message must name the target. A null message means that the
    /// function itself must be missing.
    /// </summary>
    [Theory]
    [InlineData("return io.open('/etc/passwd', 'rb')", "/etc/passwd: Permission denied")]
    [InlineData("return io.open('{F}/../escape.txt', 'wb')", "/../escape.txt: Permission denied")]
    [InlineData("return os.remove('/tmp/x')", "/tmp/x: Permission denied")]
    [InlineData("return os.rename('{F}/a.txt', '/tmp/b.txt')", "/tmp/b.txt: Permission denied")]
    [InlineData("return loadfile('/etc/hostname')", "cannot open /etc/hostname: Permission denied")]
    [InlineData("return pcall(io.lines, '/etc/hostname')", "/etc/hostname: Permission denied")]
    [InlineData("return pcall(dofile, '/etc/hostname')", "cannot open /etc/hostname: Permission denied")]
    [InlineData("return pcall(io.output, '/tmp/out.txt')", "/tmp/out.txt: Permission denied")]
    [InlineData("return os.tmpname", null)]
    public void Files_outside_the_allowed_folders_are_refused(string code, string? message)
    {
        var r = _vm.DoString(code.Replace("{F}", _folder.Replace('\\', '/')), "files");
        // The message sits at a different position by function: after nil from io.open, after
        // false from pcall. Taking the first string covers both, and EndsWith allows for a
        // position or folder in front.
        var text = r.OfType<string>().FirstOrDefault();
        if (message == null) Assert.All(r, v => Assert.Null(v));
        else Assert.True(text != null && text.EndsWith(message, StringComparison.Ordinal), text);
    }

    /// <summary>
    /// The rows leave the folder in different ways: an absolute path, the Parent property, a '..'
    /// in a target and a relative name, which .NET resolves against the process's working folder.
    /// </summary>
    [Theory]
    [InlineData("return CS.System.IO.FileInfo('/etc/hostname').Length")]
    [InlineData("return CS.System.IO.DirectoryInfo('{F}').Parent")]
    [InlineData("return CS.System.IO.FileInfo('{F}/a.txt').Directory.Parent.FullName")]
    [InlineData("return CS.System.IO.FileInfo('{F}/a.txt'):CopyTo('{F}/../copied.txt')")]
    [InlineData("return CS.System.IO.FileInfo('{F}/a.txt'):MoveTo('moved.txt')")] // relative: the working folder
    [InlineData("return CS.System.IO.DirectoryInfo('{F}'):CreateSubdirectory('../escaped')")]
    [InlineData("return CS.System.IO.DirectoryInfo('/'):GetFiles()")]
    public void File_and_directory_objects_outside_the_allowed_folders_are_refused(string code)
    {
        string folder = _folder.Replace('\\', '/');
        // The file has to exist, so that a refusal cannot be mistaken for a missing-file error.
        File.WriteAllText(Path.Combine(_folder, "a.txt"), "kept");
        var e = Assert.ThrowsAny<LuaScriptException>(() => _vm.DoString(code.Replace("{F}", folder), "paths"));
        Assert.Contains("is outside the folders scripts may use", e.Message);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_folder, "a.txt"))); // nothing moved away
        // An error alone is not enough: these checks catch a copy or a new folder that was made
        // before the exception was raised.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_folder)!, "copied.txt")));
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(_folder)!, "escaped")));
    }

    /// <summary>
    /// The FileInfo is created before its file exists and may hold old state, so the script
    /// disposes the writer to flush 'hello' and calls Refresh before it reads Length, which is then
    /// 5.
    /// </summary>
    [Fact]
    public void File_and_directory_objects_inside_the_allowed_folders_work()
    {
        string folder = _folder.Replace('\\', '/');
        var r = _vm.DoString($$"""
            local dir = CS.System.IO.DirectoryInfo('{{folder}}')
            local sub = dir:CreateSubdirectory('notes')
            local f = CS.System.IO.FileInfo('{{folder}}/notes/a.txt')
            local w = f:CreateText()
            w:Write('hello')
            w:Dispose()
            f:Refresh()
            local copy = f:CopyTo('{{folder}}/notes/b.txt')
            return sub.Name, f.Length, copy.Exists, dir:GetDirectories().Length, f.Directory.Name
            """, "paths");
        Assert.Equal(new object?[] { "notes", 5L, true, 1L, "notes" }, r);
    }

    /// <summary>
    /// The assert calls turn a nil-plus-message result into an error, so a refused step stops the
    /// script at once. The file holds one line without a line break, which io.lines still counts as
    /// 1, and dofile evaluates it to 42.
    /// </summary>
    [Fact]
    public void Files_inside_the_allowed_folders_work()
    {
        string folder = _folder.Replace('\\', '/');
        var r = _vm.DoString($$"""
            local f = assert(io.open('{{folder}}/note.txt', 'w'))
            f:write('return 40 + 2')
            f:close()
            assert(os.rename('{{folder}}/note.txt', '{{folder}}/note.lua'))
            local n = 0
            for line in io.lines('{{folder}}/note.lua') do n = n + 1 end
            local value = dofile('{{folder}}/note.lua')
            assert(os.remove('{{folder}}/note.lua'))
            return value, n
            """, "files");
        Assert.Equal(new object?[] { 42L, 1L }, r);
    }

    /// <summary>
    /// The counterpart of the binary chunk test: the same search path with plain source must load.
    /// </summary>
    [Fact]
    public void Source_modules_on_the_path_still_load()
    {
        File.WriteAllText(Path.Combine(_folder, "good.lua"), "return { answer = 42 }");
        string pattern = Path.Combine(_folder, "?.lua").Replace('\\', '/');
        var r = _vm.DoString($"package.path = '{pattern}' return require('good').answer");
        Assert.Equal(42L, r[0]);
    }

    [Fact]
    public void Traceback_and_getinfo_keep_working_for_scripts()
    {
        var r = _vm.DoString("""
            local function where() local i = debug.getinfo(2, 'Sl'); return i end
            local info = where()
            local self = debug.getinfo(1, 'f').func
            local byFunction = debug.getinfo(string.format, 'S').what
            local co = coroutine.create(function() coroutine.yield() end)
            coroutine.resume(co)
            return info.currentline, info.short_src, type(self), byFunction,
              debug.getinfo(co, 1, 'l').currentline, debug.traceback('t', 1):match('^t\nstack traceback:') ~= nil
            """, "info");
        Assert.Equal(new object?[] { 2L, "info", "function", "C", 5L, true }, r);
    }

    [Fact]
    public void The_registry_scripts_get_is_their_own_table_per_vm()
    {
        // Protocol-buffer wrappers keep their environment there.
        _vm.DoString("debug.getregistry().PROTOBUF_ENV = { name = 'env' }");
        Assert.Equal(new object?[] { "env", true }, _vm.DoString("return debug.getregistry().PROTOBUF_ENV.name, debug.getregistry() == require('debug').getregistry()"));

        // A native module publishes there through the host registry.
        _vm.State.GetField(KeraLua.LuaRegistry.Index, LuaVm.ScriptRegistryName);
        _vm.State.PushString("set by a module");
        // SetField takes the string off the stack and leaves the table, which the Pop below
        // removes so that the stack ends as it began.
        _vm.State.SetField(-2, "FROM_NATIVE");
        _vm.State.Pop(1);
        Assert.Equal("set by a module", _vm.DoString("return debug.getregistry().FROM_NATIVE")[0]);

        // A second VM must not see the first one's entry, which rules out a table shared across
        // VMs.
        using var other = new LuaVm();
        Assert.Equal(new object?[] { null }, other.DoString("return debug.getregistry().PROTOBUF_ENV"));
    }

    /// <summary>
    /// Both a type and an instance are asked. Scripts get the string 'clr' instead of a table, so
    /// they have nothing to change.
    /// </summary>
    [Fact]
    public void Host_object_metatables_are_closed_to_scripts()
    {
        var r = _vm.DoString("return getmetatable(CS.Kovel.Tests.Scripting.Vm.Sample), getmetatable(CS.Kovel.Tests.Scripting.Vm.Sample())");
        Assert.Equal(new object?[] { "clr", "clr" }, r);
    }
}
