namespace Kovel.Particles;

public enum CurveMode
{
    Constant,
    Curve,
    TwoCurves,
    TwoConstants,
}

/// <summary>
/// A value a particle system draws per particle or per moment: a constant, a curve over normalized time (times
/// a multiplier), or a random pick between two constants or two curves.
/// </summary>
public struct MinMaxCurve
{
    public CurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;
    public Curve? CurveMin;
    public Curve? CurveMax;
    public float CurveMultiplier;

    public MinMaxCurve(float constant)
    {
        Mode = CurveMode.Constant;
        ConstantMin = ConstantMax = constant;
        CurveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = CurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        CurveMultiplier = 1f;
    }

    public MinMaxCurve(float multiplier, Curve curve)
    {
        Mode = CurveMode.Curve;
        CurveMax = curve;
        CurveMultiplier = multiplier;
    }

    public MinMaxCurve(float multiplier, Curve min, Curve max)
    {
        Mode = CurveMode.TwoCurves;
        CurveMin = min;
        CurveMax = max;
        CurveMultiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public float Constant
    {
        readonly get => ConstantMax;
        set { ConstantMax = value; ConstantMin = value; }
    }

    public Curve? Curve
    {
        readonly get => CurveMax;
        set => CurveMax = value;
    }

    /// <summary>The value at <paramref name="time"/> (0 to 1) for the random pick <paramref name="lerp"/> (0 to 1).</summary>
    public readonly float Evaluate(float time, float lerp = 1f) => Mode switch
    {
        CurveMode.Constant => ConstantMax,
        CurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * lerp,
        CurveMode.Curve => (CurveMax?.Evaluate(time) ?? 0f) * CurveMultiplier,
        _ => ((CurveMin?.Evaluate(time) ?? 0f) * (1f - lerp) + (CurveMax?.Evaluate(time) ?? 0f) * lerp) * CurveMultiplier,
    };

    /// <summary>The largest value it can take (bounds).</summary>
    internal readonly float Max => Mode switch
    {
        CurveMode.Constant => ConstantMax,
        CurveMode.TwoConstants => MathF.Max(ConstantMin, ConstantMax),
        _ => MathF.Max(Peak(CurveMin), Peak(CurveMax)) * CurveMultiplier,
    };

    private static float Peak(Curve? c)
    {
        if (c == null || c.Length == 0) return 0f;
        float m = float.MinValue;
        for (int i = 0; i < c.Length; i++) m = MathF.Max(m, c[i].Value);
        return m;
    }
}
