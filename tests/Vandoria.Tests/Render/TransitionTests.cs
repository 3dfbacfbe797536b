/*
 * Steps scene transitions frame by frame with a fixed time step and checks state, progress and
 * material values on the way. ShipTemplate puts a SceneDistort prefab into the shader cache, and
 * FadeIn then makes the Instance that later fades reuse; SceneFade sits on a camera and needs no
 * template. In both, progress reaches its end in one frame, and the state changes and the picture
 * is let go in the next. The frame counts in the tests rely on that extra frame.
 */
using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Lumora;
using static Vandoria.Tests.Render.LumoraRig;

namespace Vandoria.Tests.Render;

public sealed class TransitionTests
{
    // Exact in binary, so progress lands on 1 and 0 without rounding.
    private const float Dt = 0.125f;

    /// <summary>The transition template in the shader bundle, as the game ships it.</summary>
    private static void ShipTemplate(float fadeIn, float fadeOut)
    {
        var go = new GameObject("SceneDistort");
        var d = go.AddComponent<SceneDistort>();
        d.fadeInTime = fadeIn;
        d.fadeOutTime = fadeOut;
        var bytes = ObjectTreeWriter.WritePrefab(go);
        // The live object is only the source for the prefab bytes. Once it is gone, a SceneDistort
        // found later must have come from the bundle.
        EngineObject.DestroyImmediate(go);
        var bundle = Bundle.OpenMemory(new BundleWriter("shaders").Add("Assets/Base/Prefabs/SceneDistort.prefab", "prefab", bytes).ToBytes())!;
        ShaderCache.Add(bundle);
    }

    private static (Camera Source, Camera Target) Cameras()
    {
        var main = new GameObject("NormCamera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var ui = new GameObject("UICamera").AddComponent<Camera>();
        ui.Depth = 5;
        return (main, ui);
    }

    /// <summary>
    /// Advances n eighths of a second, so Frames(8) is one second.
    /// </summary>
    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(Dt);
    }

    [Fact]
    public void A_fade_out_asked_for_during_the_fade_in_starts_when_the_fade_in_completes()
    {
        Start();
        ShipTemplate(1f, 0.5f);
        var (main, ui) = Cameras();
        SceneDistort.FadeIn(null, null);
        var t = SceneDistort.Instance!;
        Assert.Equal("SceneDistort", t.GameObject.Name);
        Assert.Equal(FadeState.FadeIn, t.State);
        // The main camera's picture at its pixel size, shown by a drawer on the UI camera.
        Assert.Equal((320, 240, 24), (t.Picture!.Width, t.Picture.Height, t.Picture.Depth));
        Assert.Same(t.Picture, t.Material!.GetTexture("_DistortTex"));
        var drawer = ui.GetComponent<SceneDistortRenderer>()!;
        Assert.True(drawer.Enabled);
        Assert.Same(t.Material, drawer.material);
        Assert.Null(main.TargetTexture);

        Frames(2);
        // Two frames in, progress is 0.25 and the fade-in is still running, so the request is
        // remembered in DelayFadeOut instead of cutting the fade short.
        SceneDistort.FadeOut();
        Assert.True(t.DelayFadeOut);
        // Six more frames make 8 × 0.125 = 1 s, the full fade-in time. The state is still FadeIn
        // here, so the end values are shown for a frame before the waiting fade-out takes over.
        Frames(6);
        Assert.Equal((FadeState.FadeIn, 1f), (t.State, t.CurrentProgress));
        Assert.Equal(0.1f, t.Material.GetFloat("_Strength"), 5);
        Assert.Equal(1f, t.Material.GetFloat("_Radius"), 5);
        Assert.Equal(0.1f, t.Material.GetFloat("_Width"), 5);
        Frames(1);
        Assert.Equal((FadeState.FadeOut, 1f), (t.State, t.CurrentProgress));
        // The fade-out lasts 0.5 s, so a frame takes 0.125 / 0.5 = 0.25 off the progress and alpha
        // drops from 1 to 0.75.
        Frames(1);
        Assert.Equal(0.75f, t.Material.GetFloat("_Alpha"), 5);
        Frames(3);
        Assert.Equal((FadeState.FadeOut, 0f), (t.State, t.CurrentProgress));
        Assert.True(t.GameObject.ActiveSelf);
        // Progress was already 0 after the previous frame; this one switches the object and drawer
        // off and releases the picture.
        Frames(1);
        Assert.Equal(FadeState.None, t.State);
        Assert.False(t.GameObject.ActiveSelf);
        Assert.False(drawer.Enabled);
        Assert.Null(t.Picture);
        Assert.Null(t.Material.GetTexture("_DistortTex"));
    }

