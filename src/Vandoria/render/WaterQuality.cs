namespace Lumora;

/// <summary>
/// Water level of every registered surface: <see cref="Quality.Low"/> puts them in <see cref="Water.WaterMode.Low"/>
/// (no depth pass, no "USE_DEPTH"), <see cref="Quality.High"/> in <see cref="Water.WaterMode.High"/>.
/// </summary>
public static class WaterQuality
{
    public enum Quality
    {
        Low = 0,
        High = 1,
    }

    private static Quality _quality = Quality.High;
    private static List<Water>? _waterObjects;

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (_quality == value) return;
            _quality = value;
            if (_waterObjects == null) return;
            for (int i = 0; i < _waterObjects.Count; i++) ChangeWaterQualityLevel(_waterObjects[i]);
        }
    }

    /// <summary>The surfaces registered now (from their creation to their destruction).</summary>
    public static int Count => _waterObjects?.Count ?? 0;

    /// <summary>Applies the current level to the surface at once, then keeps it.</summary>
    public static void RegisterWaterObject(Water waterObject)
    {
        ChangeWaterQualityLevel(waterObject);
        (_waterObjects ??= new List<Water>()).Add(waterObject);
    }

    public static void UnregisterWaterObject(Water waterObject) => _waterObjects?.Remove(waterObject);

    public static void ChangeWaterQualityLevel(Water waterObject) =>
        waterObject.CurrentMode = _quality == Quality.Low ? Water.WaterMode.Low : Water.WaterMode.High;

    internal static void Reset()
    {
        _quality = Quality.High;
        _waterObjects = null;
    }
}
