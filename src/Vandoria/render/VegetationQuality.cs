namespace Lumora;

/// <summary>Vegetation level: <see cref="Quality.Low"/> hides the combined grass of the current vegetation root.</summary>
public static class VegetationQuality
{
    public enum Quality
    {
        Low = 0,
        High = 1,
    }

    private static Quality _quality = Quality.High;

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (_quality == value) return;
            _quality = value;
            if (VegetationSetup.Instance is { } setup && setup) setup.SetQualityLevel(value);
        }
    }

    internal static void Reset() => _quality = Quality.High;
}
