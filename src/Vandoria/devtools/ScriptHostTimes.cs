using System.Diagnostics;
using Kovel;

/// <summary>
/// Where the script host's share of a frame goes: serving the game-server client (its connection events and
/// the dispatch of received messages to the scripts) and the scripts' own update and late-update hooks. The
/// frame phases cannot tell them apart, both run inside the update phase. Measured only while
/// <see cref="FramePhaseTimes.Enabled"/> is on, so the frame-time overlay and the benchmark pay for it alone.
/// </summary>
public static class ScriptHostTimes
{
    // This frame's figures, published together at the late update so that both belong to the same frame.
    private static double _script, _network;

    /// <summary>Milliseconds of the last frame's game-server client run.</summary>
    public static double NetworkMilliseconds { get; private set; }

    /// <summary>Milliseconds of the last frame's script hooks (update and late update).</summary>
    public static double ScriptMilliseconds { get; private set; }

    internal static long Now() => FramePhaseTimes.Enabled ? Stopwatch.GetTimestamp() : 0;

    internal static void Network(long since)
    {
        if (since != 0) _network = Since(since);
    }

    internal static void Update(long since)
    {
        if (since != 0) _script = Since(since);
    }

    internal static void LateUpdate(long since)
    {
        if (since == 0) return;
        ScriptMilliseconds = _script + Since(since);
        NetworkMilliseconds = _network;
    }

    private static double Since(long start) => (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
}
