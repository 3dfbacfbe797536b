namespace Kovel.Scripting;

/// <summary>
/// Runs one Lua file in a VM set up like the game's (native modules, the <c>CS</c> binding, the engine
/// reachable for stepping frames) for script developers and CI: what the script prints goes to the
/// output writer; the exit code is 0 when the chunk returns normally and 1, with the message and the
/// traceback on the error writer, when it raises. <c>require</c> finds modules beside the file.
/// </summary>
public sealed class LuaScriptRunner
{
    private readonly List<(string Name, Action<KeraLua.Lua> Register)> _nativeModules = new();

    public LuaScriptRunner(TextWriter output, TextWriter error)
    {
        Output = output;
        Error = error;
    }

    public TextWriter Output { get; }

    public TextWriter Error { get; }

    /// <summary>Binding configuration of the VM; the shared default unless set.</summary>
    public LuaBindingConfig Config { get; set; } = LuaBindingConfig.Default;

    /// <summary>Adds a native module; modules register in the order added.</summary>
    public LuaScriptRunner AddNativeModule(string name, Action<KeraLua.Lua> register)
    {
        _nativeModules.Add((name, register));
        return this;
    }

    /// <summary>Runs <paramref name="path"/>; returns the process exit code.</summary>
    public int Run(string path)
    {
        string full;
        byte[] code;
        try
        {
            full = Path.GetFullPath(path);
            code = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error.WriteLine($"LuaScriptRunner.Run: cannot read '{path}': {e.Message}");
            return 1;
        }
        var folder = Path.GetDirectoryName(full)!;
        // A script run from a folder may use the files beside it, besides the data folder and the package.
        using var vm = new LuaVm(Config)
        {
            Output = Output,
            Files = new ScriptFiles(() => [folder, Application.PersistentDataPath, Application.StreamingAssetsPath]),
        };
        var housekeeping = new LuaHousekeepingSystem(vm);
        Engine.AddSystem(housekeeping);
        try
        {
            foreach (var (name, register) in _nativeModules) vm.RegisterNativeModule(name, register);
            vm.ModuleLoader = name => ReadModule(folder, name);
            vm.DoChunk(code, Path.GetFileName(full));
            Output.Flush();
            return 0;
        }
        catch (LuaScriptException e)
        {
            Output.Flush();
            Error.WriteLine(e.Message);
            return 1;
        }
        catch (InvalidOperationException e)
        {
            Output.Flush();
            Error.WriteLine("LuaScriptRunner.Run: " + e.Message);
            return 1;
        }
        finally
        {
            Engine.RemoveSystem(housekeeping);
        }
    }

    /// <summary>"a.b" is a/b.lua (or a/b/init.lua) under the script's folder; names cannot leave it.</summary>
    internal static byte[]? ReadModule(string folder, string name)
    {
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\') || Path.IsPathRooted(name)) return null;
        var relative = name.Replace('.', '/');
        foreach (var candidate in new[] { relative + ".lua", relative + "/init.lua" })
        {
            var file = Path.GetFullPath(Path.Combine(folder, candidate));
            if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        return null;
    }
}
