using System.Collections.Concurrent;
using System.Security.Cryptography;
using Kovel;
using Kovel.Scripting;
using Kovel.UI;

/// <summary>
/// Script hot reload for development runs: watches Lua source folders and swaps each saved module into the
/// running VM (<see cref="LuaModuleReload"/>), keeping its table and state. The watcher thread only notes
/// paths; the reload runs on the main thread at the start of a frame, once a path has been quiet for one
/// frame (an editor that writes a file in pieces is read once, whole). Nothing of this runs unless a host
/// starts it; the desktop host does so only for --dev, never for a packaged run.
/// </summary>
public sealed class ScriptHotReload : IDisposable
{
    /// <summary>A watched folder: module names are <paramref name="ModulePrefix"/> plus the path inside it, without extension.</summary>
    public sealed record Folder(string Path, string ModulePrefix);

    private static readonly string[] Extensions = [".bytes", ".lua"];
    private readonly List<(FileSystemWatcher Watcher, Folder Folder)> _watchers = new();
    private readonly Func<LuaVm?> _vm;
    private readonly ConcurrentQueue<string> _events = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _lastDigest = new(StringComparer.Ordinal);
    private readonly List<ModuleReloadResult> _history = new();
    private int _polls;

    public ScriptHotReload(IEnumerable<Folder> folders, Func<LuaVm?> vm)
    {
        _vm = vm;
        foreach (var f in folders)
        {
            var full = System.IO.Path.GetFullPath(f.Path);
            if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"ScriptHotReload: the folder '{full}' does not exist.");
            var w = new FileSystemWatcher(full) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            w.Changed += (_, e) => Note(e.FullPath);
            w.Created += (_, e) => Note(e.FullPath);
            w.Renamed += (_, e) => Note(e.FullPath);
            w.Error += (_, e) => Log.Warning("ScriptHotReload: the watcher of " + full + " failed: " + e.GetException().Message);
            w.EnableRaisingEvents = true;
            _watchers.Add((w, f with { Path = full }));
        }
    }

    /// <summary>Every reload attempt so far, oldest first.</summary>
    public IReadOnlyList<ModuleReloadResult> History => _history;

    /// <summary>Raised on the main thread after each reload attempt.</summary>
    public event Action<ModuleReloadResult>? Reloaded;

    /// <summary>The running instance of a development run, or null.</summary>
    public static ScriptHotReload? Active { get; private set; }

    private void Note(string path)
    {
        if (!Extensions.Contains(System.IO.Path.GetExtension(path), StringComparer.OrdinalIgnoreCase)) return;
        _events.Enqueue(path);
        _signal.Release();
    }

    /// <summary>Blocks until the watcher has reported a change (or the timeout passes): tests wait on it instead of sleeping.</summary>
    public bool WaitForChange(TimeSpan timeout) => _signal.Wait(timeout);

    /// <summary>The module a path stands for, or null outside the watched folders.</summary>
    public string? ModuleOf(string path)
    {
        foreach (var (_, folder) in _watchers)
        {
            var rel = System.IO.Path.GetRelativePath(folder.Path, path);
            if (rel.StartsWith("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(rel)) continue;
            rel = rel.Replace('\\', '/');
            return folder.ModulePrefix + rel[..^System.IO.Path.GetExtension(rel).Length];
        }
        return null;
    }

    /// <summary>Main thread, once a frame: reloads each changed file that has been quiet since the last poll.</summary>
    public int Poll()
    {
        int now = ++_polls;
        while (_events.TryDequeue(out var path)) _pending[path] = now;
        if (_pending.Count == 0) return 0;
        int done = 0;
        foreach (var (path, seen) in _pending.Where(p => p.Value < now).OrderBy(p => p.Key, StringComparer.Ordinal).ToList())
        {
            _pending.Remove(path);
            if (ReloadFile(path)) done++;
        }
        return done;
    }

    private bool ReloadFile(string path)
    {
        var module = ModuleOf(path);
        if (module == null) return false;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return false; } // removed or renamed away: nothing to load
        catch (DirectoryNotFoundException) { return false; }
        catch (IOException) { _pending[path] = _polls; return false; } // still being written: try next frame
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"ScriptHotReload: {module} cannot be read: {e.Message}");
            return false;
        }
        var digest = Convert.ToHexString(SHA256.HashData(bytes));
        if (_lastDigest.TryGetValue(path, out var last) && last == digest) return false;
        var vm = _vm();
        if (vm == null) return false; // scripts not started yet; they will load this text themselves
        if (!LuaModuleReload.IsLoaded(vm, module))
        {
            Log.Info($"ScriptHotReload: {module} changed but is not loaded; nothing to reload");
            return false;
        }
        _lastDigest[path] = digest;
        var result = LuaModuleReload.Reload(vm, module, bytes);
        _history.Add(result);
        if (result.Error == null) Log.Info("ScriptHotReload: " + result);
        else Log.Warning("ScriptHotReload: " + result);
        ScriptConsole.Show(result);
        Reloaded?.Invoke(result);
        return result.Reloaded;
    }

    /// <summary>Starts watching for a development run: a persistent object polls at every frame and shows failures on screen.</summary>
    public static ScriptHotReload Start(IEnumerable<Folder> folders, Func<LuaVm?>? vm = null)
    {
        Active?.Dispose();
        var reload = new ScriptHotReload(folders, vm ?? (() => TotalManager.LiveVm));
        var go = new GameObject("ScriptHotReload");
        GameObject.KeepAcrossScenes(go);
        go.AddComponent<ScriptHotReloadDriver>().Reload = reload;
        go.AddComponent<ScriptConsole>();
        Active = reload;
        Log.Info("ScriptHotReload: watching " + string.Join(", ", folders.Select(f => f.Path)));
        return reload;
    }

    public void Dispose()
    {
        foreach (var (w, _) in _watchers) w.Dispose();
        _watchers.Clear();
        if (ReferenceEquals(Active, this)) Active = null;
    }
}

/// <summary>Polls the hot reload at every frame.</summary>
public sealed class ScriptHotReloadDriver : Behaviour
{
    public ScriptHotReload? Reload { get; set; }

    protected override void OnUpdate() => Reload?.Poll();

    protected override void OnDestroy() => Reload?.Dispose();
}

/// <summary>
/// The on-screen console of a development run: a module that failed to reload shows its error here (the old
/// module keeps running) until a later save of it reloads.
/// </summary>
public sealed class ScriptConsole : Behaviour
{
    private static readonly Dictionary<string, string> Errors = new(StringComparer.Ordinal);
    private readonly GuiStyle _style = new() { FontSize = 14, TextColor = new Color(1f, 0.45f, 0.4f, 1f), WordWrap = true, RichText = false };

    /// <summary>The errors on screen now, one line per module.</summary>
    public static IReadOnlyList<string> Lines => Errors.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Value).ToList();

    internal static void Show(ModuleReloadResult result)
    {
        if (result.Error == null) Errors.Remove(result.Module);
        else Errors[result.Module] = "Script error: " + result;
    }

    static ScriptConsole() => Engine.AddReset(Errors.Clear);

    protected override void OnGui()
    {
        if (Errors.Count == 0) return;
        int i = 0;
        foreach (var line in Lines)
            Gui.Label(new Rect(10, Screen.Height - 60 - 44 * i++, Screen.Width - 20, 44), line, _style);
    }
}
