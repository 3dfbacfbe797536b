using System.Numerics;

namespace Kovel.Tests.Scripting.Vm;

/// <summary>Same shape as a declared fast type but left reflective, for comparisons.</summary>
public class SlowSample
{
    public Vector3 Position { get; set; }

    public static double Add(double a, double b) => a + b;
}
