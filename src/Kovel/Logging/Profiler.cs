using System.Diagnostics;

namespace Kovel;

/// <summary>
/// Named samples that scripts open and close around their own work. Each closed sample adds its time to
/// its name's total for the running frame; <see cref="SampleMilliseconds"/> reads the last whole frame.
/// Samples nest; an unmatched end is ignored. Main thread only.
/// </summary>
public static class Profiler
{
    private const int MaxDepth = 64;
    private static readonly (string Name, long Start)[] Open = new (string, long)[MaxDepth];
    private static readonly Dictionary<string, double> Running = new(StringComparer.Ordinal);
    private static Dictionary<string, double> _finished = new(StringComparer.Ordinal);
    private static int _depth;
    private static int _frame = -1;

    /// <summary>Whether samples are taken at all.</summary>
    public static bool Enabled { get; set; } = true;

    public static void BeginSample(string name)
    {
        if (!Enabled) return;
        Roll();
        if (_depth < MaxDepth) Open[_depth] = (name ?? "", Stopwatch.GetTimestamp());
        _depth++;
    }

    public static void EndSample()
    {
        if (_depth == 0) return;
        _depth--;
        if (_depth >= MaxDepth || !Enabled) return;
        Roll();
        var (name, start) = Open[_depth];
        double ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        Running[name] = Running.GetValueOrDefault(name) + ms;
    }

    /// <summary>The time the samples named <paramref name="name"/> took in the last finished frame, in milliseconds.</summary>
    public static double SampleMilliseconds(string name)
    {
        Roll();
        return _finished.GetValueOrDefault(name);
    }

    private static void Roll()
    {
        int frame = Time.FrameCount;
        if (frame == _frame) return;
        if (_frame >= 0)
        {
            _finished = new Dictionary<string, double>(Running, StringComparer.Ordinal);
            Running.Clear();
        }
        _frame = frame;
    }
}
