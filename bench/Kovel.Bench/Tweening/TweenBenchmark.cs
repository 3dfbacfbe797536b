using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kovel.Tweening;

namespace Kovel.Bench.Tweening;

/// <summary>One frame of the tween system with 1,000 running tweens, and with none.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmark
{
    [Params(0, 1000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _ = TweenSystem.Current;
        for (int i = 0; i < Tweens; i++)
        {
            var go = new GameObject("T" + i);
            // Long enough never to finish during the run.
            Kovel.Tweening.Tweens.LocalMove(go.Transform, new Vector3(i, 1, 0), 1e9f).SetEase(Ease.InOutSine);
        }
        Engine.Step(0.016f);
    }

    [Benchmark]
    public void Frame() => Engine.Step(0.016f);
}
