/*
 * Builds a still scene that shows sprite masks acting on a sprite renderer and on a particle
 * renderer. Build places two masks that share one disc sprite, then a renderer over each with the
 * opposite MaskInteraction, and a bar that keeps the default. Textures are made in code by Disc
 * and Checker, whose pixels-per-unit values set the sizes in world units. Nothing here updates per
 * frame; the particles come from a single burst and stay put.
 */
using System.Numerics;
using Kovel;
using Kovel.Particles;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "SpriteMaskSample": two round sprite masks side by side under an orthographic camera. On the left a red
/// checker sprite shows only inside its mask (a red disc); on the right a field of green particles shows only
/// outside its mask (a round hole); a blue bar across the bottom ignores masks.
/// </summary>
public static class SpriteMaskSampleScene
{
    public const string Name = "SpriteMaskSample";

    /// <summary>Where the two masks sit, one world unit in radius.</summary>
    public static readonly Vector2 LeftMask = new(-2.5f, 0), RightMask = new(2.5f, 0);

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    private static Sprite Disc()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "Disc" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from pixel centres, so the disc is symmetric; a corner pixel gives 2 *
                // 31.5² = 1984.5, above the limit of 1024, and stays transparent.
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                byte a = dx * dx + dy * dy <= size * size / 4f ? (byte)255 : (byte)0;
                tex.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        tex.Apply();
        // 32 pixels per unit makes the 64-pixel texture 2 units wide, which gives the mask its
        // radius of 1.
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size / 2f);
    }

    private static Sprite Checker(Color32 a, Color32 b)
    {
        var tex = new Texture2D(8, 8) { Name = "Checker", FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? a : b);
        tex.Apply();
        // 8 pixels at 8/3 per unit give a square 3 units wide, larger than the mask, so the mask's
        // round edge does the cutting.
        return Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f / 3f);
    }

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.12f, 0.12f, 0.14f);

        var disc = Disc();
        // The masks are not tied to a renderer. They work separately because they are 5 units
        // apart: the left square ends at X = -1 and the right mask starts at 1.5.
        foreach (var (name, at) in new[] { ("Left mask", LeftMask), ("Right mask", RightMask) })
        {
            var mask = new GameObject(name);
            mask.Transform.Position = new Vector3(at, 0);
            mask.AddComponent<SpriteMask>().Sprite = disc;
        }

        var inside = new GameObject("Inside sprite");
        inside.Transform.Position = new Vector3(LeftMask, 0);
        var sr = inside.AddComponent<SpriteRenderer>();
        sr.Sprite = Checker(new Color32(230, 40, 40, 255), new Color32(160, 20, 20, 255));
        sr.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;

        var field = new GameObject("Outside particles");
        field.Transform.Position = new Vector3(RightMask, 0);
        var ps = field.AddComponent<ParticleSystem>();
        // A fixed seed gives the same particle layout on every run.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        ps.Main.StartLifetime = 1000f;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 0.45f;
        ps.Main.StartColor = new MinMaxGradient(new Color(0.2f, 0.9f, 0.3f, 1f));
        // Must be at least the burst's count, or part of the field would be missing.
        ps.Main.MaxParticles = 400;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new Burst(0f, 400));
        ps.Shape.ShapeType = ShapeType.Box;
        // The field reaches 1.5 units from the centre, leaving particles visible around the hole
        // of radius 1.
        ps.Shape.Scale = new Vector3(3f, 3f, 0.01f);
        var pr = field.AddComponent<ParticleSystemRenderer>();
        // A copy, so that changing _Round leaves the shared default material alone.
        var square = new Material(ParticleSystemRenderer.DefaultMaterial) { Name = "Square particle" };
        square.SetFloat("_Round", 0f);
        pr.SharedMaterial = square;
        pr.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;

        var bar = new GameObject("Unmasked bar");
        bar.Transform.Position = new Vector3(0, -2.4f, 0);
        bar.Transform.LocalScale = new Vector3(3.2f, 0.15f, 1f);
        // Two equal colours make a plain fill; the scale turns the 3-unit square into a bar 9.6
        // wide and 0.45 high.
        bar.AddComponent<SpriteRenderer>().Sprite = Checker(new Color32(60, 90, 230, 255), new Color32(60, 90, 230, 255));
    }
}
