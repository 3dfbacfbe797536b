using BenchmarkDotNet.Attributes;

namespace Kovel.Bench.Core;

/// <summary>The cost of one engine frame: empty, and with behaviours that override the update callback.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    [Params(0, 1000)]
    public int Behaviours;

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void OnUpdate() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<Spinner>();
        Engine.Step(1 / 60f); // starts everything
    }

    [Benchmark]
    public void Step() => Engine.Step(1 / 60f);
}
