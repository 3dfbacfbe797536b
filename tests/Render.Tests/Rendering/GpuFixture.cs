using System.Collections.Concurrent;
using Kovel;
using Kovel.Rendering;

namespace Render.Tests.Rendering;

/// <summary>Owns the one hidden window of the test run on its own thread; tests post work to that thread.</summary>
public sealed class GpuFixture : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread? _thread;
    private DesktopWindow? _window;

    public GpuFixture()
    {
        Available = DesktopWindow.DisplayAvailable;
        if (!Available) return;
        var ready = new TaskCompletionSource();
        _thread = new Thread(() =>
        {
            try
            {
                Engine.Reset();
                _window = DesktopWindow.Open("Render.Tests", 320, 240, resizable: false, hidden: true);
                ready.SetResult();
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            foreach (var work in _queue.GetConsumingEnumerable()) work();
            _window.Close();
        })
        { IsBackground = true, Name = "gpu" };
        _thread.Start();
        ready.Task.GetAwaiter().GetResult();
    }

    public bool Available { get; }

    public DesktopWindow Window => _window ?? throw new InvalidOperationException("no window");

    /// <summary>Runs <paramref name="work"/> on the window's thread with a fresh engine using the GL device.</summary>
    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        _queue.Add(() =>
        {
            try
            {
                Engine.Reset();
                Graphics.Initialize(Window.Device);
                Screen.SetSize(320, 240);
                done.SetResult(work());
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action work) => Run(() => { work(); return 0; });

    /// <summary>The next frame's picture, captured to <paramref name="path"/> and read back (call inside <see cref="Run{T}"/>).</summary>
    public Texture2D Shot(string path)
    {
        Window.CaptureNextFrame(path);
        Engine.Step(1f / 30);
        return Texture2D.FromImage(File.ReadAllBytes(path))!;
    }

    /// <summary>Steps <paramref name="n"/> frames of 1/30 s.</summary>
    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(1f / 30);
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread?.Join();
    }
}
