namespace Kovel;

/// <summary>The real-time clock the engine reads; tests substitute a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
