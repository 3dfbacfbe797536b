using System.Numerics;

namespace Kovel.Tests.Scripting.Vm;

/// <summary>Declared fast in tests and benchmarks.</summary>
public class FastSample
{
    public Vector3 Position { get; set; }

    public static double Add(double a, double b) => a + b;
}
