/*
 * Checks the vertex effects by reading the mesh they leave behind. ImageWith builds a centred
 * 100x50 image, adds the effect and then a MeshProbe, and steps the rig once; a test then changes
 * fields, steps again for a rebuild and reads the probe. Stream holds six vertices per quad and
 * Vertices holds four. Positions are local to the centre pivot, so the plain image spans -50 to 50
 * by -25 to 25. Component order matters, because a probe sees only what the modifiers before it
 * have done.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

namespace Vandoria.Tests.UI.Components;

public sealed class MeshEffectTests
{
    private readonly UiRig _rig;

    public MeshEffectTests()
    {
        FrameworkState.Reset();
        Screen.SetSize(800, 600);
        _rig = new UiRig();
    }

    /// <summary>A 100x50 image (one quad, six stream vertices) at the screen's middle with <typeparamref name="T"/> and a probe after it.</summary>
    private (Image Image, T Effect, MeshProbe Probe) ImageWith<T>(Action<Image>? setup = null) where T : Component, new()
    {
        var go = new GameObject("Element");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(_rig.Canvas.Transform, false);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        var image = go.AddComponent<Image>();
        // Runs before the effect is attached and before the first step, so the image type or
        // sprite is already in place when the first mesh is built.
        setup?.Invoke(image);
        var effect = go.AddComponent<T>();
        var probe = go.AddComponent<MeshProbe>();
        _rig.Step();
        return (image, effect, probe);
    }

    /// <summary>
    /// The grid has (2*distance+1) squared cells, the element itself being the middle one, and the
    /// outline adds four more copies. Distance 2 gives 25, and distance 1 with the outline gives
    /// 9+4 = 13.
    /// </summary>
    [Theory]
    [InlineData(1, false, 9)]
    [InlineData(2, false, 25)]
    [InlineData(0, false, 1)]
    [InlineData(0, true, 5)]
    [InlineData(1, true, 13)]
    public void Glow_multiplies_the_vertices_by_its_grid_and_the_outline(int distance, bool outline, int copies)
    {
        var (_, glow, probe) = ImageWith<Glow>();
        glow.glowDistance = distance;
        glow.outline = outline;
        _rig.Step();
        Assert.Equal(6 * copies, probe.Stream.Count);
    }

    [Fact]
    public void Glow_copies_fade_with_their_distance_and_the_element_draws_last_and_unchanged()
    {
        var (image, glow, probe) = ImageWith<Glow>();
        image.Color = new Color(1, 1, 1, 1);
        glow.glowColor = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        glow.glowDistance = 1;
        glow.glowStep = 3;
        glow.fadePower = 2;
        _rig.Step();
        // Both values agree with (1 - r/(distance+1)) to the fade power, r being the distance from
        // the middle: (1 - 1/2) squared is 0.25, and (1 - 1.4142/2) squared is 0.0858.
        Assert.Equal(0.25f, Glow.Fade(1, 0, 1, 2), 5);
        Assert.Equal(0.0858f, Glow.Fade(1, 1, 1, 2), 4);
        var s = probe.Stream;
        Assert.Equal(54, s.Count);
        // Copy k (0..7) follows the grid (-1,-1), (-1,0), (-1,1), (0,-1), (0,1), (1,-1), (1,0), (1,1).
        (int I, int J)[] grid = [(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1)];
        // Eight copies of six vertices come first, so the element starts at 48. Drawn last, it
        // lies over its own glow.
        var source = s[48];
        Assert.Equal(new Color32(255, 255, 255, 255), source.Color);
        for (int k = 0; k < 8; k++)
        {
            var v = s[6 * k];
            var (i, j) = grid[k];
            Assert.Equal(source.Position + new Vector3(3 * i, 3 * j, 0), v.Position);
            // Glow alpha times fade: a side copy gets 0.8*0.25*255 = 51 and a corner copy 18. The
            // colour channels do not fade.
            byte alpha = (byte)MathF.Round(0.8f * Glow.Fade(i, j, 1, 2) * 255, MidpointRounding.ToEven);
            Assert.Equal(new Color32(51, 102, 153, alpha), v.Color);
        }
    }

    /// <summary>
    /// The first six vertices are the shadow and the last six the element. The effect's alpha of 1
    /// is multiplied by the image's 0.5, which gives 128, and with UseGraphicAlpha off it stays
    /// 255.
    /// </summary>
    [Fact]
    public void A_shadow_draws_an_offset_tinted_copy_beneath_and_takes_the_graphic_alpha_when_asked()
    {
        var (image, shadow, probe) = ImageWith<Shadow>();
        image.Color = new Color(1, 1, 1, 0.5f);
        shadow.EffectColor = new Color(0, 0, 0, 1);
        shadow.EffectDistance = new Vector2(4, -2);
        _rig.Step();
        var s = probe.Stream;
        Assert.Equal(12, s.Count);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(s[6 + i].Position + new Vector3(4, -2, 0), s[i].Position);
            Assert.Equal(new Color32(0, 0, 0, 128), s[i].Color);
            Assert.Equal(new Color32(255, 255, 255, 128), s[6 + i].Color);
        }
        shadow.UseGraphicAlpha = false;
        _rig.Step();
        Assert.Equal(new Color32(0, 0, 0, 255), probe.Stream[0].Color);
    }

    [Fact]
    public void Gradient_spreads_uv1_over_the_element_and_a_flat_element_divides_by_one()
    {
        var (image, _, probe) = ImageWith<Gradient>();
        // The canvas has to pass the second texture coordinate on, or the values written to Uv1
        // would not reach a shader.
        Assert.True((_rig.Canvas.AdditionalShaderChannels & AdditionalCanvasShaderChannels.TexCoord1) != 0);
        foreach (var v in probe.Stream)
            Assert.Equal(new Vector4((v.Position.X + 50) / 100, (v.Position.Y + 25) / 50, 0, 0), v.Uv1);
        // With zero width the x position and the width are both 0. Dividing by one keeps u at 0,
        // where 0/0 would give NaN.
        image.RectTransform.SizeDelta = new Vector2(0, 50);
        _rig.Step();
        Assert.All(probe.Stream, v => Assert.Equal(0f, v.Uv1.X));
    }

    [Fact]
    public void Gradient_mask_gives_every_quad_its_corner_coordinates()
    {
        var (_, _, probe) = ImageWith<GradientMask>(i => i.Type = ImageType.Sliced);
        // A border of 10 on a 30x30 sprite cuts the sliced image into nine quads, hence 36
        // vertices. The coordinates restart in each quad instead of running across the whole
        // image, so i % 4 selects the corner.
        var sprite = Sprite.Create(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        probe.GetComponent<Image>()!.Sprite = sprite;
        _rig.Step();
        Assert.Equal(36, probe.Vertices.Count);
        for (int i = 0; i < probe.Vertices.Count; i++)
            Assert.Equal(new Vector2(GradientMask.uv[i % 4].X, GradientMask.uv[i % 4].Y), new Vector2(probe.Vertices[i].Uv1.X, probe.Vertices[i].Uv1.Y));
    }

    /// <summary>
    /// Horizontal squeezes the picture into x -50 to 0 and reflects it into 0 to 50; Vertical does
    /// the same with y. Quarter does both and ends with four copies, 24 vertices.
    /// </summary>
    [Theory]
    [InlineData(MirrorType.Horizontal, 2)]
    [InlineData(MirrorType.Vertical, 2)]
    [InlineData(MirrorType.Quarter, 4)]
    public void Mirror_squeezes_the_picture_and_completes_it_by_mirroring(MirrorType type, int factor)
    {
        var (_, mirror, probe) = ImageWith<Mirror>();
        mirror.mirrorType = type;
        _rig.Step();
        var s = probe.Stream;
        Assert.Equal(6 * factor, s.Count);
        // The first copy fills the left, bottom or bottom-left part, and the whole stays inside the rectangle.
        var first = s.Take(6).Select(v => v.Position).ToArray();
        Assert.Equal(type == MirrorType.Vertical ? 50f : 0f, first.Max(p => p.X));
        Assert.Equal(type == MirrorType.Horizontal ? 25f : 0f, first.Max(p => p.Y));
        Assert.Equal((-50f, 50f, -25f, 25f), (s.Min(v => v.Position.X), s.Max(v => v.Position.X), s.Min(v => v.Position.Y), s.Max(v => v.Position.Y)));
        // Each mirrored copy reflects what it copies about the centre (0, 0) and keeps its texture coordinates.
        for (int i = 0; i < 6; i++)
        {
            var p = s[i].Position;
            var m = s[6 + i].Position;
            Assert.Equal(type == MirrorType.Vertical ? new Vector3(p.X, -p.Y, 0) : new Vector3(-p.X, p.Y, 0), m);
            Assert.Equal(s[i].Uv0, s[6 + i].Uv0);
            // In a quarter mirror the second copy is flipped in x and the third in y.
            if (type == MirrorType.Quarter) Assert.Equal(new Vector3(p.X, -p.Y, 0), s[12 + i].Position);
        }
    }

    [Theory]
    [InlineData(ImageType.Filled)]
    [InlineData(ImageType.Tiled)]
    public void Mirror_leaves_filled_and_tiled_images_as_they_are(ImageType kind)
    {
        // The probe also fills the effect slot here, so the image starts with no effect. The
        // mirror and a new probe are added afterwards, because the earlier probe runs before the
        // mirror and could not see its work.
        var (image, _, probe) = ImageWith<MeshProbe>(i => i.Type = kind);
        // ToList copies the positions now; a lazy query would read the stream again after the
        // rebuild had refilled it.
        var plain = probe.Stream.Select(v => v.Position).ToList();
        image.GameObject.AddComponent<Mirror>();
        var after = image.GameObject.AddComponent<MeshProbe>();
        _rig.Step();
        Assert.Equal(plain, after.Stream.Select(v => v.Position));
    }

    /// <summary>
    /// The first call uses the mirror's default type, which doubles the width only: 40x30 becomes
    /// 80x30. Quarter doubles both sides to 80x60. The size is set by the call itself, with no step
    /// needed.
    /// </summary>
    [Fact]
    public void Mirror_native_size_doubles_the_mirrored_axes()
    {
        var sprite = Sprite.Create(new Texture2D(40, 30), new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f));
        var (image, mirror, _) = ImageWith<Mirror>(i => i.Sprite = sprite);
        mirror.SetNativeSize();
        Assert.Equal(new Vector2(80, 30), image.RectTransform.SizeDelta);
        mirror.mirrorType = MirrorType.Quarter;
        mirror.SetNativeSize();
        Assert.Equal(new Vector2(80, 60), image.RectTransform.SizeDelta);
    }

    /// <summary>
    /// The first triangle repeats its first corner and the third repeats its last, so only the
    /// middle one stays. The list itself is shortened to match the returned count.
    /// </summary>
    [Fact]
    public void Mirror_drops_triangles_with_two_equal_corners()
    {
        var v = UIVertex.Simple;
        UIVertex At(float x, float y) => v with { Position = new Vector3(x, y, 0) };
        var list = new List<UIVertex> { At(0, 0), At(0, 0), At(1, 1), At(0, 0), At(1, 0), At(1, 1), At(2, 2), At(3, 3), At(3, 3) };
        int count = Mirror.DropDegenerateTriangles(list, list.Count);
        Assert.Equal(3, count);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)], list.Select(x => x.Position));
    }

    /// <summary>
    /// The sprite covers x 50 to 150 of 200 and y 25 to 75 of 100, so Uv0 runs from 0.25 to 0.75
    /// while Uv1 runs from 0 to 1. The set merges repeated vertices and leaves one entry per
    /// corner.
    /// </summary>
    [Fact]
    public void Mask_image_gives_each_vertex_its_place_within_an_atlas_sprite()
    {
        var atlas = new Texture2D(200, 100);
        var sprite = Sprite.Create(atlas, new Rect(50, 25, 100, 50), new Vector2(0.5f, 0.5f));
        var (_, _, probe) = ImageWith<MaskImage>(i => i.Sprite = sprite);
        var corners = probe.Vertices.Select(x => (x.Uv0.X, x.Uv0.Y, x.Uv1.X, x.Uv1.Y)).ToHashSet();
        Assert.Contains((0.25f, 0.25f, 0f, 0f), corners);
        Assert.Contains((0.75f, 0.75f, 1f, 1f), corners);
        Assert.Equal(4, corners.Count);
    }

    [Fact]
    public void An_empty_image_draws_nothing_and_still_takes_clicks()
    {
        var go = new GameObject("Empty");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(_rig.Canvas.Transform, false);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        go.AddComponent<TesselEmptyImage>();
        var probe = go.AddComponent<MeshProbe>();
        int clicks = 0;
        UIEventListener.Get(go).onClick = (_, _) => clicks++;
        _rig.Step();
        // The hit is found from the element's rectangle, since there are no vertices to draw.
        _rig.Click(go);
        Assert.Equal(1, clicks);
        Assert.Empty(probe.Vertices);
    }
}
