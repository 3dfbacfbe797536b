namespace Lumora;

/// <summary>Water level: surfaces read it when they register or start (<see cref="Quality.Low"/> = no depth fading).</summary>
public static class WaterQuality
{
    public enum Quality
    {
        Low = 0,
        High = 1,
    }

    private static Quality _quality = Quality.High;

    /// <summary>Raised when the level changes, for the water surfaces alive at that moment.</summary>
    public static event Action<Quality>? Changed;

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (_quality == value) return;
            _quality = value;
            Changed?.Invoke(value);
        }
    }

    internal static void Reset() => _quality = Quality.High;
}
