using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Lumora.ImageEffect;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class LoginFadeTests
{
    // Exact in binary, so the blend lands on its quarters without rounding.
    private const float Dt = 0.25f;

    private sealed record Rig(LoginFade Fade, PostEffect Effect, Transform Light, Material Water);

    /// <summary>A login camera with its post effect, a light placed at 90° of yaw and a water surface with its own values.</summary>
    private static Rig Build(float loginBloom, bool withPost = true)
    {
        var light = new GameObject("Main light").Transform;
        light.Rotation = Maths.FromEuler(0, 90, 0);
        var surface = new GameObject("Stage water");
        var material = new Material(ShaderCache.Find("Lumora/UI/Water")!);
        material.SetFloat(LoginFade.ReflDistort, 0.1f);
        material.SetFloat(LoginFade.RefrDistort, 0.9f);
        material.SetFloat(LoginFade.MinRefraction, 0.3f);
        surface.AddComponent<MeshRenderer>().SharedMaterial = material;

        var go = new GameObject("Login camera");
        go.AddComponent<Camera>();
        go.SetActive(false);
        var effect = withPost ? go.AddComponent<PostEffect>() : null!;
        var fade = go.AddComponent<LoginFade>();
        fade.mainLight = light;
        fade.water = surface.GetComponent<MeshRenderer>();
        fade.loginBloomInstensity = loginBloom;
        go.SetActive(true);
        return new Rig(fade, effect, light, material);
    }

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Fading_to_select_blends_light_water_and_bloom_linearly_over_two_seconds()
    {
        Start();
        var r = Build(loginBloom: 8f);
        // Created: the placed look recorded, the login look applied.
        Assert.Equal((0.1f, 0.9f, 0.3f), r.Fade.SelectWater);
        Assert.Equal(0f, Yaw(r.Light), 3);
        Assert.Equal(0.5f, r.Water.GetFloat(LoginFade.ReflDistort), 5);
        Assert.Equal((8f, true), (r.Effect._bloomIntensity, r.Effect.BloomEnabled));

        r.Fade.FadeToSelect();
        var seen = new List<(float Time, float Yaw, float Refl, float Refr, float Min, float Bloom, bool On)>();
        for (int i = 0; i < 9; i++)
        {
            Engine.Step(Dt);
            seen.Add((r.Fade.CurrentTime, Yaw(r.Light), r.Water.GetFloat(LoginFade.ReflDistort), r.Water.GetFloat(LoginFade.RefrDistort),
                r.Water.GetFloat(LoginFade.MinRefraction), r.Effect._bloomIntensity, r.Effect.BloomEnabled));
        }
        for (int i = 0; i < 8; i++)
        {
            float k = (i + 1) / 8f;
            Assert.Equal(2f * k, seen[i].Time, 5);
            Assert.Equal(90f * k, seen[i].Yaw, 2);
            Assert.Equal(0.5f + (0.1f - 0.5f) * k, seen[i].Refl, 5);
            Assert.Equal(0.5f + (0.9f - 0.5f) * k, seen[i].Refr, 5);
            Assert.Equal(0.5f + (0.3f - 0.5f) * k, seen[i].Min, 5);
            Assert.Equal(8f * (1 - k), seen[i].Bloom, 5);
            // 8 x (1 - 7/8) = 1 keeps bloom on; it goes off with the first value below 1.
            Assert.Equal(i < 7, seen[i].On);
        }
        // At exactly the length the blend still runs; one frame beyond it stops, clamped at the selection look.
        Assert.True(seen[7].Time <= r.Fade.length);
        Assert.False(r.Fade.Fading);
        Assert.Equal((90f, 0.1f, 0f, false), (MathF.Round(seen[8].Yaw, 2), MathF.Round(seen[8].Refl, 5), seen[8].Bloom, seen[8].On));
        Engine.Step(Dt);
        Assert.Equal(2.25f, r.Fade.CurrentTime);

        // Back to the login look at once, bloom on again at its login strength.
        r.Fade.FadeToLogin();
        Assert.Equal((false, 0f), (r.Fade.Fading, r.Fade.CurrentTime));
        Assert.Equal(0f, Yaw(r.Light), 3);
        Assert.Equal(0.5f, r.Water.GetFloat(LoginFade.RefrDistort), 5);
        Assert.Equal((8f, true), (r.Effect._bloomIntensity, r.Effect.BloomEnabled));
    }

    [Fact]
    public void A_weak_login_bloom_goes_off_on_the_first_frame_and_missing_parts_are_left_alone()
    {
        Start();
        var r = Build(loginBloom: 0f);
        Assert.True(r.Effect.BloomEnabled);
        r.Fade.FadeToSelect();
        Engine.Step(Dt);
        Assert.False(r.Effect.BloomEnabled);

        // Curves that overshoot are clamped: the light never turns past its placed rotation.
        r.Fade.lightCurve = Curve.Linear(0, 0, 1, 3);
        r.Fade.FadeToSelect();
        Engine.Step(Dt);
        Engine.Step(Dt);
        Assert.Equal(90f, Yaw(r.Light), 2);

        // No light, water or post effect: fading runs its time and touches nothing.
        var bare = new GameObject("Bare login camera").AddComponent<LoginFade>();
        Assert.Null(bare.PostEffect);
        bare.FadeToSelect();
        for (int i = 0; i < 9; i++) Engine.Step(Dt);
        Assert.False(bare.Fading);

        // A water whose shader lacks a value keeps the default as its selection value.
        var plain = new GameObject("Plain water");
        plain.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderCache.Find("Lumora/Diffuse")!);
        var go = new GameObject("Login camera 2");
        go.SetActive(false);
        var f = go.AddComponent<LoginFade>();
        f.water = plain.GetComponent<MeshRenderer>();
        go.SetActive(true);
        Assert.Equal((0.5f, 0.5f, 0.5f), f.SelectWater);
    }
}
