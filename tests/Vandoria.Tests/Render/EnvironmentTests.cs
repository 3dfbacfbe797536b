/*
 * Checks that the weather, fog, wind, main light, grass cutter and displacement components publish
 * the right global shader values and keywords, and that world effects fade and copy camera
 * settings correctly. The tests call Start() first, build components on fresh objects, advance
 * time with Frame() and read the results back through Shader or the component. Shader globals and
 * keywords are shared by all components, so a value read back belongs to whichever component wrote
 * it last. The expected numbers rest on a frame lasting 1/60 s. ClearProbe and EnableAt are small
 * behaviours that observe or act in the middle of a frame, where the test body cannot.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class EnvironmentTests
{
    private static Vector4 Global(string name) => Shader.GetGlobalVector(name);

    /// <summary>
    /// Equal intensity limits fix the random intensity at 2, so a published flash colour is exactly
    /// curve value x 2 x colour. With no keys the curve is empty and the flash has length 0.
    /// </summary>
    private static Lightning Flash(float weight, params CurveKey[] keys) => new() { weight = weight, curve = new Curve(keys), color = new Color(1, 0.5f, 0.25f, 1), intensityMin = 2, intensityMax = 2 };

    /// <summary>
    /// Weights 1 and 3 accumulate to the bounds 1 and 4. A flash is picked when r is at or below
    /// its bound, so 1 still gives the first and 1.0001 the second; 4.01 lies past the total and
    /// gives null, mapped here to -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 0)]
    [InlineData(1.0001f, 1)]
    [InlineData(2.5f, 1)]
    [InlineData(4f, 1)]
    [InlineData(4.01f, -1)]
    public void Lightning_kinds_are_chosen_by_cumulative_weight(float r, int expected)
    {
        Start();
        var weather = new GameObject("weather").AddComponent<Weather>();
        weather.lightnings = [Flash(1), Flash(3)];
        weather.OnValidate();
        Assert.Equal(4f, weather.TotalWeight);
        Assert.Equal([1f, 4f], weather.lightnings.Select(l => l.ClampWeight));
        var picked = weather.Pick(r);
        Assert.Equal(expected, picked == null ? -1 : Array.IndexOf(weather.lightnings, picked));
    }

    [Fact]
    public void Rain_is_published_every_frame_and_a_flash_starts_at_once_follows_its_curve_and_ends_with_a_pause()
    {
        Start();
        var go = new GameObject("weather");
        var weather = go.AddComponent<Weather>();
        weather.random = new Random(1);
        weather.strength = 0.7f;
        weather.smoothess = 0.4f;
        // Equal limits make the pause exactly 1 s whatever the random source returns, which lets
        // the test count frames.
        weather.lightningIntervalMin = weather.lightningIntervalMax = 1f;
        var ramp = Flash(1, new CurveKey(0, 0), new CurveKey(0.5f, 1));
        var empty = Flash(1);
        weather.lightnings = [ramp];
        // The array was assigned from code, so OnValidate is called by hand to bring the weights
        // up to date before a flash is picked.
        weather.OnValidate();
        Assert.True(Shader.IsKeywordEnabled(Weather.Keyword));
        Frame();
        Assert.Equal(new Vector4(1, 0.7f, 0.4f, 0), Global("_RainParam"));
        // The first pause is 0 long: the flash begins on the first frame, dark until the next one lights it.
        Assert.Same(ramp, weather.CurrentLightning);
        Frame();
        float a = ramp.curve.Evaluate(1f / 60) * 2;
        // The curve value scales all four channels; w equals a because the flash colour has alpha
        // 1.
        Assert.Equal(new Vector4(a, a * 0.5f, a * 0.25f, a), Global("_RainLightningColor"));
        // With the frame above this makes 31 frames, about 0.517 s, just past the curve's last key
        // at 0.5 s.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Null(weather.CurrentLightning);
        // Between flashes the colour rests at black with w = 1, not at a zero vector.
        Assert.Equal(new Vector4(0, 0, 0, 1), Global("_RainLightningColor"));
        // The pause (1 s) passes before the next flash.
        for (int i = 0; i < 59; i++) Frame();
        Assert.Null(weather.CurrentLightning);
        Frame();
        Assert.Same(ramp, weather.CurrentLightning);

        // An empty curve: length 0, over on the frame after it began.
        weather.lightnings = [empty];
        weather.lightningIntervalMin = weather.lightningIntervalMax = 0f;
        // Deactivating the first weather drops the keyword and stops it publishing, so it cannot
        // interfere with the second one.
        go.SetActive(false);
        Assert.False(Shader.IsKeywordEnabled(Weather.Keyword));
        var fresh = new GameObject("weather 2").AddComponent<Weather>();
        fresh.lightnings = [empty];
        fresh.OnValidate();
        Assert.Equal(0f, empty.GetLength());
        Frame();
        Assert.Same(empty, fresh.CurrentLightning);
        Frame();
        Assert.Null(fresh.CurrentLightning);
    }

    [Fact]
    public void Height_fog_sends_the_inverse_range_raises_negatives_and_follows_its_enabled_state()
    {
        Start();
        var fog = new GameObject("fog").AddComponent<HeightFog>();
        Assert.True(Shader.IsKeywordEnabled(HeightFog.Keyword));
        // The second component is the inverse of the height range: 0.02 stands for a range of 50,
        // and the range of 4 set below gives 0.25. No frame is run, so enabling and OnValidate
        // must both publish at once.
        Assert.Equal(new Vector4(100, 0.02f, 1, 8), Global("_FogHeight"));
        fog.heightRange = 4;
        fog.density = -2;
        fog.OnValidate();
        Assert.Equal(0f, fog.density);
        Assert.Equal(new Vector4(100, 0.25f, 0, 8), Global("_FogHeight"));
        fog.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled(HeightFog.Keyword));
        // The fog is disabled here, so this OnValidate must raise the range to 0 without switching
        // the keyword back on.
        fog.heightRange = -1;
        fog.OnValidate();
        Assert.Equal(0f, fog.heightRange);
        Assert.False(Shader.IsKeywordEnabled(HeightFog.Keyword));
    }

    [Fact]
    public void Wind_sways_from_zero_along_its_forward_and_sends_noise_only_with_a_texture()
    {
        Start();
        var go = new GameObject("wind");
        // A yaw of 90° turns forward from +Z to +X, which is why the wind's X is expected to be 1.
        go.Transform.Rotation = Maths.FromEuler(0, 90, 0);
        var wind = go.AddComponent<Wind>();
        Assert.False(Shader.IsKeywordEnabled(Wind.Keyword));
        // Filled with ones beforehand, so the zero read from W proves that the step really wrote
        // the vector.
        Shader.SetGlobalVector("_Wind", Vector4.One);
        // At time 0 the sway is 0.
        Engine.Step(0);
        Assert.Equal(0.0, Time.GameTime);
        Assert.Equal(0f, Global("_Wind").W);
        Frame();
        float t = (float)Time.GameTime;
        var w = Global("_Wind");
        Assert.Equal(1f, w.X, 5);
        // W carries the sway, a sine of the game time with amplitude 0.5. It is published even
        // though the keyword is off, because the keyword depends on the noise texture.
        Assert.Equal(MathF.Sin(t) * 0.5f, w.W, 5);
        Assert.Equal(Vector4.Zero, wind.NoiseParam);

        wind.grassNoise = new Texture2D(2, 2);
        // OnValidate switches the keyword at once; the noise parameters and the global texture are
        // read only after the next frame.
        wind.OnValidate();
        Assert.True(Shader.IsKeywordEnabled(Wind.Keyword));
        Frame();
        Assert.Equal(new Vector4(0.2f, 0.02f, 0.5f, 2), wind.NoiseParam);
        Assert.Same(wind.grassNoise, Shader.GetGlobalTexture("_GrassNoiseTex"));
        wind.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled(Wind.Keyword));
    }

    [Fact]
    public void The_main_light_publishes_its_backward_direction_and_scaled_colour()
    {
        Start();
        var go = new GameObject("sun");
        // The light looks straight down, so its backward direction is +Y. Z serves as the up hint
        // because Y would be parallel to the view direction.
        go.Transform.Rotation = Maths.LookRotation(new Vector3(0, -1, 0), new Vector3(0, 0, 1));
        var light = go.AddComponent<MainLight>();
        light.lightCol = new Color(1, 0.5f, 0.25f, 1);
        light.intensity = 2;
        Frame();
        var dir = Global("_MainLightDir");
        Assert.Equal(1f, dir.Y, 5);
        Assert.Equal(0f, dir.W);
        // Intensity 2 multiplies alpha as well, so w is 2 and not 1.
        Assert.Equal(new Vector4(2, 1, 0.5f, 2), Global("_MainLightCol"));
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_restarts_from_full_and_reaches_zero_after_its_time()
    {
        Start();
        var go = Box("crystal", Vector3.Zero, Vector3.One, 0);
        var shared = go.GetComponent<MeshRenderer>()!.SharedMaterial!;
        shared.Color = new Color(1, 0.5f, 0.5f, 0.8f);
        var effect = go.AddComponent<WorldEffect>();
        // The effect works on its own copy of the material. Fading must leave the shared one
        // untouched, which is checked again after the fade through its alpha of 0.8.
        var own = effect.Materials.Single();
        Assert.NotSame(shared, own);
        effect.FadeIn(1f);
        Assert.Equal(0f, own.GetColor(ShaderID.Color).A);
        for (int i = 0; i < 30; i++) Frame();
        // 30 frames are 0.5 s, half of the 1 s fade, so alpha is half of the material's own 0.8
        // rather than half of 1.
        Assert.Equal(0.4f, own.GetColor(ShaderID.Color).A, 3);
        // No jump at once: the running fade only restarts its progress, from 1.
        effect.FadeOut(0.5f);
        Assert.Equal(0.4f, own.GetColor(ShaderID.Color).A, 3);
        Frame();
        // One frame is 1/30 of the 0.5 s fade, so alpha jumps up from 0.4 to 0.8 x 29/30, about
        // 0.773.
        Assert.Equal(0.8f * (1 - 1f / 30), own.GetColor(ShaderID.Color).A, 3);
        // These bring the fade to 29 of its 30 frames, so it must still be running; the next frame
        // ends it.
        for (int i = 0; i < 28; i++) Frame();
        Assert.Equal(WorldEffect.FadeState.FadeOut, effect.State);
        Frame();
        Assert.Equal(WorldEffect.FadeState.None, effect.State);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0), own.GetColor(ShaderID.Color));
        Assert.Equal(0.8f, shared.Color.A);
        // Disabling stops a fade where it is.
        effect.FadeIn(1f);
        Frame();
        effect.Enabled = false;
        float held = own.GetColor(ShaderID.Color).A;
        // Enabling again must not resume the interrupted fade: alpha stays at the held value after
        // another frame.
        effect.Enabled = true;
        Frame();
        Assert.Equal(held, own.GetColor(ShaderID.Color).A);
    }

    [Fact]
    public void A_clone_world_effect_takes_the_render_settings_of_the_camera_it_is_put_under()
    {
        Start();
        var (_, cameraManager) = ManagedCamera("camera", Vector3.Zero, Vector3.UnitZ, null);
        cameraManager.optimizeShader = false;
        var effectGo = new GameObject("effect");
        effectGo.AddComponent<Camera>();
        var own = effectGo.AddComponent<RenderManager>();
        effectGo.AddComponent<WorldEffect>().clone = true;
        // The holder puts one level between the camera and the effect, so the settings must be
        // found on an ancestor further up than the direct parent. It is attached first, so the
        // camera is already above when the effect arrives, and no frame is needed for the copy.
        var child = new GameObject("holder");
        child.Transform.SetParent(cameraManager.Transform, false);
        effectGo.Transform.SetParent(child.Transform, false);
        Assert.False(own.optimizeShader);
    }

    /// <summary>
    /// Records the camera's clear flags right before each render, since a clear that lasts one
    /// render could no longer be seen after the frame.
    /// </summary>
    private sealed class ClearProbe : Behaviour, IPreRenderHandler
    {
        public readonly List<(int Frame, CameraClearFlags Flags)> Seen = new();

        public void OnPreRender() => Seen.Add((Time.FrameCount, GetComponent<Camera>()!.ClearFlags));
    }

    /// <summary>
    /// Enables the cutter from inside the update of a chosen frame, a moment the test body cannot
    /// reach because it only runs between frames.
    /// </summary>
    private sealed class EnableAt : Behaviour
    {
        public int Frame;
        public GrassCutter? Cutter;

        protected override void OnUpdate()
        {
            if (Time.FrameCount == Frame) Cutter!.Enabled = true;
        }
    }

    [Fact]
    public void The_grass_cutter_clears_its_mask_once_for_the_render_after_it_was_enabled()
    {
        Start();
        var go = new GameObject("cutter");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        // The mask is meant to accumulate, so the camera normally clears nothing; the cutter has
        // to override this for one render and then put it back.
        cam.ClearFlags = CameraClearFlags.Nothing;
        var probe = go.AddComponent<ClearProbe>();
        var cutter = go.AddComponent<GrassCutter>();
        cutter.height = 0.25f;
        Frame();
        Assert.Equal("GrassCutter", cutter.rt!.Name);
        Assert.Equal((512, 512, RenderTextureFormat.R8, FilterMode.Point), (cutter.rt.Width, cutter.rt.Height, cutter.rt.Format, cutter.rt.FilterMode));
        Assert.Same(cutter.rt, cam.TargetTexture);
        Assert.Same(cutter.rt, Shader.GetGlobalTexture("_GrassCutterTex"));
        Assert.Equal(90f, go.Transform.EulerAngles.X, 2);
        Assert.Equal(0.25f, Global("_GrassCutterHeight").X);
        Assert.Equal(5f, Global("_GrassCutterParam").W);
        cutter.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled(GrassCutter.Keyword));
        // Three frames ahead leaves the cutter disabled for a while first, and the eight frames
        // run below leave several renders after it is enabled.
        int at = Time.FrameCount + 3;
        go.AddComponent<EnableAt>().Cutter = cutter;
        go.GetComponent<EnableAt>()!.Frame = at;
        for (int i = 0; i < 8; i++) Frame();
        Assert.True(Shader.IsKeywordEnabled(GrassCutter.Keyword));
        // Frame `at` itself is left out. The first render after it, in frame at + 1, must clear to
        // a solid colour, and the later ones must be back to Nothing.
        var after = probe.Seen.Where(s => s.Frame > at).ToList();
        Assert.Equal(CameraClearFlags.SolidColor, after[0].Flags);
        Assert.Equal(at + 1, after[0].Frame);
        Assert.All(after.Skip(1), s => Assert.Equal(CameraClearFlags.Nothing, s.Flags));
        // Held in a local so the texture can still be inspected once its owner is destroyed.
        // Either outcome passes: the texture destroyed or the camera no longer targeting it.
        var rt = cutter.rt;
        EngineObject.DestroyImmediate(go);
        Assert.True(rt.IsDestroyed || cam.TargetTexture == null);
    }

    [Fact]
    public void Displacement_follows_the_role_into_a_half_float_mask_or_switches_itself_off()
    {
        Start();
        var go = new GameObject("displacement");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        var displacement = go.AddComponent<Displacement>();
        displacement.followPlayer = true;
        Assert.True(Shader.IsKeywordEnabled(Displacement.Keyword));
        GraphicsManager.RolePosition = new Vector3(4, 0, 2);
        Frame();
        Assert.Equal((RenderTextureFormat.RGHalf, 512, 0, "Displacement"), (displacement.rt!.Format, displacement.rt.Width, displacement.rt.Depth, displacement.rt.Name));
        Assert.Same(displacement.rt, Shader.GetGlobalTexture("_DisplaceTex"));
        // X and Z follow the role's position, Y is 20 for a role at height 0, and W is the
        // camera's orthographic size.
        Assert.Equal(new Vector4(4, 20, 2, 3), Global("_DisplaceParam"));
        go.SetActive(false);
        Assert.False(Shader.IsKeywordEnabled(Displacement.Keyword));

        // A device without the two-channel half-float format: the object goes inactive.
        Graphics.Initialize(new NullGraphicsDevice { Capabilities = new GraphicsCapabilities(Enum.GetValues<RenderTextureFormat>().Where(f => f != RenderTextureFormat.RGHalf), true, false, 4096, [1]) });
        var other = new GameObject("no format");
        other.AddComponent<Camera>();
        var refused = other.AddComponent<Displacement>();
        // The refusal is checked after a frame: the whole object is switched off, not just the
        // component, and no texture is created.
        Frame();
        Assert.False(other.ActiveSelf);
        Assert.Null(refused.rt);
    }
}
