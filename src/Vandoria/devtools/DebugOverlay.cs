using System.Globalization;
using System.Text;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Kovel.Scripting;
using Kovel.UI;

/// <summary>
/// The runtime debugger overlay: open bundles with their reference counts and owners (a bundle no owner holds
/// is marked as a leak), the background download's queues, frame time by phase, draw calls, Lua memory and a
/// scrolling, filtered log console, all in immediate-mode labels. The toggle key (F1 unless the build setting
/// "debugOverlayKey" names another) shows and hides it; "debugOverlay" is "hidden" (default), "shown" or
/// "off" (not installed). Hidden, its component is disabled and phase timing is off: the frame pays one
/// key test and the log console one ring-buffer write per message. The desktop host leaves it off in a
/// packaged run unless the build settings ask for it.
/// </summary>
public sealed class DebugOverlay : Behaviour
{
    public const string ObjectName = "DebugOverlay";
    private const int ConsoleLines = 22;

    /// <summary>The installed overlay, or null.</summary>
    public static DebugOverlay? Instance { get; private set; }

    /// <summary>Where the overlay finds the script VM (the running game's by default).</summary>
    public static Func<LuaVm?> VmSource { get; set; } = static () => TotalManager.LiveVm;

    public KeyCode ToggleKey { get; internal set; } = KeyCode.F1;

    /// <summary>Labels queued in the last GUI pass (0 while hidden).</summary>
    public int LabelsLastFrame { get; private set; }

    /// <summary>The texts of the four panels as last drawn: frame, bundles, downloads, console.</summary>
    public IReadOnlyList<string> Texts => [_frameText, _bundleText, _downloadText, _consoleText];

    /// <summary>The numbers on screen now (refreshed four times a second while shown).</summary>
    public DebugSnapshot? Shown { get; private set; }

    public DebugLogConsole Console { get; } = new();

    /// <summary>Seconds between refreshes of the numbers (readable, and the text meshes are rebuilt only then).</summary>
    public double RefreshSeconds { get; set; } = 0.25;

    private readonly GuiStyle _panel = new() { FontSize = 13, TextColor = new Color(1f, 0.95f, 0.6f, 1f), RichText = false };
    private readonly GuiStyle _console = new() { FontSize = 13, TextColor = new Color(0.85f, 0.95f, 1f, 1f), RichText = false };
    private double _refreshAt;
    private string _frameText = "", _bundleText = "", _downloadText = "", _consoleText = "";
    private bool _typing;

    /// <summary>
    /// Installs the overlay as the build setting "debugOverlay" says, <paramref name="defaultMode"/> without it
    /// (a persistent object); null when it is "off".
    /// </summary>
    public static DebugOverlay? Install(string defaultMode = "hidden")
    {
        if (Instance != null && IsAlive(Instance)) return Instance;
        var mode = BuildSettings.GetString("debugOverlay") ?? defaultMode;
        if (mode == "off") return null;
        var key = KeyCode.F1;
        var keyName = BuildSettings.GetString("debugOverlayKey");
        if (!string.IsNullOrEmpty(keyName) && !Enum.TryParse(keyName, ignoreCase: true, out key))
        {
            Log.Warning($"DebugOverlay: debugOverlayKey '{keyName}' is no key name; F1 toggles the overlay.");
            key = KeyCode.F1;
        }
        var go = new GameObject(ObjectName);
        GameObject.KeepAcrossScenes(go);
        var overlay = go.AddComponent<DebugOverlay>();
        overlay.ToggleKey = key;
        go.AddComponent<DebugOverlayToggle>().Overlay = overlay;
        overlay.SetShown(mode == "shown");
        return overlay;
    }

    protected override void OnCreate()
    {
        Instance = this;
        Log.MessageReceived += Console.Add;
    }

