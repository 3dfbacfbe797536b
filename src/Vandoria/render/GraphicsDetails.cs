using Kovel;

namespace Lumora;

/// <summary>
/// The graphics detail level: sets the four area levels and texture filtering. At <see cref="Quality.Low"/>
/// objects stop registering for shadows and the depth texture.
/// </summary>
public static class GraphicsDetails
{
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        None = 3,
    }

    private static Quality _quality = Quality.None;

    /// <summary>How many times a level was applied (a repeated value is not applied again).</summary>
    internal static int AppliedCount { get; private set; }

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (_quality == value) return;
            _quality = value;
            if (value == Quality.None) return;
            AppliedCount++;
            bool low = value == Quality.Low;
            ShaderQuality.QualityLevel = low ? ShaderQuality.Quality.Low : ShaderQuality.Quality.High;
            PostEffectsQuality.QualityLevel = value switch
            {
                Quality.Low => PostEffectsQuality.Quality.Low,
                Quality.Medium => PostEffectsQuality.Quality.Medium,
                _ => PostEffectsQuality.Quality.Highest,
            };
            VegetationQuality.QualityLevel = low ? VegetationQuality.Quality.Low : VegetationQuality.Quality.High;
            WaterQuality.QualityLevel = low ? WaterQuality.Quality.Low : WaterQuality.Quality.High;
            QualitySettings.AnisotropicFiltering = false;
        }
    }

    internal static void Reset()
    {
        _quality = Quality.None;
        AppliedCount = 0;
    }
}
