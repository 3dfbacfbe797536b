/*
 * Publishes wind, and optionally grass noise, as global shader vectors on every update. The
 * keyword is switched only on enabling, disabling and validation, while the values follow the
 * public fields each frame. Code that sets or clears grassNoise on an enabled component therefore
 * also has to call OnValidate for the keyword to follow.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>Wind on vegetation: "_Wind" = (direction, sway); with a grass noise texture "_GrassNoiseTex", "_GrassNoise" under "GRASS_WIND".</summary>
public sealed class Wind : Behaviour
{
    public const string Keyword = "GRASS_WIND";

    public float _frequency = 1;
    public float _strength = 0.5f;
    public Texture? grassNoise;
    public float noiseScale = 50;
    public float noiseSpeed = 0.2f;
    public Curve noiseStrength = new(new CurveKey(0, 0.5f), new CurveKey(10, 0.5f));
    public float intensity = 2;

    private Vector3 forward;
    private Vector4 windParam, noiseParam;

    public Vector4 WindParam => windParam;

    public Vector4 NoiseParam => noiseParam;

    /// <summary>
    /// The direction is read once at creation, so turning the object later does not turn the wind.
    /// </summary>
    protected override void OnCreate() => forward = Transform.Forward;

    protected override void OnEnable() => ApplyKeyword();

    protected override void OnDisable() => Shader.DisableKeyword(Keyword);

    /// <summary>The inspector's validation.</summary>
    public void OnValidate()
    {
        // Guarded so that editing a disabled component cannot switch the global keyword on.
        if (IsActiveAndEnabled) ApplyKeyword();
    }

    private void ApplyKeyword()
    {
        if (grassNoise != null) Shader.EnableKeyword(Keyword);
        else Shader.DisableKeyword(Keyword);
    }

    protected override void OnUpdate()
    {
        float time = (float)Time.GameTime;
        // The sway swings between minus and plus _strength, from -0.5 to 0.5 with the default;
        // _frequency is in radians per second.
        windParam = new Vector4(forward, MathF.Sin(time * _frequency) * _strength);
        Shader.SetGlobalVector(ShaderID.Wind, windParam);
        if (grassNoise == null) return;
        Shader.SetGlobalTexture(ShaderID.GrassNoiseTex, grassNoise);
        // The scale is sent as its reciprocal: the default 50 becomes 0.02.
        noiseParam = new Vector4(noiseSpeed, 1f / noiseScale, noiseStrength.Evaluate(time), intensity);
        Shader.SetGlobalVector(ShaderID.GrassNoise, noiseParam);
    }
}