    protected override void OnDestroy()
    {
        Log.MessageReceived -= Console.Add;
        FramePhaseTimes.Enabled = false;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsShown => Enabled;

    public void SetShown(bool shown)
    {
        Enabled = shown;
        FramePhaseTimes.Enabled = shown;
        _refreshAt = 0;
        if (!shown) { LabelsLastFrame = 0; _typing = false; }
    }

    protected override void OnUpdate()
    {
        // F2 cycles the level filter, F3 types a text filter (Enter or Escape ends it), Page keys and the wheel scroll.
        if (_typing)
        {
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) _typing = false;
            else if (Input.GetKeyDown(KeyCode.Backspace) && Console.TextFilter.Length > 0) Console.TextFilter = Console.TextFilter[..^1];
            else if (Input.InputString.Length > 0) Console.TextFilter += new string(Input.InputString.Where(c => !char.IsControl(c)).ToArray());
        }
        else if (Input.GetKeyDown(KeyCode.F3)) _typing = true;
        if (Input.GetKeyDown(KeyCode.F2)) Console.Level = (DebugLogLevel)(((int)Console.Level + 1) % 3);
        if (Input.GetKeyDown(KeyCode.PageUp)) Console.Scroll += ConsoleLines / 2;
        if (Input.GetKeyDown(KeyCode.PageDown)) Console.Scroll -= ConsoleLines / 2;
        if (Input.MouseScrollDelta.Y != 0) Console.Scroll += (int)MathF.Round(Input.MouseScrollDelta.Y * 3);
    }

    protected override void OnGui()
    {
        double now = Time.RealTimeSinceStartup;
        if (now >= _refreshAt)
        {
            _refreshAt = now + RefreshSeconds;
            Refresh();
        }
        float half = Screen.Width / 2f;
        Gui.Label(new Rect(10, 8, half - 20, 80), _frameText, _panel);
        Gui.Label(new Rect(10, 96, half - 20, Screen.Height * 0.5f), _bundleText, _panel);
        Gui.Label(new Rect(10, 104 + Screen.Height * 0.5f, half - 20, Screen.Height * 0.5f - 112), _downloadText, _panel);
        Gui.Label(new Rect(half, 8, half - 10, Screen.Height - 16), _consoleText, _console);
        LabelsLastFrame = 4;
    }

    private void Refresh()
    {
        var s = Shown = DebugSnapshot.Take(VmSource());
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"Frame {s.FrameMilliseconds:0.00} ms (phases in ms below)   draw calls {s.DrawCalls}   triangles {s.Triangles}   Lua {s.LuaBytes / 1024.0:0.0} KB\n");
        for (int i = 0; i < s.Phases.Count; i++)
        {
            var (phase, ms) = s.Phases[i];
            b.Append(CultureInfo.InvariantCulture, $"{(i % 5 == 0 ? "  " : "   ")}{phase} {ms:0.000}");
            if (i % 5 == 4 || i == s.Phases.Count - 1) b.Append('\n');
        }
        _frameText = b.ToString();

        b.Clear();
        b.Append(CultureInfo.InvariantCulture, $"Bundles open: {s.Bundles.Count}, {s.Bundles.Count(r => r.Leak)} held by no owner\n");
        foreach (var r in s.Bundles)
            b.Append(CultureInfo.InvariantCulture, $"  {r.Bundle}  refs {r.References}  {(r.Leak ? "NO OWNER (leak?)" : "owners " + string.Join(", ", r.Owners))}\n");
        _bundleText = b.ToString();

        b.Clear();
        if (s.Download == null) b.Append("Background download: none\n");
        else
        {
            var d = s.Download;
            b.Append(CultureInfo.InvariantCulture, $"Background download: {d.Pending} pending, level {d.Level}, fetching {d.InFlight ?? "nothing"}\n");
            foreach (var q in d.Queues)
                b.Append(CultureInfo.InvariantCulture, $"  {q.Name,-10} {q.Files.Count,4}  {string.Join(", ", q.Files.Take(3))}{(q.Files.Count > 3 ? ", ..." : "")}\n");
        }
        _downloadText = b.ToString();

        b.Clear();
        b.Append(CultureInfo.InvariantCulture, $"Log [{Console.Level}] filter '{Console.TextFilter}'{(_typing ? "_" : "")}   F2 level, F3 filter, PgUp/PgDn scroll\n");
        foreach (var line in Console.Visible(ConsoleLines)) b.Append(line).Append('\n');
        _consoleText = b.ToString();
    }
}

/// <summary>Reads the toggle key every frame; the overlay itself stays disabled while hidden.</summary>
public sealed class DebugOverlayToggle : Behaviour
{
    public DebugOverlay? Overlay { get; set; }

    // The key is read without an event system of the game's.
    protected override void OnCreate() => InputSystem.Ensure();

    protected override void OnUpdate()
    {
        var o = Overlay;
        if (o != null && Input.GetKeyDown(o.ToggleKey)) o.SetShown(!o.IsShown);
    }
}

