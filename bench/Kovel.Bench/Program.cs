using BenchmarkDotNet.Running;
using Kovel.Bench.Rendering;

namespace Kovel.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The render run owns a GL window, which BenchmarkDotNet's child processes cannot share.
        if (args.Length > 0 && args[0] == "render") return RenderFrameBenchmark.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
