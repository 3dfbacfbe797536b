using BenchmarkDotNet.Attributes;
using Kovel.Rendering;

namespace Kovel.Bench.Devtools;

/// <summary>
/// What the debugger overlay costs a frame: none installed, installed and hidden, shown with its usual refresh
/// (four times a second), and shown refreshing every frame (the worst case: every panel's text rebuilt).
/// The null graphics device takes the draws, so this is the overlay's own CPU time.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DebugOverlayBenchmark
{
    [Params("none", "hidden", "shown", "shown-every-frame")]
    public string State { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Screen.SetSize(1280, 720);
        Graphics.Initialize(new NullGraphicsDevice());
        if (State != "none")
        {
            var overlay = DebugOverlay.Install()!;
            overlay.SetShown(State != "hidden");
            if (State == "shown-every-frame") overlay.RefreshSeconds = 0;
            for (int i = 0; i < 40; i++) Log.Info("bench line " + i);
        }
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Description = "frame with the overlay")]
    public void Frame() => Engine.Step(1f / 60);
}
