/*
 * Offers trivial arithmetic and plain properties, so that a script call to them costs little
 * beyond the binding that carries it.
 */
using System.Numerics;

namespace Kovel.Bench.Scripting;

/// <summary>Declared for fast access in the benchmarks.</summary>
public sealed class BenchTarget
{
    public Vector3 Position { get; set; }

    public static double Add(double a, double b) => a + b;

    public static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    public double Factor { get; set; } = 1;

    public double Scale(double x) => x * Factor;
}
