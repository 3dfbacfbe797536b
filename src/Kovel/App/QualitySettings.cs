/*
 * Holds the quality choices as static values that other code reads and sets.
 */
namespace Kovel;

/// <summary>The selected quality level and texture-filtering settings.</summary>
public static class QualitySettings
{
    public static int Level { get; set; }

    public static string[] Names { get; set; } = ["Default"];

    public static bool AnisotropicFiltering { get; set; }

    public static int AntiAliasing { get; set; }

    public static void SetLevel(int index)
    {
        // Thrown before Level changes, so a rejected call keeps the earlier level.
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "Quality level must be 0 or above.");
        Level = index;
    }
}
