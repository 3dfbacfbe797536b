using Kovel.Rendering;

namespace Lumora;

/// <summary>Puts the render library's process-wide state back to its start (tests, and a full client restart).</summary>
internal static class LumoraState
{
    public static void Reset()
    {
        ShaderCache.Reset();
        GraphicsSetup.Reset();
        GraphicsDetails.Reset();
        ShaderQuality.Reset();
        PostEffectsQuality.Reset();
        VegetationQuality.Reset();
        WaterQuality.Reset();
        GraphicsOptimizer.Reset();
        RoleEffectConfig.Reset();
        PostEffectsManager.Reset();
        UnderWater.Reset();
        Shader.DisableKeyword(UnderWater.Keyword);
        SceneDistort.ResetStatics();
        foreach (var k in new[] { ShaderQuality.KeywordLow, ShaderQuality.KeywordMedium, ShaderQuality.KeywordHigh, RenderManager.OptimizeKeyword })
            Shader.DisableKeyword(k);
    }
}
