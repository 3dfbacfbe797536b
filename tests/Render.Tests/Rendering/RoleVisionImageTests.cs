/*
 * Renders one character three times on the window's thread: plain, just after a flash is applied,
 * and part-way through a dissolve. Figure reduces each picture to a pixel count and a mean
 * brightness, which the test compares with one another, so those checks need no stored values. The
 * three pictures are also joined into one strip and matched against a reference image. The order
 * matters, because all three come from the same role object and engine time runs on between them.
 */
using System.Numerics;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>The imported character with role materials, plain, flashing and half dissolved, on the GL device.</summary>
[Collection("gpu")]
public sealed class RoleVisionImageTests
{
    private const int Side = 96;
    private readonly GpuFixture _gpu;

    public RoleVisionImageTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Counts the pixels that stand out from black and averages only those, so a shrinking figure
    /// does not lower its own brightness. A pixel of (2, 2, 2) sums to 6 and is skipped; (3, 2, 2)
    /// counts. With no such pixel the mean is 0, not a division by zero.
    /// </summary>
    private static (int Count, float Brightness) Figure(Texture2D t)
    {
        int count = 0;
        float sum = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var p = t.GetPixel(x, y);
                int v = p.R + p.G + p.B;
                if (v <= 6) continue;
                count++;
                sum += v / 3f;
            }
        return (count, count == 0 ? 0 : sum / count);
    }

    [GpuFact]
    public void A_flashing_and_a_dissolving_character_match_their_reference_picture()
    {
        var (plain, flash, dissolved, strip) = _gpu.Run(() =>
        {
            ShaderCache.Clear();
            RoleVisionSampleContent.LoadShaderBundle();
            GraphicsSetup.QualityLevel = 3;
            Shader.SetGlobalVector(ShaderID.MainLightDir, new Vector4(Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f)), 0));
            Shader.SetGlobalColor(ShaderID.MainLightCol, new Color(0.8f, 0.8f, 0.8f));
            SceneManager.ActiveScene.Settings.AmbientColor = new Color(0.25f, 0.25f, 0.25f);
            var hero = ObjectCopy.Instantiate(CharacterSampleScene.LoadModel("Character.glb"));
            hero.Transform.Rotation = Maths.FromEuler(0, 180, 0);
            var vision = RoleVisionSampleContent.MakeRole(hero);

            var rt = new RenderTexture(Side, Side, 24) { Name = "RoleVisionTarget" };
            var go = new GameObject("NormCamera");
            go.Transform.Position = new Vector3(0, 1f, -2.6f);
            go.Transform.LookAt(new Vector3(0, 0.85f, 0));
            var cam = go.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // Figure separates character from background by brightness alone, so the clear colour
            // has to be black.
            cam.BackgroundColor = Color.Black;
            cam.TargetTexture = rt;
            go.AddComponent<RenderManager>();

            RenderFrame(rt);
            var a = RenderFrame(rt);
            vision.ApplyFlash(1f);
            var b = RenderFrame(rt);
            // 70 steps of 1/60 s let about 1.17 s pass after the flash before the dissolve starts;
            // the 29 after it make about 0.48 s.
            for (int i = 0; i < 70; i++) Engine.Step(1f / 60);
            vision.FadeOutDisslove(1f);
            for (int i = 0; i < 29; i++) Engine.Step(1f / 60);
            var c = RenderFrame(rt);
            var all = new Texture2D(Side * 3, Side);
            foreach (var (t, k) in new[] { (a, 0), (b, 1), (c, 2) })
                for (int y = 0; y < Side; y++)
                    for (int x = 0; x < Side; x++)
                        all.SetPixel(k * Side + x, y, t.GetPixel(x, y));
            return (Figure(a), Figure(b), Figure(c), all);
        });
        // At most half the picture, 4608 of 9216 pixels, so a background counted as figure fails
        // here.
        Assert.InRange(plain.Count, 600, Side * Side / 2);
        // The flash pulls the whole figure towards white.
        Assert.InRange(flash.Count, plain.Count - 20, plain.Count + 20);
        Assert.True(flash.Brightness > plain.Brightness + 80, $"flash {flash.Brightness}, plain {plain.Brightness}");
        // Half dissolved: a good part of the figure is burnt away.
        Assert.InRange(dissolved.Count, plain.Count / 5, plain.Count * 4 / 5);
        ImageAssert.Matches(strip, "role-vision-flash-dissolve", 8);
    }
}
