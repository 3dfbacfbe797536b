using System.Diagnostics;

namespace Kovel;

/// <summary>Real time from the machine's monotonic counter.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}
