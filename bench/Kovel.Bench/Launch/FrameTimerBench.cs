using BenchmarkDotNet.Attributes;

namespace Kovel.Bench.Launch;

/// <summary>One frame of the frame timers with timers running: it must not allocate.</summary>
[MemoryDiagnoser]
public class FrameTimerBench
{
    private FrameManager _manager = null!;

    [Params(10, 200)]
    public int Timers;

    [GlobalSetup]
    public void Setup()
    {
        _manager = FrameManager.GetInstance();
        _manager.Dispose();
        for (int i = 0; i < Timers; i++) _ = new FrameTick(int.MaxValue, static () => { });
    }

    [Benchmark]
    public void Update() => _manager.Update();
}
