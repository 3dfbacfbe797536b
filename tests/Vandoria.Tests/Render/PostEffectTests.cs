/*
 * Checks the bloom arithmetic, the effect switches with their material keywords, the quality
 * proxy, the manager's radial blur fade and the bloom volume. Tests that need a scene call
 * LumoraRig.Start, build a camera through MainCamera or by hand, flip switches, step frames and
 * read the state back. Device replaces the graphics device for cases with fewer capabilities and
 * has to run before the camera is made. What was drawn is seen through the static FullScreen.Trace
 * hook, which is cleared in a finally block so that it does not record for later tests.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Lumora.ImageEffect;

namespace Vandoria.Tests.Render;

/// <summary>The post-effect stack and its control on the null device: arithmetic, switches, proxies, the fade.</summary>
public sealed class PostEffectTests
{
    /// <summary>
    /// Multisampling starts on so that a test can see the effect turn it off. Without a scene
    /// callback the component is added to an active object and set up with its default switches;
    /// with one, the callback's values are in place before the setup runs.
    /// </summary>
    private static (Camera Camera, PostEffect Effect) MainCamera(Action<PostEffect>? scene = null, string name = "NormCamera", bool hdr = true)
    {
        var go = new GameObject(name) { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.AllowMsaa = true;
        cam.AllowHdr = hdr;
        if (scene == null) return (cam, go.AddComponent<PostEffect>());
        // A scene's switches come with the component, before its creation hook runs: build it inactive.
        go.SetActive(false);
        var effect = go.AddComponent<PostEffect>();
        scene(effect);
        go.SetActive(true);
        return (cam, effect);
    }

    /// <summary>Plays a weaker device from here on.</summary>
    private static NullGraphicsDevice Device(GraphicsCapabilities capabilities)
    {
        var device = new NullGraphicsDevice { Capabilities = capabilities };
        Graphics.Initialize(device);
        return device;
    }

    /// <summary>
    /// The level formula is diffusion + log2(larger half size) - 10. For 1920 × 1080 and diffusion
    /// 7 that is 7 + 9.9069 - 10 = 6.9069: 6 levels, and a scale of 0.5 plus the fraction, 1.4069.
    /// Swapping width and height changes nothing. At 320 × 240 with diffusion 1 it is negative, so
    /// the count is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 7f, 6, 1.4069f)]
    [InlineData(1080, 1920, 7f, 6, 1.4069f)]
    [InlineData(1280, 720, 7f, 6, 0.8219f)]
    [InlineData(320, 240, 1f, 1, 0.5f)]
    [InlineData(2, 2, 10f, 1, 0.5f)]
    [InlineData(1, 1, 1f, 1, 0.5f)]
    [InlineData(16384, 16384, 10f, 13, 0.5f)]
    public void Pyramid_levels_follow_the_larger_half_size_and_the_diffusion(int width, int height, float diffusion, int levels, float sampleScale)
    {
        var (iterations, scale) = PostEffect.PyramidLevels(width, height, diffusion);
        Assert.Equal(levels, iterations);
        // Below one level the count is clamped and the scale is left as the formula gives it.
        if (diffusion + MathF.Log2(Math.Max(1, Math.Max(width / 2, height / 2))) - 10 >= 1) Assert.Equal(sampleScale, scale, 3);
    }

    /// <summary>
    /// The three intensities fit 2^(x / 10) - 1: 0 gives 0, 10 gives 1 and 20 gives 3, so zero
    /// intensity adds no bloom.
    /// </summary>
    [Fact]
    public void Intensity_and_threshold_parameters()
    {
        Assert.Equal(0f, PostEffect.IntensityParam(0), 6);
        Assert.Equal(1f, PostEffect.IntensityParam(10), 6);
        Assert.Equal(3f, PostEffect.IntensityParam(20), 5);
        // X is the linear threshold. The other three fit a knee of threshold × softness = 0.5: the
        // knee itself, twice the knee = 1, and 0.25 / knee = 0.5.
        var t = PostEffect.ThresholdParam(1f, 0.5f);
        Assert.Equal(1f, t.X, 5);
        Assert.Equal(0.5f, t.Y, 4);
        Assert.Equal(1f, t.Z, 4);
        Assert.Equal(0.5f, t.W, 3);
        // The threshold is given in gamma space: 0.5 is about 0.214 linear.
        Assert.Equal(0.214f, PostEffect.ThresholdParam(0.5f, 0f).X, 3);
    }

    /// <summary>
    /// Both camera flags start true in MainCamera, so finding them false shows that Init wrote
    /// them. BloomSupported is true at the same time, which means HDR is off because bloom is off
    /// and not because the device lacks it.
    /// </summary>
    [Fact]
    public void Init_adds_the_proxy_once_turns_multisampling_off_and_hdr_off_while_bloom_is_off()
    {
        LumoraRig.Start();
        var (cam, effect) = MainCamera();
        Assert.True(effect.Inited);
        Assert.Single(cam.GameObject.GetComponents<ZxPostEffectProxy>());
        Assert.False(cam.AllowMsaa);
        Assert.False(cam.AllowHdr);
        Assert.True(effect.BloomSupported);
        // Init has already run when the component was created, so this second call is the one that
        // could add a duplicate proxy.
        effect.Init();
        Assert.Single(cam.GameObject.GetComponents<ZxPostEffectProxy>());

        // A proxy alone removes itself.
        var lone = new GameObject("lone").AddComponent<ZxPostEffectProxy>();
        // The removal is checked after a frame. A destroyed engine object converts to false
        // although the C# reference is not null.
        LumoraRig.Frame();
        Assert.False(lone);
    }

    /// <summary>
    /// HDR needs two things: bloom switched on and bloom supported. The three parts vary the
    /// switch, then the target formats, then the device model.
    /// </summary>
    [Fact]
    public void Hdr_follows_bloom_only_where_bloom_is_supported()
    {
        LumoraRig.Start();
        var (cam, effect) = MainCamera();
        effect.BloomEnabled = true;
        Assert.True(cam.AllowHdr);
        effect.BloomEnabled = false;
        Assert.False(cam.AllowHdr);
        // A scene that comes with bloom on starts in HDR.
        var (sceneCam, _) = MainCamera(e => e.BloomEnabled = true, "scene", hdr: false);
        Assert.True(sceneCam.AllowHdr);

        // A device without R11G11B10 float targets: no bloom material, no HDR, the keyword still follows.
        Device(new GraphicsCapabilities([RenderTextureFormat.Default, RenderTextureFormat.Depth], true, false, 4096, [1]));
        // The new device must be installed before this camera is built, because support is decided
        // for the device in use. The camera starts with HDR allowed, so the effect has to turn it
        // off.
        var (weakCam, weak) = MainCamera(name: "weak");
        Assert.False(weak.BloomSupported);
        weak.BloomEnabled = true;
        Assert.False(weakCam.AllowHdr);
        // The composite material does not exist before the first image, so a frame is needed
        // before its keywords can be read.
        LumoraRig.Frame();
        Assert.True(weak.CompositeMaterial!.IsKeywordEnabled(PostEffect.BloomKeyword));

        // The listed device model is refused even with the format.
        Device(new GraphicsCapabilities(Enum.GetValues<RenderTextureFormat>(), true, false, 4096, [1]));
        string model = SystemInfo.DeviceModel;
        // The model is static and is put back in the finally block, otherwise later tests would
        // run as this device. All formats are offered here, so only the model can cause the
        // refusal.
        SystemInfo.DeviceModel = "vivo V3M A";
        try
        {
            var (vivoCam, vivo) = MainCamera(name: "vivo");
            vivo.BloomEnabled = true;
            Assert.False(vivo.BloomSupported);
            Assert.False(vivoCam.AllowHdr);
        }
        finally { SystemInfo.DeviceModel = model; }
    }

    /// <summary>
    /// Follows the composite material's keywords through three stages: switches set before the
    /// material exists, switches flipped afterwards, and the sun shaft blend modes.
    /// </summary>
    [Fact]
    public void Keywords_follow_the_switches_and_setting_the_current_value_leaves_the_material_alone()
    {
        LumoraRig.Start();
        var (_, effect) = MainCamera(e =>
        {
            e.LutEnabled = true;
            e.VignettingEnabled = true;
        });
        // Switches set before the first image are applied when the material is created.
        LumoraRig.Frame();
        var mat = effect.CompositeMaterial!;
        // TONEMAP_ON appears although the scene never set it, because tonemapping is on by
        // default. The keywords are sorted since their order in the material does not matter.
        Assert.Equal(["LUT_ON", "TONEMAP_ON", "VIGN_ON"], mat.ShaderKeywords.Order(StringComparer.Ordinal));

        effect.RadialBlurEnabled = true;
        effect.SaturationEnable = true;
        effect.TonemapEnabled = false;
        Assert.True(mat.IsKeywordEnabled("RB_ON") && mat.IsKeywordEnabled("SAT_ON") && !mat.IsKeywordEnabled("TONEMAP_ON"));

        // Idempotence: a set to the current value does not touch the material.
        mat.DisableKeyword("RB_ON");
        effect.RadialBlurEnabled = true;
        Assert.False(mat.IsKeywordEnabled("RB_ON"));

        // Sun shafts: one keyword per blend mode, both off when switched off or for an unknown mode.
        effect.SunShaftsEnabled = true;
        Assert.True(mat.IsKeywordEnabled("SS_SCREEN") && !mat.IsKeywordEnabled("SS_ADD"));
        // The mode is a plain field, so changing it does not touch the keywords. It is changed
        // while the shafts are off, and switching them on again picks the keyword for the new
        // mode.
        effect.SunShaftsEnabled = false;
        effect._sunShaftsScreenBlendMode = ScreenBlendMode.Add;
        effect.SunShaftsEnabled = true;
        Assert.True(mat.IsKeywordEnabled("SS_ADD") && !mat.IsKeywordEnabled("SS_SCREEN"));
        effect.SunShaftsEnabled = false;
        effect._sunShaftsScreenBlendMode = (ScreenBlendMode)7;
        var errors = new List<string>();
        // Log.MessageReceived is static, so the handler is attached just around this one set and
        // removed even when the set throws.
        Log.MessageReceived += Capture;
        try { effect.SunShaftsEnabled = true; }
        finally { Log.MessageReceived -= Capture; }
        Assert.False(mat.IsKeywordEnabled("SS_ADD") || mat.IsKeywordEnabled("SS_SCREEN"));
        Assert.Contains("7 not released", errors);

        void Capture(string message, string stack, LogType type)
        {
            if (type == LogType.Error) errors.Add(message);
        }
    }

    /// <summary>
    /// Records each full-screen draw as shader, pass and target width, and compares the lists for
    /// no bloom, one bloom level and seven levels.
    /// </summary>
    [Fact]
    public void The_chain_runs_one_composite_a_pyramid_only_for_bloom_and_one_level_needs_no_upsampling()
    {
        LumoraRig.Start();
        var (cam, effect) = MainCamera();
        cam.TargetTexture = null;
        var passes = new List<(string Shader, int Pass, int Width)>();
        // A null destination is the screen, so the screen width of 320 is recorded for it.
        FullScreen.Trace = (m, p, d) => passes.Add((m.Shader.Name, p, d?.Width ?? Screen.Width));
        try
        {
            LumoraRig.Frame();
            Assert.Equal([(PostEffect.CompositeShaderName, 0, 320)], passes);

            // 320 × 240 with diffusion 1: a single level, the prefiltered half-size image is the bloom texture.
            effect.BloomEnabled = true;
            effect._bloomDiffusion = 1;
            passes.Clear();
            // Read once before the first bloom frame and compared after both bloom cases: each
            // temporary texture taken for the pyramid must have gone back to the pool by the end
            // of the frame.
            int taken = RenderTexturePool.TakenCount;
            LumoraRig.Frame();
            // The level formula gives 1 + 7.32 - 10, below one, so the count is clamped to a
            // single level. Pass 0 writes the half-size image and no pass 2 follows.
            Assert.Equal([(PostEffect.BloomShaderName, 0, 160), (PostEffect.CompositeShaderName, 0, 320)], passes);
            Assert.Equal(1, effect.LastPyramid.Iterations);
            Assert.Same(effect.LastBloomTexture, effect.CompositeMaterial!.GetTexture("_BloomTex"));
            Assert.Equal(RenderTextureFormat.RGB111110Float, effect.LastBloomTexture!.Format);
            Assert.Equal(taken, RenderTexturePool.TakenCount);

            // Diffusion 10 at 320 × 240: 7 levels down (160 … 2), 6 up.
            effect._bloomDiffusion = 10;
            passes.Clear();
            LumoraRig.Frame();
            Assert.Equal(7, effect.LastPyramid.Iterations);
            Assert.Equal([160, 80, 40, 20, 10, 5, 2], passes.Where(p => p.Pass != 2 && p.Shader == PostEffect.BloomShaderName).Select(p => p.Width));
            // Pass 2 is the upsampling pass of the bloom shader. The shader name is not filtered
            // because the composite shader uses its own pass 2 for sun shafts, which are off here.
            // Six draws climb from 5 back to 160, one fewer than the levels.
            Assert.Equal([5, 10, 20, 40, 80, 160], passes.Where(p => p.Pass == 2).Select(p => p.Width));
            Assert.Equal(160, effect.LastBloomTexture!.Width);
            Assert.Equal(new Vector4(0, effect.LastPyramid.SampleScale, 0, 0), effect.CompositeMaterial!.GetVector("_BloomParam"));
            Assert.Equal(taken, RenderTexturePool.TakenCount);
        }
        finally { FullScreen.Trace = null; }
    }

    /// <summary>
    /// The second capability argument is false here, and the effect must then skip its composite
    /// even with a switch on. A blit on the device shows that the image still reaches its target.
    /// </summary>
    [Fact]
    public void Without_image_effects_the_picture_is_copied_through()
    {
        LumoraRig.Start();
        var device = Device(new GraphicsCapabilities(Enum.GetValues<RenderTextureFormat>(), false, false, 4096, [1]));
        var (_, effect) = MainCamera();
        effect.VignettingEnabled = true;
        int composites = 0;
        FullScreen.Trace = (_, _, _) => composites++;
        try { LumoraRig.Frame(); }
        finally { FullScreen.Trace = null; }
        Assert.Equal(0, composites);
        Assert.True(device.LastFrameStats.Blits >= 1);
    }

    /// <summary>
    /// The shafts need the sun in front of the camera and the camera out of the water. The sun is
    /// moved and then water is added, so that each condition is tested with the other one met.
    /// </summary>
    [Fact]
    public void Sun_shafts_prepare_at_half_size_and_skip_under_water_or_behind_the_camera()
    {
        LumoraRig.Start();
        var (cam, effect) = MainCamera();
        var sun = new GameObject("sun");
        sun.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 100 + new Vector3(0, 20, 0);
        effect._sunTransform = sun.Transform;
        effect.SunShaftsEnabled = true;
        var passes = new List<(int Pass, int Width)>();
        // Draws of other shaders are left out, so the lists hold the composite shader's passes
        // alone.
        FullScreen.Trace = (m, p, d) => { if (m.Shader.Name == PostEffect.CompositeShaderName) passes.Add((p, d?.Width ?? Screen.Width)); };
        try
        {
            LumoraRig.Frame();
            // One draw of pass 2 and four of pass 1 at half width prepare the shafts; pass 0 then
            // composes the image at full width.
            Assert.Equal([(2, 160), (1, 160), (1, 160), (1, 160), (1, 160), (0, 320)], passes);
            Assert.True(effect.CompositeMaterial!.IsKeywordEnabled("SS_SCREEN"));

            sun.Transform.Position = cam.Transform.Position - cam.Transform.Forward * 100;
            passes.Clear();
            LumoraRig.Frame();
            Assert.Equal([(0, 320)], passes);
            // The keyword goes off while the switch stays on, so it follows whether shafts are
            // drawn in this frame.
            Assert.False(effect.CompositeMaterial.IsKeywordEnabled("SS_SCREEN"));

            // The sun is put back in front, so just the water can suppress the shafts now. The
            // count covers both frames, and the first must skip them too.
            sun.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 100;
            new GameObject("water").AddComponent<UnderWater>().forceUnderWater = true;
            passes.Clear();
            LumoraRig.Frame();
            LumoraRig.Frame();
            Assert.Equal(0, passes.Count(p => p.Pass != 0));
        }
        finally { FullScreen.Trace = null; }
    }

    /// <summary>
    /// Raw holds what the scene asked for, the Optn values what the quality level leaves of it, and
    /// the plain properties what is in force. The level can thus rise and fall without losing the
    /// scene's wishes.
    /// </summary>
    [Fact]
    public void Proxy_keeps_raw_optimised_and_current_views_and_switches_the_component_off()
    {
        LumoraRig.Start();
        GraphicsSetup.QualityLevel = 2; // Medium: lookup and vignetting only
        var (_, effect) = MainCamera(e =>
        {
            e.BloomEnabled = true;
            e.LutEnabled = true;
            e.VignettingEnabled = true;
        });
        var proxy = effect.GetComponent<ZxPostEffectProxy>()!;
        // Four values are true: the three switches set above and tonemapping, which is on by
        // default. Bloom is among them although Medium does not allow it.
        Assert.Equal((true, false, true, false, true, true, false), proxy.Raw);
        Assert.False(proxy.OptnBloomEnabled);
        Assert.True(proxy.OptnLutEnabled && proxy.OptnVignettingEnabled);
        Assert.False(proxy.BloomEnabled);
        Assert.True(proxy.LutEnabled);

        // A request through the proxy is held back by the level too: at Medium it does not reach
        // the component.
        proxy.BloomEnabled = true;
        Assert.False(effect.BloomEnabled);
        GraphicsSetup.QualityLevel = 3; // Highest: bloom comes back because the scene had it
        Assert.True(effect.BloomEnabled);
        // A higher level restores what was wanted and switches on nothing the scene left off.
        Assert.False(effect.RadialBlurEnabled);
        Assert.False(effect.SunShaftsEnabled);

        // Tonemapping and saturation do not keep the component running.
        effect.SaturationEnable = true;
        proxy.DisableAllEffects();
        Assert.False(effect.Enabled);
        Assert.False(proxy.Enabled);
        Assert.True(effect.TonemapEnabled);
        Assert.False(effect.SaturationEnable || effect.BloomEnabled || effect.LutEnabled || effect.VignettingEnabled);

        // The revert goes through the current level: at Medium the lookup and vignetting return,
        // while bloom stays off although it was running before everything was disabled.
        GraphicsSetup.QualityLevel = 2;
        proxy.RevertAllEffects();
        Assert.True(effect.Enabled);
        Assert.Equal((false, true, true), (effect.BloomEnabled, effect.LutEnabled, effect.VignettingEnabled));

        // A lower level switches off at once; the last costly effect going disables the component.
        GraphicsSetup.QualityLevel = 1;
        Assert.False(effect.LutEnabled || effect.VignettingEnabled);
        Assert.False(effect.Enabled);
    }

    /// <summary>
    /// Switching an effect off, or disabling all, must not add components to a camera that has
    /// none; switching one on creates both the effect and its proxy.
    /// </summary>
    [Fact]
    public void Manager_creates_proxies_and_ignores_cameras_without_one()
    {
        LumoraRig.Start();
        // This object must exist before the manager is first asked for, because creating the
        // manager puts the graphics manager on it.
        new GameObject("TotalManager");
        var manager = PostEffectsManager.Instance;
        Assert.NotNull(GraphicsManager.Instance);
        var cam = new GameObject("plain").AddComponent<Camera>();
        Assert.Null(manager.GetPostEffectProxy(cam));
        manager.DisableAllPostEffects(cam);
        manager.SetVignettingEnabled(false, cam);
        Assert.Null(cam.GetComponent<PostEffect>());

        manager.SetVignettingEnabled(true, cam);
        var proxy = manager.GetPostEffectProxy(cam)!;
        Assert.True(proxy.VignettingEnabled);
        Assert.Same(proxy, manager.CreatePostEffectProxy(cam));
        // Depth of field is switched on before vignetting goes off. The component still ends up
        // disabled, so depth of field does not count as an effect that keeps it running.
        manager.SetDOFEnabled(true, cam, 1, 1, 1);
        manager.SetVignettingEnabled(false, cam);
        Assert.False(cam.GetComponent<PostEffect>()!.Enabled);
    }

    /// <summary>
    /// Opens the protected shader name and material of the base class to the test and adds no
    /// behaviour of its own.
    /// </summary>
    private sealed class TintEffect : PostEffectBase
    {
        public string? ShaderName { set => _shaderName = value; }

        public Material? Material => _material;
    }

    /// <summary>
    /// A missing shader makes CreateResources return false and leaves the material null. With a
    /// valid shader, repeated calls keep one material until the component is disabled.
    /// </summary>
    [Fact]
    public void A_single_material_effect_makes_its_material_on_demand_and_drops_it_on_disable()
    {
        LumoraRig.Start();
        var go = new GameObject("cam");
        go.AddComponent<Camera>();
        var effect = go.AddComponent<TintEffect>();
        effect.ShaderName = "Lumora/Missing";
        Assert.False(effect.CreateResources());
        Assert.Null(effect.Material);

        var other = go.AddComponent<TintEffect>();
        other.ShaderName = PostEffect.BloomShaderName;
        Assert.True(other.CreateResources());
        var material = other.Material!;
        Assert.Same(material, other.CreateResources() ? other.Material : null);
        other.Enabled = false;
        // No frame runs in between, so the material is destroyed at once on disable. The reference
        // still exists but converts to false.
        Assert.False(material);
        other.Enabled = true;
        Assert.True(other.CreateResources());
        Assert.NotSame(material, other.Material);
    }

    /// <summary>
    /// Runs the same calls from a Lua script. The camera has to be a global before the script
    /// starts, and the script's first switch creates the effect and proxy that the asserts then
    /// read.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_manager_and_the_proxy()
    {
        LumoraRig.Start();
        var cam = new GameObject("NormCamera").AddComponent<Camera>();
        var vm = TotalManager.GetInstance().Vm;
        vm.Globals["cam"] = cam;
        vm.DoString("""
            local manager = CS.Lumora.PostEffectsManager.Instance
            manager:SetVignettingEnabled(true, cam)
            local proxy = manager:GetPostEffectProxy(cam)
            proxy.LutEnabled = true
            proxy.VignettingIntensity = 8
            manager:StartRadialBlur(cam, 0.5)
            """);
        var effect = cam.GetComponent<PostEffect>()!;
        Assert.True(effect.VignettingEnabled && effect.LutEnabled && effect.RadialBlurEnabled);
        Assert.Equal(8f, effect._vignettingIntensity);
        // The manager's creation made the graphics manager on "TotalManager", which now drives the fade.
        Assert.NotNull(GraphicsManager.Instance);
        // A single frame would not do: the first one applies no elapsed time. After three, 2/60 s
        // of the 0.5 s fade has been applied and the width is above zero.
        for (int i = 0; i < 3; i++) LumoraRig.Frame();
        Assert.True(effect._radialBlurWidth > 0);
    }

    /// <summary>
    /// The fade runs linearly from 0 to a width of 0.5 and a range of 2 over the given seconds, and
    /// back again. The effect is switched on when the fade-in starts and off when the fade-out
    /// ends.
    /// </summary>
    [Fact]
    public void Radial_blur_fades_in_and_out_driven_by_the_graphics_manager()
    {
        LumoraRig.Start();
        new GameObject("TotalManager");
        var (cam, effect) = MainCamera();
        var manager = PostEffectsManager.Instance;
        manager.StartRadialBlur(cam, 0.5f);
        Assert.True(effect.RadialBlurEnabled);
        Assert.Equal((0f, 0f), (effect._radialBlurWidth, effect._radialBlurRange));
        // Each step applies the time elapsed before it: the sixth frame of 0.05 s applies 0.25 s.
        for (int i = 0; i < 6; i++) Engine.Step(0.05f);
        Assert.Equal(0.25f, effect._radialBlurWidth, 4);
        Assert.Equal(1f, effect._radialBlurRange, 4);
        // Twelve steps have applied 0.55 s, past the 0.5 s duration, so the values stop exactly at
        // their targets.
        for (int i = 0; i < 6; i++) Engine.Step(0.05f);
        Assert.Equal(PostEffectsManager.FadeState.None, manager.RadialBlurFadeState);
        Assert.Equal((0.5f, 2f), (effect._radialBlurWidth, effect._radialBlurRange));
        Assert.True(effect.RadialBlurEnabled);

        manager.EndRadialBlur(0.2f);
        // The third step has applied 0.1 s of the 0.2 s fade-out, so both values are halfway down.
        for (int i = 0; i < 3; i++) Engine.Step(0.05f);
        Assert.Equal(0.25f, effect._radialBlurWidth, 4);
        Assert.Equal(1f, effect._radialBlurRange, 4);
        for (int i = 0; i < 3; i++) Engine.Step(0.05f);
        Assert.False(effect.RadialBlurEnabled);
        Assert.False(effect.Enabled);
        Assert.Null(manager.FadingProxy);

        // A fade-out with no proxy remembered only changes the state.
        manager.EndRadialBlur(1f);
        Engine.Step(0.05f);
        // With no proxy to fade, the step does not finish the fade, and the state stays at
        // FadeOut.
        Assert.Equal(PostEffectsManager.FadeState.FadeOut, manager.RadialBlurFadeState);
    }

    /// <summary>
    /// The volume saves the effect's own bloom values, writes its own while the camera is inside
    /// and puts the saved ones back when it leaves.
    /// </summary>
    [Fact]
    public void Volume_swaps_bloom_while_the_camera_is_inside()
    {
        LumoraRig.Start();
        var (cam, effect) = MainCamera(e =>
        {
            e.BloomEnabled = true;
            e._bloomIntensity = 12;
        });
        var volume = new GameObject("volume").AddComponent<PostEffectVolume>();
        volume.Transform.Position = new Vector3(0, 0, 50);
        volume.extends = new Vector3(5);
        volume.bloomIntensity = 40;
        volume.bloomDiffusion = 3;
        // This frame runs with the camera outside, so the backup takes the scene's 12 and not the
        // volume's 40.
        LumoraRig.Frame();
        Assert.Equal(12f, volume.bloomIntensityBackup);
        Assert.False(volume.inside);
        // The camera is 1, 1 and 2 units from the volume's centre along the axes, well within the
        // extent of 5.
        cam.Transform.Position = new Vector3(1, 1, 48);
        LumoraRig.Frame();
        Assert.True(volume.inside);
        Assert.Equal((40f, 3f), (effect._bloomIntensity, effect._bloomDiffusion));
        cam.Transform.Position = Vector3.Zero;
        LumoraRig.Frame();
        Assert.False(volume.inside);
        // The diffusion of 7 is the component's default, which the scene callback left alone.
        Assert.Equal((12f, 7f), (effect._bloomIntensity, effect._bloomDiffusion));

        // With bloom off the values stay, but the volume still knows the camera is in.
        effect.BloomEnabled = false;
        cam.Transform.Position = new Vector3(0, 0, 50);
        LumoraRig.Frame();
        Assert.True(volume.inside);
        Assert.Equal(12f, effect._bloomIntensity);
    }
}
