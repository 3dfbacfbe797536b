/*
 * Plays the login fade sample through on the GPU and compares three captures with stored pictures:
 * the opening look, a point during the fade, and the stage after a role is chosen. One scene runs
 * through all of it, so each capture depends on the frames stepped before it. Captures go into a
 * temporary directory that is deleted whether or not the assertions pass.
 */
using Kovel;
using Kovel.Rendering;
using Lumora;
using Lumora.ImageEffect;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class LoginFadeSampleTests
{
    private readonly GpuFixture _gpu;

    public LoginFadeSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_stage_in_the_login_look_half_way_and_chosen_with_its_glow_match_their_pictures()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kovel-loginfade-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var r = _gpu.Run(() =>
            {
                // Lower quality levels (left by other tests) switch the post effect off.
                GraphicsSetup.QualityLevel = 3;
                LoginFadeSampleScene.Register();
                Assert.NotNull(SceneManager.LoadScene(LoginFadeSampleScene.Name));
                // The panel binds its picture once the canvas has been laid out.
                GpuFixture.Frames(2);
                var start = _gpu.Shot(Path.Combine(dir, "start.png"));
                GpuFixture.Frames(27);
                var midway = _gpu.Shot(Path.Combine(dir, "midway.png"));
                var camera = GameObject.Find("Stage camera")!;
                // Read while the fade is still running: by the final capture the post effect is
                // expected to be off, so a later read could not show that the glare was there.
                bool glare = camera.GetComponent<PostEffect>()!.Enabled;
                GpuFixture.Frames(40);
                camera.GetComponent<LoginFadeSampleScene.RoleStage>()!.Choose(2);
                // Choose is followed by two frames so that the capture shows its outcome.
                GpuFixture.Frames(2);
                var chosen = _gpu.Shot(Path.Combine(dir, "chosen.png"));
                return (start, midway, glare, fading: camera.GetComponent<LoginFade>()!.Fading, post: camera.GetComponent<PostEffect>()!.Enabled, chosen);
            });
            Assert.True(r.glare);
            Assert.False(r.fading);
            Assert.False(r.post);
            ImageAssert.Matches(r.start, "login-fade-start", 8);
            ImageAssert.Matches(r.midway, "login-fade-midway", 8);
            ImageAssert.Matches(r.chosen, "login-fade-chosen", 8);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
