using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>Height fog: "_FogHeight" = (start, 1 / range, density, noise) under "FOG_HEIGHT".</summary>
public sealed class HeightFog : Behaviour
{
    public const string Keyword = "FOG_HEIGHT";

    public float heightStart = 100;
    public float heightRange = 50;
    public float density = 1;
    public float noise = 8;

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => Shader.DisableKeyword(Keyword);

    /// <summary>The inspector's validation: negative range and density become 0.</summary>
    public void OnValidate()
    {
        heightRange = MathF.Max(heightRange, 0);
        density = MathF.Max(density, 0);
        if (IsActiveAndEnabled) Apply();
        else Shader.DisableKeyword(Keyword);
    }

    private void Apply()
    {
        Shader.EnableKeyword(Keyword);
        // A zero range sends infinity: everything above the start is fully fogged, as a step.
        Shader.SetGlobalVector(ShaderID.FogHeight, new Vector4(heightStart, 1f / heightRange, density, noise));
    }
}
