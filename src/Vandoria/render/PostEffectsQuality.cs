using Kovel;

namespace Lumora;

/// <summary>
/// Post-effect level. Setting it tells every post-effect proxy of the loaded scenes; <see cref="Allows"/>
/// answers which effects the level lets a proxy switch on.
/// </summary>
public static class PostEffectsQuality
{
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        Highest = 3,
    }

    public enum Effect
    {
        SunShafts,
        Bloom,
        RadialBlur,
        ColorLookup,
        Vignetting,
    }

    private static Quality _quality = Quality.Highest;

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (_quality == value) return;
            _quality = value;
            ApplyToProxies();
        }
    }

    /// <summary>Whether the current level allows the effect (sun shafts also need <see cref="GraphicsSetup.View3D"/>).</summary>
    public static bool Allows(Effect effect) => Allows(_quality, effect, GraphicsSetup.View3D);

    public static bool Allows(Quality level, Effect effect, bool view3D) => effect switch
    {
        Effect.SunShafts => level >= Quality.High && view3D,
        Effect.Bloom => level == Quality.Highest,
        Effect.RadialBlur => level >= Quality.High,
        _ => level >= Quality.Medium,
    };

    internal static void ApplyToProxies()
    {
        foreach (var proxy in GameObject.FindAll<IPostEffectsQualityProxy>(includeInactive: true))
            proxy.OnChangeQualityLevel();
    }

    internal static void Reset() => _quality = Quality.Highest;
}
