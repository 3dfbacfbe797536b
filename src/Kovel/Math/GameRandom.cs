using System.Numerics;

namespace Kovel;

/// <summary>The engine's random numbers; seedable so runs can repeat.</summary>
public static class GameRandom
{
    [ThreadStatic] private static Random? _random;
    private static int _seed = Environment.TickCount;

    private static Random R => _random ??= new Random(_seed);

    public static void InitState(int seed)
    {
        _seed = seed;
        _random = new Random(seed);
    }

    /// <summary>0 to 1, both ends included.</summary>
    public static float Value => (float)(R.Next(0, 16777217) / 16777216.0);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max) (max excluded), or min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    public static Vector2 InsideUnitCircle
    {
        get
        {
            float a = Value * MathF.Tau, r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), a = Value * MathF.Tau, r = MathF.Sqrt(1 - z * z);
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }

    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    public static Quaternion Rotation => Maths.FromEuler(Value * 360f, Value * 360f, Value * 360f);
}
