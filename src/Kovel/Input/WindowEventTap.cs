using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kovel;

/// <summary>
/// Sees every press, release and typed character of the desktop window as the windowing library delivers
/// it. The window library keeps only per-frame states, so a click or key tap whose press and release fall
/// between two frames leaves no trace there (its event recording diffs the same states). The tap chains
/// itself in front of the library's own window callbacks (their setters are internal symbols of the
/// packaged native library, found in its symbol table) and queues each event before passing it on.
/// </summary>
internal static unsafe class WindowEventTap
{
    public enum Kind : byte { Button, Key, Char }

    public readonly record struct Raw(Kind Kind, int Code, int Action, Vector2 Position);

    private const int Press = 1, Repeat = 2;
    private const int MaxQueued = 4096;
    // Two exported functions: the file read must be the library mapped, which both their addresses confirm.
    private const string Anchor = "InitWindow", Check = "EndDrawing";
    private const string SetButton = "glfwSetMouseButtonCallback", SetKey = "glfwSetKeyCallback", SetChar = "glfwSetCharCallback";
    private static readonly List<Raw> Queue = new();
    private static nint _nextButton, _nextKey, _nextChar;
    private static (nint Button, nint Key, nint Char, string? Failure)? _setters;

    /// <summary>True while the callbacks of the open window are tapped.</summary>
    public static bool Active { get; private set; }

    /// <summary>Why the tap could not be installed, or null.</summary>
    public static string? Failure { get; private set; }

    /// <summary>Taps the window just opened; false (with <see cref="Failure"/>) when the library does not allow it.</summary>
    public static bool Attach()
    {
        Detach();
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return Fail("the window has no handle");
        _setters ??= FindSetters();
        var (button, key, chr, why) = _setters.Value;
        if (why != null) return Fail(why);
        _nextButton = ((delegate* unmanaged<nint, nint, nint>)button)(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        _nextKey = ((delegate* unmanaged<nint, nint, nint>)key)(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        _nextChar = ((delegate* unmanaged<nint, nint, nint>)chr)(window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
        Active = true;
        Failure = null;
        return true;
    }

    /// <summary>The addresses of the three callback setters in the loaded library (looked up once per process).</summary>
    private static (nint Button, nint Key, nint Char, string? Failure) FindSetters()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return (0, 0, 0, "the window library's symbols are read on Linux only");
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(lib, Anchor), check = NativeLibrary.GetExport(lib, Check);
            string? path = MappedFile(anchor);
            if (path == null) return (0, 0, 0, "the window library's file was not found among the mapped files");
            var symbols = ElfSymbols.Find(path, [Anchor, Check, SetButton, SetKey, SetChar]);
            if (!symbols.TryGetValue(Anchor, out ulong anchorValue) || !symbols.TryGetValue(Check, out ulong checkValue)
                || !symbols.TryGetValue(SetButton, out ulong button) || !symbols.TryGetValue(SetKey, out ulong key) || !symbols.TryGetValue(SetChar, out ulong chr))
                return (0, 0, 0, "the window library carries no symbol table for its callbacks");
            nint baseAddress = anchor - (nint)anchorValue;
            if (check - (nint)checkValue != baseAddress) return (0, 0, 0, "the window library's file does not match the library loaded");
            return (baseAddress + (nint)button, baseAddress + (nint)key, baseAddress + (nint)chr, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return (0, 0, 0, e.Message);
        }
    }

    /// <summary>Forgets the tap (the window is closing; its callbacks go with it).</summary>
    public static void Detach()
    {
        Active = false;
        _nextButton = _nextKey = _nextChar = 0;
        Queue.Clear();
    }

    /// <summary>Moves the events queued since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<Raw> into)
    {
        into.AddRange(Queue);
        Queue.Clear();
    }

    private static bool Fail(string why)
    {
        Failure = why;
        return false;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' '), slash = line.IndexOf('/');
            if (dash <= 0 || space <= dash || slash < 0) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong to)) continue;
            if (a >= from && a < to) return line[slash..];
        }
        return null;
    }

    private static void Add(Kind kind, int code, int action)
    {
        if (Queue.Count >= MaxQueued) return;
        // The library has already taken in every earlier event of this batch, pointer moves included.
        var m = Raylib.GetMousePosition();
        Queue.Add(new Raw(kind, code, action, new Vector2(m.X, Raylib.GetScreenHeight() - m.Y)));
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try { if (Active) Add(Kind.Button, button, action); }
        catch (Exception e) { Log.Exception(e); }
        if (_nextButton != 0) ((delegate* unmanaged<nint, int, int, int, void>)_nextButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try { if (Active) Add(Kind.Key, key, action); }
        catch (Exception e) { Log.Exception(e); }
        if (_nextKey != 0) ((delegate* unmanaged<nint, int, int, int, int, void>)_nextKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        try { if (Active) Add(Kind.Char, (int)codepoint, Press); }
        catch (Exception e) { Log.Exception(e); }
        if (_nextChar != 0) ((delegate* unmanaged<nint, uint, void>)_nextChar)(window, codepoint);
    }

    public static bool IsPress(in Raw e) => e.Action == Press;

    public static bool IsRepeat(in Raw e) => e.Action == Repeat;
}
