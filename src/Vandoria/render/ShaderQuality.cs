/*
 * Caches the chosen level and turns each change to Low, Medium or High into global shader keyword
 * calls; assigning the current level again does nothing.
 */
using Kovel.Rendering;

namespace Lumora;

/// <summary>Shader variant level: exactly one of the global keywords "SHADER_QUALITY_LOW/MEDIUM/HIGH" is on.</summary>
public static class ShaderQuality
{
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        /// <summary>
        /// Differs from the three real levels, so the first of them assigned gets past the setter's
        /// equality check.
        /// </summary>
        None = 3,
    }

    public const string KeywordLow = "SHADER_QUALITY_LOW";
    public const string KeywordMedium = "SHADER_QUALITY_MEDIUM";
    public const string KeywordHigh = "SHADER_QUALITY_HIGH";

    private static Quality _quality = Quality.None;

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (_quality == value) return;
            _quality = value;
            switch (value)
            {
                case Quality.Low: Switch(KeywordLow, KeywordHigh, KeywordMedium); break;
                case Quality.Medium: Switch(KeywordMedium, KeywordHigh, KeywordLow); break;
                case Quality.High: Switch(KeywordHigh, KeywordMedium, KeywordLow); break;
            }
        }
    }

    /// <summary>
    /// Turns off both others without consulting the previous level.
    /// </summary>
    private static void Switch(string on, string off1, string off2)
    {
        Shader.EnableKeyword(on);
        Shader.DisableKeyword(off1);
        Shader.DisableKeyword(off2);
    }

    /// <summary>
    /// Leaves the keywords as they are; the next real level assigned is sent again, even if
    /// unchanged.
    /// </summary>
    internal static void Reset() => _quality = Quality.None;
}
