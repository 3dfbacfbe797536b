/*
 * Names the layer numbers as fields and turns a number into a one-bit mask, which Contains tests
 * against a combined mask.
 */
namespace Lumora;

/// <summary>The scene layers the rendering code uses, and mask helpers.</summary>
public static class LayerUtil
{
    public static readonly int Default = 0;
    public static readonly int TransparentFX = 1;
    public static readonly int IgnoreRaycast = 2;
    public static readonly int Water = 4;
    public static readonly int UI = 5;
    public static readonly int ShadowObject = 11;
    public static readonly int Role = 12;
    public static readonly int Trigger = 13;
    public static readonly int Vegetation = 14;
    public static readonly int Destruction = 15;
    public static readonly int Scene = 16;
    public static readonly int Distort = 25;
    public static readonly int Displacement = 26;
    public static readonly int Reflect = 27;
    public static readonly int UnderWater = 29;
    public static readonly int PaintedTerrain = 30;
    public static readonly int Hide = 31;

    /// <summary>
    /// The remainder wraps numbers from 32 up: 14 gives 16384, and 32 gives 1, the same as layer 0.
    /// </summary>
    public static int GetMask(int layer) => 1 << (layer % 32);

    /// <summary>
    /// Tests against zero, not for a positive result, because layer 31 occupies the sign bit.
    /// </summary>
    public static bool Contains(int layerMask, int layer) => (layerMask & GetMask(layer)) != 0;
}
