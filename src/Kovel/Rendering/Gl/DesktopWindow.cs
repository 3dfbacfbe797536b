using Raylib_cs;

namespace Kovel.Rendering;

/// <summary>
/// The desktop window and its GL context (one per process, used from the thread that opened it). Opening
/// without a display fails with an exception instead of crashing in the windowing library.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? _open;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private bool _closed;

    private DesktopWindow(GlGraphicsDevice device)
    {
        Device = device;
    }

    /// <summary>True when an X11 or Wayland display is reachable by name.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static DesktopWindow? Current => _open;

    /// <summary>Opens the window and makes its GL device the engine's (<see cref="Graphics.Initialize"/>).</summary>
    /// <exception cref="InvalidOperationException">No display, a window is already open, or the context failed.</exception>
    public static DesktopWindow Open(string title, int width, int height, bool resizable = true, bool hidden = false, bool vsync = false)
    {
        if (_open != null) throw new InvalidOperationException("DesktopWindow.Open: a window is already open in this process.");
        // The windowing library dies with SIGSEGV rather than failing when there is no display.
        if (!DisplayAvailable) throw new InvalidOperationException("DesktopWindow.Open: no display (DISPLAY is not set); run headless or under xvfb-run.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "DesktopWindow.Open: the size must be positive.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title ?? "");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("DesktopWindow.Open: the window or its OpenGL context could not be created.");
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        RaylibInputFeeder.Attach();
        var device = new GlGraphicsDevice(Raylib.BeginDrawing, Raylib.EndDrawing);
        var window = new DesktopWindow(device);
        _open = window;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Graphics.Initialize(device);
        return window;
    }

    public GlGraphicsDevice Device { get; }

    public bool ShouldClose { get { Check(); return Raylib.WindowShouldClose(); } }

    public bool IsFocused { get { Check(); return Raylib.IsWindowFocused(); } }

    public bool IsMinimized { get { Check(); return Raylib.IsWindowMinimized(); } }

    public int Width { get { Check(); return Raylib.GetScreenWidth(); } }

    public int Height { get { Check(); return Raylib.GetScreenHeight(); } }

    public void SetTitle(string title) { Check(); Raylib.SetWindowTitle(title ?? ""); }

    /// <summary>Passes a resize on to <see cref="Screen.SetSize"/>; the host calls this once per frame after <see cref="Engine.Step"/>.</summary>
    public void PollEvents()
    {
        Check();
        if (Raylib.IsWindowResized() || Screen.Width != Raylib.GetScreenWidth() || Screen.Height != Raylib.GetScreenHeight())
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Writes the next presented frame as PNG to <paramref name="path"/> (made absolute; folders are created).</summary>
    public void CaptureNextFrame(string path)
    {
        Check();
        Device.RequestScreenshot(path);
    }

    public void Close()
    {
        if (_closed) return;
        Check();
        _closed = true;
        RenderTexturePool.Clear();
        // Nothing may reach GL once the context is gone.
        Graphics.Initialize(new NullGraphicsDevice());
        Device.Dispose();
        RaylibInputFeeder.Detach();
        Raylib.CloseWindow();
        if (ReferenceEquals(_open, this)) _open = null;
    }

    public void Dispose() => Close();

    private void Check()
    {
        if (_closed) throw new ObjectDisposedException(nameof(DesktopWindow));
        if (Environment.CurrentManagedThreadId != _thread) throw new InvalidOperationException("DesktopWindow: use the window from the thread that opened it.");
    }
}
