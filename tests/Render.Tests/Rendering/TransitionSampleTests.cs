/*
 * Runs the transition sample scene on the GPU and checks its scene change and its UI bloom. The
 * first test steps through one timeline: the camp settles, a change to the day scene starts, a
 * picture is taken midway, and another once the transition is over, so the frame counts between
 * the steps decide what each picture shows. The second reads the same panel texture with bloom off
 * and then on, and compares the brightness.
 */
using Kovel;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class TransitionSampleTests
{
    private readonly GpuFixture _gpu;

    public TransitionSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_camp_the_transition_midway_and_the_day_camp_match_their_pictures()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kovel-transition-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var r = _gpu.Run(() =>
            {
                TransitionSampleScene.Register();
                Assert.NotNull(SceneManager.LoadScene(TransitionSampleScene.Name));
                GpuFixture.Frames(30);
                var manager = Camera.Main!.GetComponent<RenderManager>()!;
                // Read before the screenshot, so the count covers the 30 frames above. The
                // assertion asks for 29, which leaves room for one frame without a copy.
                int copies = manager.DistortManager.CopyCount;
                var camp = _gpu.Shot(Path.Combine(dir, "camp.png"));
                TransitionSetup.ChangeScene(TransitionSampleScene.DayName);
                GpuFixture.Frames(11);
                var midway = _gpu.Shot(Path.Combine(dir, "midway.png"));
                // The transition object is fetched while it is running, and this same reference is
                // asked for its active flag after the change.
                var transition = SceneDistort.Instance!;
                var state = (transition.State, transition.DelayFadeOut);
                GpuFixture.Frames(60);
                var day = _gpu.Shot(Path.Combine(dir, "day.png"));
                // The element named ended holds ActiveSelf, so it is false once the transition
                // object has been switched off; the assertion expects false.
                return (copies, camp, midway, state, ended: transition.GameObject.ActiveSelf, day);
            });
            Assert.True(r.copies >= 29, "the heat haze took no screen copy");
            Assert.Equal((FadeState.FadeIn, true), r.state);
            Assert.False(r.ended);
            ImageAssert.Matches(r.camp, "transition-sample-camp", 8);
            ImageAssert.Matches(r.midway, "transition-sample-midway", 8);
            ImageAssert.Matches(r.day, "transition-sample-day", 8);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [GpuFact]
    public void UI_bloom_spreads_the_bright_stars_of_the_panel_picture()
    {
        var (plain, bloomed) = _gpu.Run(() =>
        {
            TransitionSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(TransitionSampleScene.Name));
            GpuFixture.Frames(3);
            var panel = GameObject.Find("Panel camera")!.GetComponent<UIRenderTexture>()!;
            var post = panel.postProcess;
            post.BloomEnabled = false;
            GpuFixture.Frames(1);
            // The plain picture must be read before bloom is enabled again, because the next frame
            // draws into the panel's texture anew.
            var a = Graphics.ReadTexture(panel.RenderTexture!);
            post.BloomEnabled = true;
            GpuFixture.Frames(1);
            return (a, Graphics.ReadTexture(panel.RenderTexture!));
        });
        Assert.Equal((plain.Width, plain.Height), (bloomed.Width, bloomed.Height));
        // The bloom adds light around bright pixels, so the picture gets brighter overall and nowhere darker.
        long sumPlain = 0, sumBloom = 0;
        int darker = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                Color32 p = plain.GetPixel(x, y), b = bloomed.GetPixel(x, y);
                sumPlain += p.R + p.G + p.B;
                sumBloom += b.R + b.G + b.B;
                // A slack of 6 over the summed channels absorbs rounding: a plain sum of 300
                // counts as darker at 293 but not at 294.
                if (b.R + b.G + b.B + 6 < p.R + p.G + p.B) darker++;
            }
        Assert.True(sumBloom > sumPlain * 1.02, $"bloom {sumBloom} vs plain {sumPlain}");
        // Fewer than one pixel in a hundred may be darker, while the total above must rise by more
        // than 2 %.
        Assert.True(darker < plain.Width * plain.Height / 100, $"{darker} pixels darker with bloom");
    }
}
