/*
 * Draws three glowing quads side by side in one frame and checks the model shader's culling and
 * alpha test from single pixels. With black albedo, green means the surface was drawn and black
 * means it was culled or discarded.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

/// <summary>The imported models' shader: cull mode and alpha cutoff taken from the material.</summary>
[Collection("gpu")]
public sealed class ModelShaderTests
{
    private readonly GpuFixture _gpu;

    public ModelShaderTests(GpuFixture gpu) => _gpu = gpu;

    /// <summary>Black albedo and no gloss: what shows is the emission alone.</summary>
    private static Material Glowing()
    {
        var m = new Material(Shader.Find("Kovel/Model")!) { Color = Color.Black };
        m.SetFloat("_Glossiness", 0f);
        m.SetColor("_EmissionColor", new Color(0, 1, 0, 1));
        return m;
    }

    [GpuFact]
    public void A_double_sided_material_shows_its_back_and_a_cutoff_cuts_out_clear_texels()
    {
        var image = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black);
            // Turned half round, the quad shows its back to the camera, which the material's
            // default cull mode removes.
            Quad("one-sided back", new Vector3(-1.25f, 0, 0), Glowing(), 1f).Transform.Rotation = Maths.FromEuler(0, 180, 0);
            var twoSided = Glowing();
            twoSided.SetInt("_Cull", (int)CullMode.Off);
            Quad("two-sided back", new Vector3(0, 0, 0), twoSided, 1f).Transform.Rotation = Maths.FromEuler(0, 180, 0);
            var cut = Glowing();
            // Two texels with point filtering give a hard edge down the middle of the quad. Alpha
            // 0 falls below the 0.5 cutoff and is discarded, while 255 passes.
            var half = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
            half.SetPixel(0, 0, new Color32(255, 255, 255, 0));
            half.SetPixel(1, 0, new Color32(255, 255, 255, 255));
            half.Apply();
            cut.MainTexture = half;
            cut.EnableKeyword("ALPHATEST_ON");
            cut.SetFloat("_Cutoff", 0.5f);
            Quad("cut out", new Vector3(1.25f, 0, 0), cut, 1f);
            return RenderFrame(rt);
        });
        AssertColor(C(0, 0, 0), image.GetPixel(12, 32)); // culled
        AssertColor(C(0, 255, 0), image.GetPixel(32, 32));
        // The quad spans x 0.75 to 1.75, so this pixel and the next fall either side of its
        // middle.
        AssertColor(C(0, 0, 0), image.GetPixel(48, 32)); // clear half discarded
        AssertColor(C(0, 255, 0), image.GetPixel(56, 32));
    }
}