/// <summary>The overlay's numbers, taken from the engine, the bundle manager and the background download.</summary>
public sealed record DebugSnapshot(IReadOnlyList<DebugSnapshot.BundleRow> Bundles, DebugSnapshot.DownloadState? Download,
    IReadOnlyList<(FramePhase Phase, double Milliseconds)> Phases, double FrameMilliseconds, int DrawCalls, int Triangles, long LuaBytes)
{
    /// <summary>An open bundle: the loader's path, its reference count (holds) and distinct owners; none means nobody will unload it.</summary>
    public sealed record BundleRow(string Bundle, int References, IReadOnlyList<string> Owners)
    {
        public bool Leak => References == 0;
    }

    public sealed record DownloadState(int Pending, int Level, string? InFlight, IReadOnlyList<(string Name, IReadOnlyList<string> Files)> Queues);

    /// <summary>The background download shown (the hot update's by default).</summary>
    internal static Func<HotFixPlayAndDown?> DownloadSource { get; set; } = static () => HotFixManager.Live?.PlayAndDown;

    public static DebugSnapshot Take(LuaVm? vm)
    {
        var loaders = new Dictionary<Bundle, DownLoader>();
        foreach (var l in ABDLManager.Live?.Loaders ?? [])
            if (l.AssetBundle is { } b && EngineObject.IsAlive(b)) loaders[b] = l;
        var rows = new List<BundleRow>();
        foreach (var bundle in Bundle.Opened)
        {
            if (loaders.TryGetValue(bundle, out var loader))
                rows.Add(new BundleRow(loader.Path, loader.Signs.Count, loader.Signs.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList()));
            else rows.Add(new BundleRow(bundle.Name, 0, []));
        }
        rows.Sort((a, b) => string.CompareOrdinal(a.Bundle, b.Bundle));

        DownloadState? download = null;
        if (DownloadSource() is { } p)
            download = new DownloadState(p.PendingCount, p.Level, p.InFlight, p.Queues().Select(q => (q.Name, (IReadOnlyList<string>)q.Files.ToList())).ToList());

        var phases = Enum.GetValues<FramePhase>().Select(ph => (ph, FramePhaseTimes.Milliseconds(ph))).ToList();
        var stats = Graphics.LastFrameStats;
        return new DebugSnapshot(rows, download, phases, FramePhaseTimes.FrameMilliseconds, stats.DrawCalls, stats.Triangles, vm?.HeapBytes ?? 0);
    }
}

public enum DebugLogLevel
{
    All,
    Warnings,
    Errors,
}

/// <summary>The overlay's log console: the last messages in a ring, filtered by level and text, scrolled back by lines.</summary>
public sealed class DebugLogConsole
{
    public const int Capacity = 500;
    private readonly (LogType Type, string Text)[] _ring = new (LogType, string)[Capacity];
    private int _next, _count;
    private int _scroll;

    public DebugLogLevel Level { get; set; }

    public string TextFilter { get; set; } = "";

    /// <summary>Lines scrolled back from the newest (0 follows the log).</summary>
    public int Scroll { get => _scroll; set => _scroll = Math.Clamp(value, 0, Capacity); }

    /// <summary>A log receiver: one slot written, nothing else.</summary>
    public void Add(string message, string stackTrace, LogType type)
    {
        _ring[_next] = (type, message);
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    private bool Passes((LogType Type, string Text) e) =>
        (Level switch
        {
            DebugLogLevel.Errors => e.Type is LogType.Error or LogType.Exception or LogType.Assert,
            DebugLogLevel.Warnings => e.Type is not LogType.Log,
            _ => true,
        }) && (TextFilter.Length == 0 || e.Text.Contains(TextFilter, StringComparison.OrdinalIgnoreCase));

    /// <summary>Up to <paramref name="lines"/> messages that pass the filters, oldest first, ending <see cref="Scroll"/> lines before the newest.</summary>
    public List<string> Visible(int lines)
    {
        var picked = new List<string>(lines);
        int skip = _scroll;
        for (int i = 0; i < _count && picked.Count < lines; i++)
        {
            var e = _ring[(_next - 1 - i + Capacity) % Capacity];
            if (!Passes(e)) continue;
            if (skip > 0) { skip--; continue; }
            var first = e.Text.AsSpan();
            int nl = first.IndexOf('\n');
            picked.Add($"[{e.Type}] {(nl >= 0 ? first[..nl] : first)}");
        }
        picked.Reverse();
        return picked;
    }
}
