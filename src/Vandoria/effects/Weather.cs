/*
 * Publishes rain settings and lightning flashes as global shader values. Every late update sends
 * the rain values, then advances a timer that is either waiting out a gap or playing a flash; both
 * phases count in currentTime, which returns to zero at each switch. InitLightnings turns the
 * weights into running sums that Pick compares with a random number, so it has to run again after
 * the array, a weight or a flash curve changes. Enabling and inspector validation both do that.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>One kind of lightning flash: a colour shaped by a curve over time, drawn with a relative weight.</summary>
public sealed class Lightning
{
    public Color color = new(0, 0, 0, 1);
    public Curve curve = new();
    public float intensityMin = 1;
    public float intensityMax = 1;
    public float weight = 1;
    /// <summary>
    /// Upper end of this kind's share of the random range. Weights 1 and 3 give sums 1 and 4, so a
    /// draw of 0.6 falls on the first kind and 2.5 on the second.
    /// </summary>
    internal float clmapWeight;
    internal float intensity;
    internal float length;

    /// <summary>The running weight sum up to this kind.</summary>
    public float ClampWeight => clmapWeight;

    public float Intensity => intensity;

    public void Init(float clamp)
    {
        clmapWeight = clamp;
        // The end time is cached here, so later curve edits change the flash's duration only after
        // another Init. A curve without keys gives length 0, and such a flash ends on the first
        // step after it is picked.
        length = curve.Length > 0 ? curve.EndTime : 0f;
    }

    /// <summary>True, with a fresh intensity, when <paramref name="random"/> (0 … total weight) falls on this kind.</summary>
    public bool Triger(float random, Random? rng = null)
    {
        // Only the upper end is tested; the lower end holds because Pick asks the kinds in
        // ascending order of their sums.
        if (random > clmapWeight) return false;
        intensity = Lerp(intensityMin, intensityMax, (float)(rng ?? Random.Shared).NextDouble());
        return true;
    }

    public Color GetColor(float time)
    {
        // Negative curve values are cut to zero so that a flash never publishes a negative colour;
        // alpha is scaled along with the colour channels.
        float a = MathF.Max(curve.Evaluate(time) * intensity, 0f);
        return new Color(color.R * a, color.G * a, color.B * a, color.A * a);
    }

    public float GetLength() => length;

    internal static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Rain and lightning: publishes "_RainParam", "_RainNoise", "_RainColor", "_RainLightningColor" under "WEATHER_ON".</summary>
public sealed class Weather : Behaviour
{
    public const string Keyword = "WEATHER_ON";
    private static readonly Color Dark = new(0, 0, 0, 1);

    public Texture? noise;
    public Color color = new(1, 1, 1, 1);
    public float strength = 1;
    public float smoothess = 0.2f;
    public Lightning[] lightnings = [];
    public float lightningIntervalMin = 5;
    public float lightningIntervalMax = 10;

    /// <summary>The random source of the flashes (tests give a seeded one).</summary>
    public Random random = new();

    private Vector4 rainParam;
    private float totalWeight = 1;
    private Lightning? currentLightning;
    private float currentTime;
    /// <summary>
    /// Length of the current gap in seconds. It starts at zero, so the first flash is chosen on the
    /// first step that finds any kinds.
    /// </summary>
    private float lightningIntervalTime;

    public float TotalWeight => totalWeight;

    public Lightning? CurrentLightning => currentLightning;

    protected override void OnEnable()
    {
        InitLightnings();
        Shader.EnableKeyword(Keyword);
    }

    protected override void OnDisable() => Shader.DisableKeyword(Keyword);

    /// <summary>The inspector's validation.</summary>
    public void OnValidate() => InitLightnings();

    private void InitLightnings()
    {
        totalWeight = 0;
        foreach (var l in lightnings)
        {
            totalWeight += l.weight;
            l.Init(totalWeight);
        }
        Shader.SetGlobalColor(ShaderID.RainLightningColor, Dark);
    }

    /// <summary>The first kind, in array order, that <paramref name="r"/> (0 … total weight) falls on.</summary>
    public Lightning? Pick(float r)
    {
        foreach (var l in lightnings)
            if (l.Triger(r, random)) return l;
        return null;
    }

    protected override void OnLateUpdate()
    {
        rainParam = new Vector4(1, strength, smoothess, 0);
        Shader.SetGlobalVector(ShaderID.RainParam, rainParam);
        Shader.SetGlobalTexture(ShaderID.RainNoise, noise);
        Shader.SetGlobalColor(ShaderID.RainColor, color);
        StepLightning(Time.DeltaTime);
    }

    private void StepLightning(float dt)
    {
        if (lightnings.Length == 0) return;
        currentTime += dt;
        if (currentLightning != null)
        {
            // Uses the length cached by Init; at or past it the flash is over and a new gap is
            // drawn.
            if (currentTime < currentLightning.length)
            {
                Shader.SetGlobalColor(ShaderID.RainLightningColor, currentLightning.GetColor(currentTime));
                return;
            }
            currentLightning = null;
            currentTime = 0;
            // With the default limits 5 and 10, a random value of 0.5 gives a gap of 7.5 seconds.
            lightningIntervalTime = Lightning.Lerp(lightningIntervalMin, lightningIntervalMax, (float)random.NextDouble());
            Shader.SetGlobalColor(ShaderID.RainLightningColor, Dark);
        }
        else if (currentTime >= lightningIntervalTime)
        {
            currentTime = 0;
            // The picked flash is first drawn on the next late update. If nothing is picked, the
            // timer has still restarted and the same gap is waited out again.
            currentLightning = Pick((float)random.NextDouble() * totalWeight);
        }
    }
}
