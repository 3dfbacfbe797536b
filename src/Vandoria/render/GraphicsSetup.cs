namespace Lumora;

/// <summary>
/// The one number that chooses the client's graphics quality. Scripts set 1 … 3 (usually the benchmark's
/// proposal); it is stored as an index 0 … 2 and turned into the graphics detail level.
/// </summary>
public static class GraphicsSetup
{
    public const int MaxQualityLevelCount = 3;

    private static int _qualityLevel = 2;
    private static bool _view3D = true;

    public static int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            _qualityLevel = Math.Clamp(value - 1, 0, MaxQualityLevelCount - 1);
            GraphicsDetails.QualityLevel = _qualityLevel switch
            {
                0 => GraphicsDetails.Quality.Low,
                1 => GraphicsDetails.Quality.Medium,
                _ => GraphicsDetails.Quality.High,
            };
        }
    }

    /// <summary>Whether the 3D-only post effects are allowed; setting re-applies the post-effect level even when unchanged.</summary>
    public static bool View3D
    {
        get => _view3D;
        set
        {
            _view3D = value;
            PostEffectsQuality.ApplyToProxies();
        }
    }

    internal static void Reset()
    {
        _qualityLevel = 2;
        _view3D = true;
    }
}
