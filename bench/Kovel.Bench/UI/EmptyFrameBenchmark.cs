using BenchmarkDotNet.Attributes;

namespace Kovel.Bench.UI;

/// <summary>The cost of a frame with no UI at all: the floor the unchanged-UI frame is compared with.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EmptyFrameBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
    }

    [Benchmark(Description = "empty engine frame")]
    public void EmptyFrame() => Engine.Step(1f / 60);
}
