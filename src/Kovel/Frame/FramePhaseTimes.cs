using System.Diagnostics;

namespace Kovel;

/// <summary>
/// Wall-clock time spent in each <see cref="FramePhase"/> of the last frame, for the debugger overlay. Off by
/// default: the frame loop then pays one flag test per phase change and reads no clock.
/// </summary>
public static class FramePhaseTimes
{
    private static readonly int Count = Enum.GetValues<FramePhase>().Length;
    private static readonly long[] Current = new long[Count];
    private static readonly double[] Last = new double[Count];
    private static long _entered;
    private static int _phase = -1;

    /// <summary>Measure from the next phase change on.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _phase = -1;
            Array.Clear(Current);
        }
    }

    private static bool _enabled;

    /// <summary>Milliseconds the last whole frame spent in <paramref name="phase"/> (fixed steps summed).</summary>
    public static double Milliseconds(FramePhase phase) => Last[(int)phase];

    /// <summary>Milliseconds of the last whole frame, every phase together.</summary>
    public static double FrameMilliseconds { get; private set; }

    internal static void Enter(FramePhase phase)
    {
        if ((int)phase == _phase) return;
        long now = Stopwatch.GetTimestamp();
        if (_phase >= 0) Current[_phase] += now - _entered;
        _phase = (int)phase;
        _entered = now;
    }

    internal static void EndFrame()
    {
        if (_phase < 0) return;
        long now = Stopwatch.GetTimestamp();
        Current[_phase] += now - _entered;
        double total = 0;
        for (int i = 0; i < Count; i++)
        {
            Last[i] = Current[i] * 1000.0 / Stopwatch.Frequency;
            total += Last[i];
            Current[i] = 0;
        }
        FrameMilliseconds = total;
        _phase = -1;
    }
}
