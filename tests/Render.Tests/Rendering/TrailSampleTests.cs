using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora.WeaponTrail;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class TrailSampleTests
{
    private readonly GpuFixture _gpu;

    public TrailSampleTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// The character's strike seen from the side with a green trail of 0.15 s that starts at frame 6 of the
    /// attack, captured at 0.6 s of the clip (the end of the fast downward swing, about 930° a second).
    /// </summary>
    private Texture2D Strike(float dt, bool trail = true)
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-trail-" + Guid.NewGuid().ToString("N"), "strike.png");
        try
        {
            return _gpu.Run(() =>
            {
                SceneManager.RegisterScene("TrailStrikeTest", scene =>
                {
                    LumoraSampleContent.LoadShaders();
                    TrailSampleScene.BuildStage(scene);
                    var hero = TrailSampleScene.Character(TrailSampleScene.CharacterModel(), "Swordsman", Vector3.Zero);
                    var swing = TrailSampleContent.AddSwordSwing(hero, trailTime: 0.15f, startFrame: 6, endFrame: 25, color: new Color(0.1f, 1f, 0.2f, 1f));
                    swing.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Brightness", 1f);
                    swing.GameObject.Layer = 30;
                    var camera = TrailSampleScene.TrailSampleCamera(new Vector3(4.2f, 1.6f, 0.3f), new Vector3(0, 1.4f, 0.3f));
                    // The picture without the trail: the same scene with the trail's layer left out.
                    if (!trail) camera.CullingMask &= ~(1 << 30);
                });
                Assert.NotNull(SceneManager.LoadScene("TrailStrikeTest"));
                int frames = (int)MathF.Round(0.6f / dt);
                for (int i = 0; i < frames - 1; i++) Engine.Step(dt);
                _gpu.Window.CaptureNextFrame(path);
                Engine.Step(dt);
                return Texture2D.FromImage(File.ReadAllBytes(path))!;
            });
        }
        finally
        {
            if (Directory.Exists(Path.GetDirectoryName(path))) Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    private static bool[] Mask(Texture2D image, Texture2D without)
    {
        var mask = new bool[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                Color32 c = image.GetPixel(x, y), b = without.GetPixel(x, y);
                // Green over the scene: the trail, not the character or the sword.
                mask[y * image.Width + x] = c.G - b.G > 40 && c.G > c.R + 30;
            }
        return mask;
    }

    [GpuFact]
    public void The_strike_leaves_the_same_arc_at_10_and_at_60_frames_per_second()
    {
        var bare = Strike(1f / 60, trail: false);
        var slow = Mask(Strike(0.1f), bare);
        var fast = Mask(Strike(1f / 60), bare);
        int both = 0, either = 0, slowCount = 0;
        for (int i = 0; i < slow.Length; i++)
        {
            if (slow[i] && fast[i]) both++;
            if (slow[i] || fast[i]) either++;
            if (slow[i]) slowCount++;
        }
        // A 140° arc of the blade's length: a good part of the 320×240 frame.
        Assert.True(slowCount > 2500, $"trail pixels at 10 fps: {slowCount}");
        // Re-sampled every 3 ms the two overlap by about 97 %; one sample a frame would give about a third.
        float overlap = (float)both / either;
        Assert.True(overlap > 0.9f, $"the two trails overlap by {overlap:P1} ({both} of {either} pixels)");
    }

    [GpuFact]
    public void The_sample_shows_the_fading_trail_and_the_colour_ramped_one()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-trail-" + Guid.NewGuid().ToString("N"), "sample.png");
        var (image, rampUpdating) = _gpu.Run(() =>
        {
            TrailSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(TrailSampleScene.Name));
            // The effect objects have colours of the trails too; their components have their own tests.
            GameObject.Find("Effect objects")!.SetActive(false);
            // 0.55 s: the left swordsman is mid-strike, its trail recording since frame 12 (0.4 s).
            for (int i = 0; i < 32; i++) Engine.Step(1f / 60);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 60);
            return (Texture2D.FromImage(File.ReadAllBytes(path))!, GameObject.Find("Ramp trail")!.GetComponent<ProceduralSimple>()!.IsUpdating);
        });
        try
        {
            Assert.True(rampUpdating);
            int blue = 0, ramp = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = image.GetPixel(x, y);
                    if (x < image.Width / 2 && c.B > 170 && c.G > 140 && c.R < c.B - 20) blue++;
                    if (x > image.Width / 2 && c.R > 180 && c.G > 90 && c.B < 110) ramp++;
                }
            Assert.True(blue > 300, $"fading trail pixels {blue}");
            Assert.True(ramp > 300, $"ramp trail pixels {ramp}");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
