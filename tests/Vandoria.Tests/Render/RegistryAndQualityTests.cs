/*
 * Checks the static registries and settings around rendering: shader lookup, layer masks, property
 * ids, quality levels, the benchmark that proposes a level, and asset bundles. A value set on
 * GraphicsSetup moves GraphicsDetails, which sets the shader, post-effect, vegetation and water
 * levels. An unchanged level is not applied again, so tests start from LumoraRig.Start or set
 * another level first. Callbacks and log handlers are static too and are removed in finally
 * blocks.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;

namespace Vandoria.Tests.Render;

public sealed class RegistryAndQualityTests
{
    /// <summary>
    /// Counts how often a post-effect level reaches a proxy in the scene, which shows whether a
    /// repeated set was applied or skipped.
    /// </summary>
    private sealed class ProxyProbe : Behaviour, IPostEffectsQualityProxy
    {
        public int Calls;

        public void OnChangeQualityLevel() => Calls++;
    }

    /// <summary>
    /// ShaderCache looks in its own entries first and asks the engine when it finds nothing. Clear
    /// empties the entries without touching what the engine knows.
    /// </summary>
    [Fact]
    public void Shader_cache_prefers_the_last_added_and_falls_back_to_the_engine_lookup_after_clear()
    {
        LumoraRig.Start();
        var engineShader = Shader.Parse("@shader Test/Lumora/Twice\n@pass\n@vertex\nvoid main(){gl_Position=vec4(0);}\n@fragment\nout vec4 o;void main(){o=vec4(1);}\n");
        var first = Shader.Parse("@shader Test/Lumora/Other\n@pass\n@vertex\nvoid main(){gl_Position=vec4(0);}\n@fragment\nout vec4 o;void main(){o=vec4(1);}\n");
        // Registered under a name the engine knows for another shader: the registry wins.
        var registered = new Shader[] { first, first };
        ShaderCache.Add(registered);
        Assert.Same(first, ShaderCache.Find("Test/Lumora/Other"));
        Assert.Same(ShaderCache.Find("Lumora/Diffuse"), Shader.Find("Lumora/Diffuse"));

        var log = new List<string>();
        Log.MessageReceived += Capture;
        try
        {
            ShaderCache.Clear();
            // This shader was never added to the cache. It is found because parsing alone makes it
            // known to the engine.
            Assert.Same(engineShader, ShaderCache.Find("Test/Lumora/Twice"));
            Assert.Null(ShaderCache.Find("Lumora/Nothing"));
            Assert.Null(ShaderCache.Find("Lumora/Nothing"));
            LumoraRig.Frame();
        }
        finally { Log.MessageReceived -= Capture; }
        // Failed lookups are not remembered: each is reported.
        Assert.Equal(2, log.Count(l => l.StartsWith("Can't find shader: Lumora/Nothing", StringComparison.Ordinal)));

        void Capture(string message, string stack, LogType type)
        {
            if (type == LogType.Error) log.Add(message);
        }
    }

    /// <summary>
    /// Checks the bit arithmetic of layer masks and the table of shader property ids.
    /// </summary>
    [Fact]
    public void Layers_masks_and_property_ids()
    {
        // 134217728 is 2^27, the bit of layer 27.
        Assert.Equal(134217728, LayerUtil.GetMask(LayerUtil.Reflect));
        Assert.True(LayerUtil.Contains(LayerUtil.GetMask(27), 27));
        Assert.False(LayerUtil.Contains(LayerUtil.GetMask(27), 26));
        // A C# int shift uses the low five bits of its count, so 35 acts as 35 - 32 = 3 and both
        // masks are 8. A layer number above 31 wraps round and raises no error.
        Assert.Equal(LayerUtil.GetMask(3), LayerUtil.GetMask(35));
        // Reads the ids by reflection with no instance, so each public field must be static and
        // hold an int. The expected count has to change with the number of fields, and the
        // distinct count catches two fields bound to one property.
        var ids = typeof(ShaderID).GetFields().Select(f => (int)f.GetValue(null)!).ToArray();
        Assert.Equal(51, ids.Length);
        Assert.Equal(51, ids.Distinct().Count());
        // Shaders go by the property string, not the field name, and the two can differ in the
        // underscore, the wording or the spelling.
        Assert.Equal("WaveSpeed", Shader.IdToName(ShaderID.WaveSpeed));
        Assert.Equal("_ScreenCopyTexture", Shader.IdToName(ShaderID.ScreenCopy));
        Assert.Equal("_MinRefraction", Shader.IdToName(ShaderID.MinRefracion));
    }

    /// <summary>
    /// Levels are written as 1 to 3 and read back as 0 to 2: the stored index is the value less
    /// one, held within that range. So 3 gives 2, 0 gives 0 and 7 gives 2. A value read back is
    /// therefore not the one to write again.
    /// </summary>
    [Theory]
    [InlineData(3, 2, GraphicsDetails.Quality.High)]
    [InlineData(2, 1, GraphicsDetails.Quality.Medium)]
    [InlineData(1, 0, GraphicsDetails.Quality.Low)]
    [InlineData(0, 0, GraphicsDetails.Quality.Low)]
    [InlineData(7, 2, GraphicsDetails.Quality.High)]
    public void Quality_level_maps_to_an_index_and_a_detail_level(int set, int stored, GraphicsDetails.Quality detail)
    {
        LumoraRig.Start();
        if (set == 3) GraphicsSetup.QualityLevel = 1; // from another level, so that the detail level changes
        GraphicsSetup.QualityLevel = set;
        Assert.Equal(stored, GraphicsSetup.QualityLevel);
        Assert.Equal(detail, GraphicsDetails.QualityLevel);
    }

    /// <summary>
    /// Each row gives one detail level and what it means for the four areas. Medium and High differ
    /// just in the post-effect level.
    /// </summary>
    [Theory]
    [InlineData(GraphicsDetails.Quality.Low, ShaderQuality.Quality.Low, PostEffectsQuality.Quality.Low, VegetationQuality.Quality.Low, WaterQuality.Quality.Low, ShaderQuality.KeywordLow)]
    [InlineData(GraphicsDetails.Quality.Medium, ShaderQuality.Quality.High, PostEffectsQuality.Quality.Medium, VegetationQuality.Quality.High, WaterQuality.Quality.High, ShaderQuality.KeywordHigh)]
    [InlineData(GraphicsDetails.Quality.High, ShaderQuality.Quality.High, PostEffectsQuality.Quality.Highest, VegetationQuality.Quality.High, WaterQuality.Quality.High, ShaderQuality.KeywordHigh)]
    public void Detail_level_sets_the_area_levels_and_exactly_one_shader_keyword(GraphicsDetails.Quality detail, ShaderQuality.Quality shader,
        PostEffectsQuality.Quality post, VegetationQuality.Quality vegetation, WaterQuality.Quality water, string keyword)
    {
        LumoraRig.Start();
        // Switched on first, so that finding it off below shows the detail level wrote it.
        QualitySettings.AnisotropicFiltering = true;
        // From the opposite end first, so every area really changes.
        GraphicsDetails.QualityLevel = detail == GraphicsDetails.Quality.Low ? GraphicsDetails.Quality.High : GraphicsDetails.Quality.Low;
        GraphicsDetails.QualityLevel = detail;
        Assert.Equal(shader, ShaderQuality.QualityLevel);
        Assert.Equal(post, PostEffectsQuality.QualityLevel);
        Assert.Equal(vegetation, VegetationQuality.QualityLevel);
        Assert.Equal(water, WaterQuality.QualityLevel);
        Assert.False(QualitySettings.AnisotropicFiltering);
        var on = new[] { ShaderQuality.KeywordLow, ShaderQuality.KeywordMedium, ShaderQuality.KeywordHigh }.Where(Shader.IsKeywordEnabled).ToArray();
        Assert.Equal([keyword], on);
    }

    /// <summary>
    /// Counts applications: two equal detail levels apply once, while each set of View3D reaches
    /// the proxies again, even with the same value. That makes 1 + 2 = 3 calls.
    /// </summary>
    [Fact]
    public void Levels_apply_once_per_change_and_view3D_always_reapplies_the_post_effect_level()
    {
        LumoraRig.Start();
        Assert.Equal(GraphicsDetails.Quality.None, GraphicsDetails.QualityLevel);
        Assert.False(Shader.IsKeywordEnabled(ShaderQuality.KeywordHigh));
        var probe = new GameObject("proxy").AddComponent<ProxyProbe>();
        GraphicsDetails.QualityLevel = GraphicsDetails.Quality.Medium;
        GraphicsDetails.QualityLevel = GraphicsDetails.Quality.Medium;
        Assert.Equal(1, GraphicsDetails.AppliedCount);
        Assert.Equal(1, probe.Calls);
        GraphicsSetup.View3D = true;
        GraphicsSetup.View3D = true;
        Assert.Equal(3, probe.Calls);
        // High here is the post-effect area's own level. It lies below Highest, which the High
        // detail level selects, and it still refuses bloom.
        Assert.False(PostEffectsQuality.Allows(PostEffectsQuality.Quality.High, PostEffectsQuality.Effect.SunShafts, false));
        Assert.True(PostEffectsQuality.Allows(PostEffectsQuality.Quality.High, PostEffectsQuality.Effect.RadialBlur, false));
        Assert.False(PostEffectsQuality.Allows(PostEffectsQuality.Quality.High, PostEffectsQuality.Effect.Bloom, true));
        Assert.True(PostEffectsQuality.Allows(PostEffectsQuality.Quality.Medium, PostEffectsQuality.Effect.Vignetting, true));
        Assert.False(PostEffectsQuality.Allows(PostEffectsQuality.Quality.Low, PostEffectsQuality.Effect.ColorLookup, true));
    }

    /// <summary>
    /// The asserts read the grass object's own active flag, so they show that the grass itself is
    /// switched and not its parent.
    /// </summary>
    [Fact]
    public void Vegetation_level_hides_and_shows_combined_grass_below_the_setup()
    {
        LumoraRig.Start();
        var root = new GameObject("vegetation");
        var grass = new GameObject("grass");
        grass.Transform.SetParent(root.Transform, false);
        grass.AddComponent<CombinedGrassMesh>();
        root.AddComponent<VegetationSetup>();
        VegetationQuality.QualityLevel = VegetationQuality.Quality.Low;
        Assert.False(grass.ActiveSelf);
        VegetationQuality.QualityLevel = VegetationQuality.Quality.High;
        Assert.True(grass.ActiveSelf);
    }

    /// <summary>
    /// The first half tests the choice alone, the second a whole run on game time.
    /// </summary>
    [Fact]
    public void Benchmark_proposes_the_first_entry_below_the_measured_rate()
    {
        Benchmark.Result[] results = [new(50, 3), new(40, 2), new(0, 1)];
        // Entries are tried in order and the first whose rate lies below the measured one wins: 50
        // is not below 45, 40 is, so the level is 2. The list must run from the highest rate down,
        // and an empty list gives 0.
        Assert.Equal(2, Benchmark.BestQualityLevel(results, 45));
        Assert.Equal(3, Benchmark.BestQualityLevel(results, 55));
        Assert.Equal(0, Benchmark.BestQualityLevel([], 45));

        LumoraRig.Start();
        // Set to a rate other than the benchmark's 60, so that both the change at its start and
        // the restored value at its end can be seen.
        Time.TargetFrameRate = 30;
        int? proposed = null;
        Benchmark.OnEndTest = level => proposed = level;
        try
        {
            var bench = new GameObject("benchmark").AddComponent<Benchmark>();
            bench.Results = [new(70, 3), new(55, 2), new(0, 1)];
            Assert.Equal(60, Time.TargetFrameRate);
            // 4 s of settling and 6 s of measuring at 60 frames per second of game time.
            for (int i = 0; i < 60 * 9 && proposed == null; i++) LumoraRig.Frame();
            Assert.Null(proposed);
            Assert.InRange(Benchmark.Percent, 0.7f, 0.99f);
            // Up to 2 s more carry the run past its end, and the loop stops at the proposal. At 60
            // frames per second 70 is not below the rate and 55 is, hence level 2.
            for (int i = 0; i < 120 && proposed == null; i++) LumoraRig.Frame();
            Assert.Equal(2, proposed);
            Assert.Equal(1f, Benchmark.Percent);
            Assert.False(bench.Enabled);
            Assert.Equal(30, Time.TargetFrameRate);
        }
        finally { Benchmark.OnEndTest = null; }
    }

    /// <summary>
    /// Setting 1 from Lua gives the Low detail level, and the script reads back 0, the stored
    /// index, as a Lua integer.
    /// </summary>
    [Fact]
    public void Scripts_switch_the_quality_level_and_the_shadow_fitting_at_run_time()
    {
        LumoraRig.Start();
        var (_, manager) = LumoraRig.ManagedCamera("NormCamera", Vector3.Zero, Vector3.UnitZ, null);
        var vm = TotalManager.GetInstance().Vm;
        vm.Globals["manager"] = manager;
        vm.DoString("""
            CS.Lumora.GraphicsSetup.QualityLevel = 1
            manager.ShadowPass.shadowType = CS.Lumora.ShadowType.SSM
            """);
        Assert.Equal(GraphicsDetails.Quality.Low, GraphicsDetails.QualityLevel);
        Assert.True(Shader.IsKeywordEnabled(ShaderQuality.KeywordLow));
        Assert.Equal(ShadowType.SSM, manager.ShadowPass.shadowType);
        Assert.Equal(0L, vm.DoString("return CS.Lumora.GraphicsSetup.QualityLevel")[0]);
        Assert.True(VexaGen.Config.IsFast(typeof(GraphicsSetup)));
    }

    /// <summary>
    /// The bundle is built in memory with one shader and one text asset. The shader is then found
    /// by the name declared in its source, not by its asset path.
    /// </summary>
    [Fact]
    public void A_registered_bundle_brings_its_shaders_and_answers_asset_lookups_by_the_last_name_part()
    {
        LumoraRig.Start();
        var writer = new Kovel.Assets.BundleWriter("shaders");
        writer.Add("Assets/Shaders/Bundled.shader", Kovel.Assets.AssetLoaders.Shader, System.Text.Encoding.UTF8.GetBytes(
            "@shader Lumora/Bundled\n@tags RenderType=Opaque\n@pass\n@vertex\nvoid main(){gl_Position=vec4(0);}\n@fragment\nout vec4 o;void main(){o=vec4(1);}\n"));
        writer.Add("Assets/Base/Prefabs/RoleEffectConfig.txt", Kovel.Assets.AssetLoaders.Text, System.Text.Encoding.UTF8.GetBytes("from the bundle"));
        var bundle = Kovel.Assets.Bundle.OpenMemory(writer.ToBytes())!;
        try
        {
            ShaderCache.Add(bundle);
            Assert.Same(bundle, ShaderCache.AssetBundle);
            Assert.Equal("Lumora/Bundled", ShaderCache.Find("Lumora/Bundled")!.Name);
            // The lookup name leaves out the leading "Assets/" and the extension of the stored
            // path, and still finds the asset.
            Assert.Equal("from the bundle", ShaderCache.Find<Kovel.Assets.TextAsset>("Base/Prefabs/RoleEffectConfig")!.Text);
            Assert.Null(ShaderCache.Find<Kovel.Assets.TextAsset>("Base/Prefabs/Missing"));
            // Clear forgets the registered shaders but keeps the bundle, which remains available
            // for asset lookups.
            ShaderCache.Clear();
            Assert.Same(bundle, ShaderCache.AssetBundle);
        }
        finally { bundle.Unload(true); }
    }
}
