using System.Numerics;

namespace Kovel.Bench.Scripting;

/// <summary>Declared for fast access in the benchmarks.</summary>
public sealed class BenchTarget
{
    public Vector3 Position { get; set; }

    public static double Add(double a, double b) => a + b;
}