    [Fact]
    public void A_fade_out_with_no_fade_running_starts_at_once_from_the_current_progress()
    {
        Start();
        ShipTemplate(0.25f, 1f);
        Cameras();
        SceneDistort.FadeIn(null, null);
        var t = SceneDistort.Instance!;
        // A fade-in of 0.25 s fills in two frames, and the third returns the state to None with
        // progress kept at 1.
        Frames(3);
        Assert.Equal((FadeState.None, 1f), (t.State, t.CurrentProgress));
        SceneDistort.FadeOut();
        Assert.Equal(FadeState.FadeOut, t.State);
        Frames(1);
        Assert.Equal(1f - Dt, t.CurrentProgress);
        Assert.Equal(1f - Dt, t.Material!.GetFloat("_Alpha"));
        // The object survives scene changes and is the same one next time.
        Assert.Same(SceneManager.KeptScene, t.GameObject.Scene);
        SceneDistort.Close();
        Assert.False(t.GameObject.ActiveSelf);
        SceneDistort.FadeIn(null, null);
        Assert.Same(t, SceneDistort.Instance);
        Assert.Equal(FadeState.FadeIn, t.State);
    }

    [Fact]
    public void Without_a_template_or_cameras_the_transition_is_skipped()
    {
        Start();
        SceneDistort.FadeIn(null, null);
        SceneDistort.FadeOut();
        Assert.Null(SceneDistort.Instance);

        ShipTemplate(1f, 1f);
        // With the template present the instance is made, but without cameras it has nothing to
        // capture and stays in None.
        SceneDistort.FadeIn(null, null);
        Assert.Equal(FadeState.None, SceneDistort.Instance!.State);
        // An inactive source cannot be captured.
        var (main, ui) = Cameras();
        main.GameObject.SetActive(false);
        SceneDistort.FadeIn(main, ui);
        Assert.Equal(FadeState.None, SceneDistort.Instance.State);
        Assert.Null(ui.GetComponent<SceneDistortRenderer>());
    }

    [Fact]
    public void SceneFade_plays_its_own_picture_over_its_curves_then_lets_it_go()
    {
        var device = Start();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var fade = cam.GameObject.AddComponent<SceneFade>();
        fade.fadeTime = 0.5f;
        fade.Fade();
        Assert.True(fade.IsFading);
        Assert.Equal(16, fade.Picture!.Depth);
        // One frame is 0.125 / 0.5 = a quarter of the fade, which gives an alpha of 0.75.
        Frames(1);
        Assert.Equal(0.75f, fade.Material!.GetFloat("_Alpha"), 5);
        Assert.Equal(0.025f, fade.Material.GetFloat("_Strength"), 5);
        device.Recording = true;
        // These frames bring the total to four, the whole 0.5 s. The fade's material is blitted
        // once in each of the three recorded ones.
        Frames(3);
        device.Recording = false;
        Assert.Equal(3, device.Commands.Count(c => c.Kind == DeviceCommandKind.Blit && ReferenceEquals(c.Material, fade.Material)));
        Assert.Equal(0f, fade.Material.GetFloat("_Alpha"), 5);
        // The frame after alpha reaches 0 ends the fade and drops the picture from the component
        // and its material.
        Frames(1);
        Assert.False(fade.IsFading);
        Assert.Null(fade.Picture);
        Assert.Null(fade.Material.GetTexture("_DistortTex"));
    }
}
