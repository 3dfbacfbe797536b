using BenchmarkDotNet.Running;

namespace Kovel.Bench;

public static class Program
{
    /// <summary>Pick benchmarks with the usual switcher arguments, e.g. --filter '*FrameLoop*'.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
