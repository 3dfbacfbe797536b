using System.Globalization;
using BenchmarkDotNet.Running;

namespace Kovel.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet benchmarks by the usual switcher arguments (e.g. --filter '*FrameLoop*'), or a
    /// measured run by name: "soak [minutes]", "socket-throughput [seconds]", "hotfix-update [rounds]".
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
            return Net.SocketSoak.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 2);
        if (args.Length > 0 && args[0] == "socket-throughput")
            return Net.SocketThroughput.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
        if (args.Length > 0 && args[0] == "hotfix-update")
            return HotFix.HotFixUpdateRun.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
