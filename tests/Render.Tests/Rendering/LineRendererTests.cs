/*
 * Draws one frame of a horizontal line whose width and colours are set at both ends, then samples
 * three pixels of the result. Scene building and reading run inside GpuFixture.Run, and the
 * assertions follow on the returned colours.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using static Render.Tests.Rendering.TestScene;
using Color = Kovel.Color;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class LineRendererTests
{
    private readonly GpuFixture _gpu;

    public LineRendererTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void Line_strip_faces_the_camera_with_its_width_and_colours()
    {
        var (start, end, above) = _gpu.Run(() =>
        {
            var (_, rt) = MakeCamera(Color.Black);
            var go = new GameObject("line");
            var line = go.AddComponent<LineRenderer>();
            line.SharedMaterial = new Material(BuiltinShaders.VertexColor);
            line.SetPositions([new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0, 0)]);
            line.StartWidth = line.EndWidth = 0.5f;
            line.StartColor = Color.Red;
            line.EndColor = Color.Blue;
            var t = RenderFrame(rt);
            return (t.GetPixel(10, 32), t.GetPixel(54, 32), t.GetPixel(32, 44));
        });
        // The colour blends from red to blue along the strip, so samples near the ends are checked
        // by thresholds, not exact values.
        Assert.True(start.R > 180 && start.B < 80, $"start {start}");
        Assert.True(end.B > 180 && end.R < 80, $"end {end}");
        // A width of 0.5 reaches only 0.25 above the centre line, so the third sample must still
        // show the black background.
        AssertColor(C(0, 0, 0), above);
    }
}
