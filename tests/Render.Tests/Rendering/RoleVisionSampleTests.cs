/*
 * Runs the role vision sample scene on the GPU fixture, first as a timed demo and then under
 * button control. One engine run does everything: it steps to fixed game times, samples the wall's
 * and post's entries in the scene block, captures a picture, then presses buttons and records the
 * character's effect after each. The values come back in one tuple and are asserted outside the
 * run. The steps depend on each other, since the buttons act on the state the demo has reached by
 * 16 seconds.
 */
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;
using Buttons = Vandoria.Desktop.SampleScenes.RoleVisionSampleContent.RoleVisionButtons;

namespace Render.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share the GPU fixture
/// do not overlap.
/// </summary>
[Collection("gpu")]
public sealed class RoleVisionSampleTests
{
    private const float Dt = 1f / 30;
    private readonly GpuFixture _gpu;

    public RoleVisionSampleTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Steps whole frames until the game time is within half a frame of the target. The half-frame
    /// margin keeps rounding in the summed time from adding a frame: from zero, 9.5 s takes 285
    /// steps of 1/30 s. A time already passed takes no step.
    /// </summary>
    private static void StepTo(double seconds)
    {
        while (Time.GameTime < seconds - Dt / 2) Engine.Step(Dt);
    }

    [GpuFact]
    public void The_wall_fades_while_the_character_walks_behind_it_and_the_buttons_drive_the_character()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-rolevision-" + Guid.NewGuid().ToString("N"), "shot.png");
        var r = _gpu.Run(() =>
        {
            RoleVisionSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(RoleVisionSampleScene.Name));
            var block = Camera.Main!.GetComponent<RenderManager>()!.SceneBlock;
            var wall = GameObject.Find("Wall")!.GetComponent<MeshRenderer>()!;
            var post = GameObject.Find("Post")!.GetComponent<MeshRenderer>()!;
            StepTo(9.5);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(Dt);
            // A wall without an entry reads as alpha 1, so a wall that never faded fails the check
            // for 0.2 instead of throwing.
            var behind = (faded: block.TransparentRenderers.TryGetValue(wall, out var d) ? d.alpha : 1f, post: block.TransparentRenderers.ContainsKey(post));
            StepTo(16);
            bool wallBack = !block.TransparentRenderers.ContainsKey(wall) && wall.SharedMaterial!.Shader.Name == "Lumora/Diffuse";

            var buttons = GameObject.FindAll<Buttons>()[0];
            var role = buttons.Role!;
            var body = role.roleRenderers[0].renderer;
            buttons.Buttons[Buttons.RimGlow].Press();
            var add = role.currentEffect;
            buttons.Buttons[Buttons.Frozen].Press();
            var replace = (role.currentEffect, body.SharedMaterial!.Shader.Name);
            buttons.Buttons[Buttons.Clear].Press();
            buttons.Buttons[Buttons.Fade].Press();
            StepTo(30);
            // The demo stopped at the first click: the character stays faded out.
            var fade = role.transparentFadeState;
            return (behind, wallBack, add, replace, fade, image: Texture2D.FromImage(File.ReadAllBytes(path)));
        });
        try
        {
            Assert.Equal(0.2f, r.behind.faded);
            Assert.False(r.behind.post);
            Assert.True(r.wallBack);
            Assert.Equal(EffectType.Add, r.add);
            Assert.Equal((EffectType.Replace, "Lumora/Role/Matcap"), r.replace);
            Assert.Equal(RoleVision.FadeState.FadeOut, r.fade);
            ImageAssert.Matches(r.image!, "role-vision-sample", 8);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
