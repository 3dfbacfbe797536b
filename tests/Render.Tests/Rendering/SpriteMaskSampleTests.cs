/*
 * Tests sprite masks in both directions: a sprite visible only inside its mask, and particles
 * visible only outside theirs. One run yields two pictures, the second after the particles' mask
 * interaction is switched off. Single pixels judge the sprite, while the particles, which do not
 * fill an area evenly, are judged by the share of green pixels in a ring. The second picture is
 * the control: it proves that the mask, and not a lack of particles, kept the hole empty.
 */
using System.Numerics;
using Kovel;
using Kovel.Particles;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class SpriteMaskSampleTests
{
    private readonly GpuFixture _gpu;

    public SpriteMaskSampleTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Requests the capture and then steps, because the file is written during that frame. Each
    /// call therefore advances the scene by 1/30 s, and it must run inside a fixture run.
    /// </summary>
    private Texture2D Capture(string path)
    {
        _gpu.Window.CaptureNextFrame(path);
        Engine.Step(1f / 30);
        return Texture2D.FromImage(File.ReadAllBytes(path))!;
    }

    /// <summary>Pixels of a world point under the sample's orthographic camera (size 3, 720 rows: 120 per unit).</summary>
    private static Color32 At(Texture2D image, Vector2 world) =>
        image.GetPixel(image.Width / 2 + (int)(world.X * image.Height / 6f), image.Height / 2 + (int)(world.Y * image.Height / 6f));

    private static bool Green(Color32 c) => c.G > 180 && c.R < 100 && c.B < 120;

    /// <summary>The share of the ring between <paramref name="from"/> and <paramref name="to"/> units round a point that is green.</summary>
    private static float GreenWithin(Texture2D image, Vector2 centre, float from, float to)
    {
        // The share is n of all the pixels in the ring. A ring that holds no pixel gives 0/0,
        // which is NaN, and fails both the zero and the greater-than checks.
        int n = 0, all = 0;
        float perUnit = image.Height / 6f;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // The inverse of At: offsets from the image centre are divided by the pixels per
                // unit. At 240 rows a unit is 40 pixels, so a pixel 60 to the right of the centre
                // is at x 1.5.
                var w = new Vector2((x - image.Width / 2) / perUnit, (y - image.Height / 2) / perUnit);
                float d = Vector2.Distance(w, centre);
                // The inner radius belongs to the ring and the outer one does not, so adjoining
                // rings share no pixel.
                if (d < from || d >= to) continue;
                all++;
                if (Green(image.GetPixel(x, y))) n++;
            }
        return n / (float)all;
    }

    [GpuFact]
    public void A_sprite_shows_only_inside_its_mask_and_particles_only_outside_theirs()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-render-" + Guid.NewGuid().ToString("N"), "masks.png");
        // Created before the run so that the finally block finds a folder to delete even when the
        // run fails early; Directory.Delete throws on a missing one, which would hide the first
        // error.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            // One run: each starts a fresh engine. The second picture is taken once the particles ignore masks.
            var (image, after) = _gpu.Run(() =>
            {
                SpriteMaskSampleScene.Register();
                Assert.NotNull(SceneManager.LoadScene(SpriteMaskSampleScene.Name));
                Engine.Step(1f / 30);
                // The first picture is already loaded into a texture here, so the second capture
                // can reuse the same path.
                var masked = Capture(path);
                GameObject.Find("Outside particles")!.GetComponent<ParticleSystemRenderer>()!.MaskInteraction = SpriteMaskInteraction.None;
                return (masked, Capture(path));
            });
            var left = SpriteMaskSampleScene.LeftMask;
            var right = SpriteMaskSampleScene.RightMask;
            Color32 centre = At(image, left), rim = At(image, left + new Vector2(-1.3f, 0));
            Assert.True(centre.R > 150 && centre.G < 80, $"inside the left mask {centre}");
            Assert.True(rim.R < 60, $"the sprite outside the left mask {rim}");
            Assert.Equal(0, GreenWithin(image, right, 0f, 0.95f));
            // The hole is measured up to 0.95 and the ring from 1.05, so pixels in the narrow band
            // between them, where the mask's edge could blur the result, count for neither.
            float ring = GreenWithin(image, right, 1.05f, 1.45f);
            Assert.True(ring > 0.5f, $"particles round the right mask: {ring}");

            // Without the interaction the same particles cover the hole.
            float hole = GreenWithin(after, right, 0f, 0.95f);
            Assert.True(hole > 0.5f, $"particles over the right mask once they ignore it: {hole}");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
