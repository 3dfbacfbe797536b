/*
 * Covers several unrelated small types, one test each, with the engine reset first. Most tests
 * call the type directly and compare exact values; only the profiler test needs frames, because
 * its samples become readable when a frame ends. The expected numbers follow from simple geometry
 * on the inputs.
 */
using System.Numerics;
using Kovel.UI;
using Kovel.Xml;

namespace Kovel.Tests.Core;

/// <summary>Small engine types that exist for the scripts: the plane ray, the profiler, the XML reader, the flip effect, the rectangle conversions.</summary>
public sealed class ScriptFacingTypesTests
{
    public ScriptFacingTypesTests() => Engine.Reset();

    [Fact]
    public void A_plane_ray_keeps_a_unit_direction()
    {
        // The direction (0, 4) is normalised to (0, 1), so the point at distance 2 is (1, 1) + 2 *
        // (0, 1) = (1, 3).
        var ray = new Ray2D(new Vector2(1, 1), new Vector2(0, 4));
        Assert.Equal(new Vector2(1, 3), ray.GetPoint(2));
        // The setter normalises too, not just the constructor.
        ray.Direction = new Vector2(3, 0);
        Assert.Equal(new Vector2(1, 0), ray.Direction);
        // A zero direction has no unit form; it must stay zero and not become NaN.
        Assert.Equal(Vector2.Zero, new Ray2D(default, default).Direction);
    }

    [Fact]
    public void Profiler_samples_add_up_per_name_and_read_for_the_last_finished_frame()
    {
        Profiler.BeginSample("outer");
        Profiler.BeginSample("inner");
        Profiler.EndSample();
        Profiler.EndSample();
        Profiler.EndSample(); // unmatched: ignored
        Assert.Equal(0, Profiler.SampleMilliseconds("outer")); // the frame is still running
        // Ending the frame publishes its totals for reading.
        Engine.Step(0.02f);
        double outer = Profiler.SampleMilliseconds("outer"), inner = Profiler.SampleMilliseconds("inner");
        // The inner sample lies wholly inside the outer one, so it cannot be longer. Only the
        // order is asserted, since real durations vary.
        Assert.True(outer >= inner && inner >= 0, $"{outer} {inner}");
        Engine.Step(0.02f);
        Assert.Equal(0, Profiler.SampleMilliseconds("outer")); // nothing sampled in the frame after
    }

    [Fact]
    public void The_xml_reader_builds_elements_and_refuses_what_could_reach_outside()
    {
        var p = new SecurityParser();
        // The raw string drops the indentation of its closing quotes, so the XML declaration
        // stands at the very start of the text, as XML requires.
        p.LoadXml("""
            <?xml version="1.0" encoding="utf-8"?>
            <!-- launch files -->
            <config plat_id="7" name="a &amp; b">
              <ditch_id>12</ditch_id>
              <empty/>
              <note><![CDATA[<raw>]]></note>
            </config>
            """);
        var root = p.ToXml()!;
        Assert.Equal("config", root.Tag);
        Assert.Equal("7", root.Attribute("plat_id"));
        Assert.Equal("a & b", root.Attribute("name"));
        Assert.Equal("12", root.SearchForChildByTag("ditch_id")!.Text);
        // CDATA content comes back literally, angle brackets included, whereas the entity in the
        // name attribute is decoded.
        Assert.Equal("<raw>", root.SearchForChildByTag("note")!.Text);
        // Only the three elements count as children; the whitespace between them does not.
        Assert.Equal(3, root.Children!.Count);

        // Among the refused inputs are bare text, crossed tags, an unquoted attribute, an unclosed
        // element, a DOCTYPE with an external entity and two root elements. Each must raise
        // FormatException, so callers need to handle only that type.
        foreach (var bad in new[] { "", "text", "<a><b></a>", "<a x=1/>", "<a>", "<!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><a>&e;</a>", "<a/><b/>" })
            Assert.Throws<FormatException>(() => new SecurityParser().LoadXml(bad));
        Assert.Throws<FormatException>(() => new SecurityParser().LoadXml(new string('<', 1) + string.Concat(Enumerable.Repeat("<a>", 300))));
    }

    [Fact]
    public void The_flip_effect_mirrors_vertices_within_the_rectangle()
    {
        var go = new GameObject("flip");
        var image = go.AddComponent<Image>();
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(100, 50);
        var flip = go.AddComponent<UIFlippable>();
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(-50, -25, 0), default, default);
        vh.AddVert(new Vector3(10, 20, 1), default, default);

        // With no axis chosen the mesh is unchanged, so the second call below starts from the
        // original positions.
        flip.ModifyMesh(vh);
        Assert.Equal(new Vector3(-50, -25, 0), vh.GetUIVertex(0).Position); // neither axis chosen
        flip.Horizontal = true;
        flip.Vertical = true;
        flip.ModifyMesh(vh);

        // The rectangle is centred on the origin, so mirroring negates x and y: (10, 20) becomes
        // (-10, -20). Depth is left alone.
        Assert.Equal(new Vector3(50, 25, 0), vh.GetUIVertex(0).Position);
        Assert.Equal(new Vector3(-10, -20, 1), vh.GetUIVertex(1).Position);
        Assert.NotNull(image);
    }

    [Fact]
    public void Rectangle_conversions_on_an_overlay_canvas()
    {
        var rt = new GameObject("r").AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        // A 100 by 100 rectangle centred here spans 150 to 250 in x and 50 to 150 in y.
        rt.Position = new Vector3(200, 100, 0);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(210, 80), null, out var local));
        // With no camera, screen and world coordinates coincide, so local is (210, 80) - (200,
        // 100) = (10, -20).
        Assert.Equal(new Vector2(10, -20), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(240, 140)));
        // x = 260 is past the right edge at 250.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(260, 100)));
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(210, 80), null, out var world));
        Assert.Equal(new Vector3(210, 80, 0), world);
    }
}
