using System.Collections;
using Kovel;

/// <summary>
/// Automatic retries of one failing update file. The delay doubles from 1 s up to 30 s, with jitter so that
/// clients that failed together do not come back together; after a few failures in a row the player is
/// asked instead. The wait runs on the engine's real-time clock, so tests step it rather than sleep.
/// </summary>
public sealed class HotFixRetry
{
    public const double FirstDelaySeconds = 1;
    public const double MaxDelaySeconds = 30;

    /// <summary>Failures of the same file in a row after which the retry prompt shows even with automatic retries.</summary>
    public const int PromptAfterFailures = 4;

    /// <summary>Test seam: a number in [0, 1) that spreads the delays.</summary>
    internal static Func<double> Jitter = Random.Shared.NextDouble;

    private Routine? _wait;

    /// <summary>Failures of the current file in a row.</summary>
    public int Failures { get; private set; }

    public bool IsWaiting => _wait != null;

    /// <summary>Real time at which the pending retry runs.</summary>
    public double DueAt { get; private set; }

    public bool ShouldPrompt => Failures >= PromptAfterFailures;

    public void Fail() => Failures++;

    /// <summary>The file arrived, or the player asked to start over: the next failure waits the shortest delay again.</summary>
    public void Reset()
    {
        Failures = 0;
        Cancel();
    }

    /// <summary>Delay before the automatic retry that follows failure number <paramref name="failures"/> (1 = the first).</summary>
    public static double DelaySeconds(int failures)
    {
        double d = Math.Min(MaxDelaySeconds, FirstDelaySeconds * Math.Pow(2, Math.Clamp(failures - 1, 0, 30)));
        return Math.Min(MaxDelaySeconds, d * (0.8 + 0.4 * Jitter()));
    }

    /// <summary>
    /// Calls <paramref name="then"/> after <paramref name="seconds"/> of real time; <paramref name="countdown"/>
    /// gets the whole seconds left each time that number changes (the window shows them).
    /// </summary>
    public void After(double seconds, Action then, Action<int>? countdown)
    {
        Cancel();
        DueAt = Time.RealTimeSinceStartup + seconds;
        _wait = HotFixManager.GetInstance().StartRoutine(Wait(then, countdown));
    }

    public void Cancel()
    {
        var wait = _wait;
        _wait = null;
        if (wait != null) HotFixManager.GetInstance().StopRoutine(wait);
    }

    private IEnumerator Wait(Action then, Action<int>? countdown)
    {
        int shown = -1;
        while (true)
        {
            double left = DueAt - Time.RealTimeSinceStartup;
            if (left <= 0) break;
            int seconds = (int)Math.Ceiling(left);
            if (seconds != shown)
            {
                shown = seconds;
                countdown?.Invoke(seconds);
            }
            yield return null;
        }
        _wait = null;
        then();
    }
}
