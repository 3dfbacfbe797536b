using System.Globalization;
using BenchmarkDotNet.Running;

namespace Kovel.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet benchmarks by the usual switcher arguments (e.g. --filter '*FrameLoop*'), or a
    /// measured run by name: "soak [minutes]", "socket-throughput [seconds]", "render [counts...]", "shadow [frames]", "world [frames]", "post [iterations]", "uirt [frames]", "water [frames]", "sample-world [frames]", "bundles [rounds]",
    /// "hotfix-update [rounds]", "lpeg-vs-c [rounds] [gc mode]".
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
            return Net.SocketSoak.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 2);
        if (args.Length > 0 && args[0] == "socket-throughput")
            return Net.SocketThroughput.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
        if (args.Length > 0 && args[0] == "bundles")
            return Assets.BundleManagerBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200);
        if (args.Length > 0 && args[0] == "lpeg-vs-c")
            return Scripting.LpegVersusC.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10, args.Length > 2 ? args[2] : "generational");
        if (args.Length > 0 && args[0] == "hotfix-update")
            return HotFix.HotFixUpdateRun.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
        // The render run owns a GL window, which BenchmarkDotNet's child processes cannot share.
        if (args.Length > 0 && args[0] == "render") return Rendering.RenderFrameBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shadow") return Rendering.ShadowSampleBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "world") return Rendering.WorldSampleBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "post") return Rendering.PostStackBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "uirt") return Rendering.UIRenderTextureBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "water") return Rendering.WaterSampleBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sample-world") return Script.SampleWorldQualityBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sample-world-level") return Script.SampleWorldQualityBench.RunLevel(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
