/*
 * Checks how far a Lua script can reach into .NET through the CS table when its VM is built from
 * VexaGen.Config. Refused types and members must raise a script error that names them, permitted
 * system types must work normally, and the configuration must give matching answers when it is
 * asked directly with RefusalOf. xUnit creates a new instance for each test case, so every case
 * starts with a fresh VM and ends by disposing it.
 */
using Kovel.Scripting;

namespace Vandoria.Tests.Script;

public sealed class ScriptSandboxTests : IDisposable
{
    private readonly LuaVm _vm = new(VexaGen.Config);

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Each row pairs a script with a fragment of the expected message; rows that stop at "not
    /// available to scripts" leave the reason unchecked. Rows such as the Socket one only index the
    /// type and call nothing, so the lookup itself has to fail.
    /// </summary>
    [Theory]
    [InlineData("CS.System.Diagnostics.Process.Start('sh', '-c true')", "System.Diagnostics.Process is not available to scripts: the namespace System.Diagnostics is refused")]
    [InlineData("return CS.System.IO.File.ReadAllText('/etc/hostname')", "System.IO.File is not available to scripts: the namespace System.IO is refused")]
    [InlineData("CS.System.Environment.Exit(3)", "System.Environment is not available to scripts: the type is refused")]
    [InlineData("return CS.System.Environment.GetEnvironmentVariable('HOME')", "System.Environment is not available to scripts")]
    [InlineData("return CS.System.Runtime.InteropServices.Marshal.AllocHGlobal(16)", "System.Runtime.InteropServices.Marshal is not available to scripts: the namespace System.Runtime is refused")]
    [InlineData("return CS.System.Reflection.Assembly.LoadFrom('evil.dll')", "System.Reflection.Assembly is not available to scripts: the namespace System.Reflection is refused")]
    [InlineData("return CS.System.Reflection.Emit.AssemblyBuilder", "System.Reflection.Emit.AssemblyBuilder is not available to scripts")]
    [InlineData("return CS.System.Net.Sockets.Socket", "System.Net.Sockets.Socket is not available to scripts")]
    [InlineData("return CS.System.Threading.Thread", "System.Threading.Thread is not available to scripts")]
    [InlineData("return CS.System.AppDomain.CurrentDomain", "System.AppDomain is not available to scripts")]
    [InlineData("return CS.KeraLua.Lua", "KeraLua.Lua is not available to scripts")]
    [InlineData("return CS.Kovel.Scripting.LuaVm", "Kovel.Scripting.LuaVm is not available to scripts")]
    [InlineData("return CS.BuildSettings.GetSecret('bundleKey')", "BuildSettings is not available to scripts: the type is refused")]
    [InlineData("CS.BuildSettings.SetStatic('AssetDataPath.IsLog', 'true')", "BuildSettings is not available to scripts")]
    // Reflection reached through an object: the runtime's type object answers nothing.
    [InlineData("return CS.System.Text.StringBuilder():GetType():GetMethod('Append')", "System.RuntimeType is not available to scripts: it is a System.Reflection.TypeInfo, which is refused")]
    [InlineData("return CS.System.Action.CreateDelegate", "System.Delegate.CreateDelegate is not available to scripts: the member is refused")]
    public void The_runtimes_dangerous_surface_fails_with_an_error_naming_it(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _vm.DoString(code, "Launch"));
        // The prefix is the chunk name given to DoString plus the line number, which is 1 because
        // each row is a one-line script.
        Assert.StartsWith("Launch:1: ", e.LuaMessage);
        Assert.Contains(message, e.LuaMessage);
        // A refusal must leave the VM usable. Lua integers reach C# as long, hence 2L.
        Assert.Equal(new object?[] { 2L }, _vm.DoString("return 1 + 1"));
    }

    [Fact]
    public void The_system_types_the_record_names_stay_reachable()
    {
        // File and directory objects reach the folders scripts may use: the data folder is one.
        string folder = Kovel.Application.PersistentDataPath;
        // The folder has to exist before the script runs, because dir.Exists is expected to be
        // true; the random file name makes file.Exists false.
        Directory.CreateDirectory(folder);
        // Backslashes become forward slashes because a backslash starts an escape inside a quoted
        // Lua string.
        var r = _vm.DoString($$"""
            local dir = CS.System.IO.DirectoryInfo('{{folder.Replace("\\", "/")}}')
            local file = CS.System.IO.FileInfo('{{Path.Combine(folder, "missing-" + Guid.NewGuid().ToString("N")).Replace("\\", "/")}}')
            local sb = CS.System.Text.StringBuilder('ab')
            sb:Append('c')
            return dir.Exists, file.Exists, sb:ToString(), CS.System.DateTime(2020, 1, 2).Day, CS.System.Numerics.Vector2(1, 2).Y,
              CS.AssetDataPath.GetLaunchVariable('HOME'), tostring(CS.System.Text.StringBuilder():GetType())
            """);
        // Day comes back as a long and the float Y as a double. HOME yields null rather than an
        // error, and a type object may still be turned into text.
        Assert.Equal(new object?[] { true, false, "abc", 2L, 2.0, null, "System.Text.StringBuilder" }, r);
    }

    [Fact]
    public void The_record_lists_the_refused_namespaces_on_the_configuration()
    {
        foreach (var ns in new[] { "System.Diagnostics", "System.Reflection", "System.Runtime", "System.IO", "System.Net", "KeraLua" })
        {
            // The name must be in the record's own list and also in the configuration that VMs are
            // built with.
            Assert.Contains(ns, VexaGen.RefusedNamespaces);
            Assert.Contains(ns, VexaGen.Config.RefusedNamespaces);
        }
        // Null means permitted: FileInfo passes although its namespace System.IO is refused, while
        // FileStream from the same namespace does not.
        Assert.Null(VexaGen.Config.RefusalOf(typeof(FileInfo)));
        Assert.Null(VexaGen.Config.RefusalOf(typeof(GameUtils)));
        Assert.NotNull(VexaGen.Config.RefusalOf(typeof(FileStream)));
        // A generic type is refused when its type argument is refused.
        Assert.NotNull(VexaGen.Config.RefusalOf(typeof(List<System.Diagnostics.Process>)));
    }

    [Fact]
    public void Launch_variables_are_the_only_environment_scripts_read()
    {
        // Environment variables belong to the whole process, so the finally block clears this one
        // for later tests.
        Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", "erin");
        try
        {
            Assert.Equal("erin", _vm.DoString("return CS.AssetDataPath.GetLaunchVariable('VANDORIA_SAMPLE_USER')")[0]);
            // PATH is normally set, so null shows that the lookup filters by name.
            Assert.Null(AssetDataPath.GetLaunchVariable("PATH"));
        }
        finally { Environment.SetEnvironmentVariable("VANDORIA_SAMPLE_USER", null); }
    }
}
