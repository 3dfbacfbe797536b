/*
 * Tests the post effect in two ways. The bloom and lookup table tests build an effect through the
 * Effect helper and call OnRenderImage by hand on prepared textures, so no frame is stepped and
 * the input is known exactly. The sample test loads a whole scene, steps game time and captures
 * the window on land and under water. Results are checked as numbers where they can be worked out,
 * and against stored pictures otherwise.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora;
using Lumora.ImageEffect;
using Vandoria.Desktop.SampleScenes;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>The post-effect stack's shaders on the GL device: bloom in float, the lookup table, the sample.</summary>
[Collection("gpu")]
public sealed class PostEffectImageTests
{
    private const int Size = 64;
    private readonly GpuFixture _gpu;

    public PostEffectImageTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>A post effect on a camera that renders into a target of <paramref name="size"/> (the pyramid follows the camera's size).</summary>
    private static PostEffect Effect(int size, Action<PostEffect> scene)
    {
        ShaderCache.Clear();
        LumoraSampleContent.LoadShaders();
        var go = new GameObject("NormCamera");
        var cam = go.AddComponent<Camera>();
        // The object stays inactive while the callback sets its options, so the effect is already
        // configured when it is enabled.
        go.SetActive(false);
        var effect = go.AddComponent<PostEffect>();
        scene(effect);
        go.SetActive(true);
        // Assigned after activation, so it is this target's size that the camera has when a test
        // calls OnRenderImage.
        cam.TargetTexture = new RenderTexture(size, size, 0) { Name = "CameraSize" };
        return effect;
    }

    [GpuFact]
    public void Bloom_spreads_a_bright_texel_in_floats_above_one_before_tonemapping()
    {
        var (floats, picture, supported) = _gpu.Run(() =>
        {
            var effect = Effect(Size, e =>
            {
                e.TonemapEnabled = false;
                e.BloomEnabled = true;
                e._bloomIntensity = 10;
            });
            // A half-float format is needed here, as an 8-bit target would clamp the 40 to 1.
            var source = new RenderTexture(Size, Size, 0, RenderTextureFormat.ARGBHalf) { Name = "Source" };
            Graphics.SetRenderTarget(source);
            Graphics.Clear(false, true, new Color(0.1f, 0.1f, 0.1f, 1f));
            // The scissor confines the second clear to the 2×2 block at texels 32 and 33. It must
            // be lifted again, or the effect's own drawing could be cut to that block.
            Graphics.SetScissor(new Rect(Size / 2, Size / 2, 2, 2));
            Graphics.Clear(false, true, new Color(40f, 20f, 8f, 1f));
            Graphics.SetScissor(null);
            var dest = new RenderTexture(Size, Size, 0, RenderTextureFormat.ARGBHalf) { Name = "Dest" };
            effect.OnRenderImage(source, dest);
            // Read before tonemapping is switched on, so these are the linear values that the
            // thresholds below refer to.
            var floats = Graphics.ReadTextureFloat(dest).GetPixels();
            // The same image tonemapped, as the screen would get it.
            effect.TonemapEnabled = true;
            var screen = new RenderTexture(Size, Size, 0) { Name = "Screen" };
            effect.OnRenderImage(source, screen);
            return (floats, Graphics.ReadTexture(screen), effect.BloomSupported);
        });
        Assert.True(supported, "the GL device should render R11G11B10 float targets");
        Color At(int x, int y) => floats[y * Size + x];
        int c = Size / 2;
        // The bright texels keep values far above 1; the glow around them is above the grey floor and falls off.
        Assert.True(At(c, c).R > 30f, $"centre {At(c, c)}");
        // The bright block ends at texel 33, so these samples lie 3 and 8 texels beyond its edge,
        // and the last is near the corner.
        float near = At(c + 4, c).R, mid = At(c + 9, c).R, far = At(2, 2).R;
        Assert.True(near > 1f, $"4 texels away {near}");
        Assert.True(mid > 0.15f && mid < near, $"9 texels away {mid}");
        // So far out, almost nothing may be added to the 0.1 floor.
        Assert.InRange(far, 0.099f, 0.13f);
        // Spread about evenly (the 2×2 block is centred between texels 32 and 33): left and right, up and down.
        Assert.InRange(At(c + 5, c).R / At(c - 4, c).R, 0.8f, 1.25f);
        // The offsets differ because the block covers two texels: 37 is four past 33, and 28 is
        // four before 32.
        Assert.InRange(At(c, c + 5).R / At(c, c - 4).R, 0.8f, 1.25f);
        // Colour is kept: red > green > blue.
        Assert.True(At(c + 6, c).R > At(c + 6, c).G && At(c + 6, c).G > At(c + 6, c).B);
        ImageAssert.Matches(picture, "post-bloom-texel", 4);
    }

    [GpuFact]
    public void The_lookup_table_maps_known_colours()
    {
        // A table that rotates the channels: (r, g, b) becomes (g, b, r); linear, so every colour maps exactly.
        static Vector3 Rotate(Vector3 c) => new(c.Y, c.Z, c.X);
        var (got, input) = _gpu.Run(() =>
        {
            var effect = Effect(16, e =>
            {
                e.TonemapEnabled = false;
                e.LutEnabled = true;
                e.LutTexture = PostSampleTextures.Lut(16, Rotate);
            });
            var pixels = new Color[16 * 16];
            // Red grows with x and green with y, while blue cycles through sevenths of the
            // diagonal in steps of 1/6. The channels therefore differ in most pixels, and a wrong
            // channel order would show.
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    pixels[y * 16 + x] = new Color(x / 15f, y / 15f, (x + y) % 7 / 6f, 1f);
            var image = new Texture2D(16, 16) { FilterMode = FilterMode.Point };
            image.SetPixels(pixels);
            image.Apply();
            var source = new RenderTexture(16, 16, 0) { Name = "Source", FilterMode = FilterMode.Point };
            Graphics.Blit(image, source);
            var dest = new RenderTexture(16, 16, 0) { Name = "Dest" };
            effect.OnRenderImage(source, dest);
            // The source is read back too, so the comparison starts from the 8-bit colours the
            // effect received and the rounding of the float input does not count as an error.
            return (Graphics.ReadTexture(dest), Graphics.ReadTexture(source));
        });
        int bad = 0;
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                Color32 i = input.GetPixel(x, y), o = got.GetPixel(x, y);
                // Output red must equal input green, green must equal blue, and blue must equal
                // red, each within 3 of 255.
                if (Math.Abs(o.R - i.G) > 3 || Math.Abs(o.G - i.B) > 3 || Math.Abs(o.B - i.R) > 3) bad++;
            }
        Assert.Equal(0, bad);
        // A known colour: (1, 0, 1/6) at the bottom right becomes (0, 1/6, 1).
        var known = got.GetPixel(15, 0);
        // At x 15, y 0 the blue input is 15 % 7 / 6, which is 1/6 or about 42.5 of 255, hence the
        // range 39 to 45 for the green output.
        Assert.InRange(known.R, 0, 3);
        Assert.InRange(known.G, 39, 45);
        Assert.InRange(known.B, 252, 255);
    }

    [GpuFact]
    public void The_sample_matches_its_pictures_on_land_and_under_water()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kovel-post-" + Guid.NewGuid().ToString("N"));
        var shots = _gpu.Run(() =>
        {
            PostSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(PostSampleScene.Name));
            GraphicsSetup.QualityLevel = 3;
            var land = Shot(dir, "land.png", 30);
            // Both values are global and change with the dive, so they are read here, before time
            // moves on.
            var state = (UnderWater.IsUnderWater, Shader.IsKeywordEnabled(UnderWater.Keyword));
            // On to the middle of the dive (27 s of game time).
            for (int i = 0; i < 26; i++) Engine.Step(1f);
            // Shot steps another 31 frames of 1/30 s, so the picture is taken about a second after
            // the loop ends.
            var under = Shot(dir, "under.png", 30);
            var fog = RenderSettings.FogColor;
            return (land, under, state, dived: (UnderWater.IsUnderWater, Shader.IsKeywordEnabled(UnderWater.Keyword)), fog);
        });
        try
        {
            Assert.Equal((false, false), shots.state);
            Assert.Equal((true, true), shots.dived);
            Assert.Equal(new Color(0.08f, 0.3f, 0.36f, 1f), shots.fog);
            ImageAssert.Matches(shots.land!, "post-sample", 8);
            ImageAssert.Matches(shots.under!, "post-sample-underwater", 8);
        }
        finally
        {
            // The test does not create the directory itself, so it may be missing if no capture
            // was written.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        // Lets the scene run for the given number of frames, then requests a capture and steps
        // once more, because that step draws the frame and writes the file that is read back.
        Texture2D? Shot(string folder, string file, int frames)
        {
            for (int i = 0; i < frames; i++) Engine.Step(1f / 30);
            string path = Path.Combine(folder, file);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return Texture2D.FromImage(File.ReadAllBytes(path));
        }
    }
}
