/*
 * Holds the colours particles take: one colour, a gradient over time, or a pick between two of
 * either. A Gradient keeps colour and alpha in separate key arrays, and both go through the same
 * Sample routine. MinMaxGradient stores a Mode beside the fields, and its Evaluate reads just the
 * fields that mode uses. Key arrays must be in ascending time order, since Sample scans them from
 * the front and does not sort.
 */
namespace Kovel.Particles;

public struct GradientColorKey(float time, Color color)
{
    public float Time = time;
    public Color Color = color;
}

public struct GradientAlphaKey(float time, float alpha)
{
    public float Time = time;
    public float Alpha = alpha;
}

/// <summary>Colours over 0 to 1: colour keys and alpha keys, blended linearly between keys and held outside them.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys = [new(0f, Color.White), new(1f, Color.White)];

    public GradientAlphaKey[] AlphaKeys = [new(0f, 1f), new(1f, 1f)];

    public static Gradient FromTo(Color start, Color end) =>
        new() { ColorKeys = [new(0f, start), new(1f, end)], AlphaKeys = [new(0f, start.A), new(1f, end.A)] };

    public Color Evaluate(float time)
    {
        var c = Sample(ColorKeys, time, static k => k.Time, static (a, b, t) => Color.Lerp(a.Color, b.Color, t), Color.White);
        // Alpha comes from the alpha keys alone: whatever the colour keys carried in A is
        // overwritten here.
        c.A = Sample(AlphaKeys, time, static k => k.Time, static (a, b, t) => a.Alpha + (b.Alpha - a.Alpha) * t, 1f);
        return c;
    }

    private static TValue Sample<TKey, TValue>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, TKey, float, TValue> lerp, TValue none)
    {
        if (keys.Length == 0) return none;
        if (time <= at(keys[0])) return lerp(keys[0], keys[0], 0f);
        for (int i = 1; i < keys.Length; i++)
        {
            float t0 = at(keys[i - 1]), t1 = at(keys[i]);
            // The first key at or after time closes the segment: keys at 0.2 and 0.6 with time 0.3
            // give 0.1 / 0.4 = 0.25. Two keys at the same time make a hard step, because later
            // times skip past the pair.
            if (time <= t1) return lerp(keys[i - 1], keys[i], t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
        }
        return lerp(keys[^1], keys[^1], 0f);
    }
}

public enum GradientMode
{
    Color,
    Gradient,
    TwoColors,
    TwoGradients,
}

/// <summary>A colour a particle system draws: one colour, a gradient, or a random pick between two of either.</summary>
public struct MinMaxGradient
{
    public GradientMode Mode;
    public Color ColorMin;
    public Color ColorMax;
    public Gradient? GradientMin;
    public Gradient? GradientMax;

    public MinMaxGradient(Color color)
    {
        Mode = GradientMode.Color;
        ColorMin = ColorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = GradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = GradientMode.Gradient;
        GradientMax = gradient;
        ColorMin = ColorMax = Color.White;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public Color Color
    {
        readonly get => ColorMax;
        set { ColorMax = value; ColorMin = value; }
    }

    /// <summary>
    /// The lerp argument matters to the two-value modes only, and its default of 1 selects the Max
    /// side. A missing gradient counts as white.
    /// </summary>
    public readonly Color Evaluate(float time, float lerp = 1f) => Mode switch
    {
        GradientMode.Color => ColorMax,
        GradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, lerp),
        GradientMode.Gradient => GradientMax?.Evaluate(time) ?? Color.White,
        _ => Color.Lerp(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, lerp),
    };
}
