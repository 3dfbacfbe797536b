/*
 * Checks how UI elements are turned into meshes, gathered into batches and ordered for drawing.
 * Each test builds a small hierarchy through UiBuilder, runs a frame, then reads results off the
 * canvas, an element's mesh or CanvasSystem.Current. Tests about saved work take the rebuild
 * counters after the first frame as a baseline, change one thing, run another frame and compare.
 * Batch counts and meshes are products of a frame, so a property change has to be followed by
 * UiBuilder.Frame before it can be asserted.
 */
using System.Numerics;
using Kovel.Rendering;
using Kovel.UI;

namespace Kovel.Tests.UI;

public class CanvasBatchingTests
{
    public CanvasBatchingTests()
    {
        // xUnit creates a new instance for each test, so this gives every test a fresh engine. The
        // tests share static engine state, and leftover canvases would otherwise disturb the
        // counters and the draw order.
        Engine.Reset();
    }

    /// <summary>
    /// Covers the whole texture with a centred pivot. Each call makes a new sprite, so two images
    /// built from the same texture share that texture but not the sprite object.
    /// </summary>
    private static Sprite SpriteOf(Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));

    [Fact]
    public void Consecutive_elements_sharing_material_and_texture_draw_in_one_batch()
    {
        var canvas = UiBuilder.Canvas();
        var a = new Texture2D(4, 4);
        var b = new Texture2D(4, 4);
        var i1 = UiBuilder.Element<Image>("1", canvas, new(50, 50), new(20, 20));
        var i2 = UiBuilder.Element<Image>("2", canvas, new(80, 50), new(20, 20));
        i1.Sprite = SpriteOf(a);
        i2.Sprite = SpriteOf(a);
        UiBuilder.Frame();
        Assert.Equal(1, canvas.BatchCount);

        // The textures now run a, a, b, a. The first two merge, b breaks the run, and the last a
        // cannot rejoin the first batch although it overlaps nothing, which makes three batches.
        var i3 = UiBuilder.Element<Image>("3", canvas, new(110, 50), new(20, 20));
        i3.Sprite = SpriteOf(b);
        var i4 = UiBuilder.Element<Image>("4", canvas, new(140, 50), new(20, 20));
        i4.Sprite = SpriteOf(a);
        UiBuilder.Frame();
        Assert.Equal(3, canvas.BatchCount);
        Assert.Equal(new[] { i1, i2, i3, i4 }, canvas.Graphics.Cast<Image>());
        Assert.True(i4.Depth > i3.Depth && i3.Depth > i2.Depth);
    }

    [Fact]
    public void An_unchanged_ui_rebuilds_nothing_and_a_colour_change_rebuilds_one_mesh()
    {
        var canvas = UiBuilder.Canvas();
        var images = new List<Image>();
        for (int i = 0; i < 50; i++) images.Add(UiBuilder.Element<Image>("i" + i, canvas, new(10 + i * 5, 100), new(4, 4)));
        UiBuilder.Frame();
        // Read after the first frame, so the initial build of the 50 meshes is part of the
        // baseline and the idle frames must add nothing.
        var system = CanvasSystem.Current;
        int meshes = system.MeshRebuildCount, batches = system.BatchBuildCount;
        for (int f = 0; f < 5; f++) UiBuilder.Frame();
        Assert.Equal(meshes, system.MeshRebuildCount);
        Assert.Equal(batches, system.BatchBuildCount);

        // One dirty image out of 50 costs one mesh, but the canvas still has to put its batches
        // together once more.
        images[7].Color = Color.Red;
        UiBuilder.Frame();
        Assert.Equal(meshes + 1, system.MeshRebuildCount);
        Assert.Equal(batches + 1, system.BatchBuildCount);
    }

    [Fact]
    public void Overlay_canvas_fills_the_screen_scaled_by_its_scaler()
    {
        var canvas = UiBuilder.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        UiBuilder.Frame();
        // The scale is 0.5 against a reference of 800 by 600. The rectangle keeps reference units,
        // while its world corners are in pixels: 800 * 0.5 = 400 and 600 * 0.5 = 300.
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(800, 600), canvas.RectTransform.Rect.Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(400, 300, 0), corners[2]);
    }

    [Fact]
    public void Canvas_group_alpha_fades_vertex_colours_without_rebuilding_meshes()
    {
        var canvas = UiBuilder.Canvas();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var image = UiBuilder.Element<Image>("i", canvas, new(50, 50), new(20, 20));
        UiBuilder.Frame();
        int meshes = CanvasSystem.Current.MeshRebuildCount;
        group.Alpha = 0.5f;
        UiBuilder.Frame();
        Assert.Equal(meshes, CanvasSystem.Current.MeshRebuildCount);
        // The mesh keeps full alpha although the group is at 0.5, so the fade must be applied
        // outside the element's own mesh. Storing it here would force a rebuild on each step of a
        // fade.
        Assert.Equal(255, image.Mesh.Colors[0].A);
    }

    /// <summary>
    /// Mirrors a mesh by negating X. It works on a flat triangle list, so a quad that had 4 shared
    /// vertices comes back with 6, and the test uses that count to tell whether the effect ran.
    /// </summary>
    private sealed class Flip : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            for (int i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                v.Position.X = -v.Position.X;
                stream[i] = v;
            }
            vh.ReplaceWithTriangleStream(stream);
        }
    }

    [Fact]
    public void Mesh_modifiers_rewrite_the_triangle_stream_while_enabled()
    {
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Element<Image>("i", canvas, new(50, 50), new(20, 10));
        UiBuilder.Frame();
        Assert.Equal(4, image.Mesh.VertexCount);
        var flip = image.GameObject.AddComponent<Flip>();
        UiBuilder.Frame();
        Assert.Equal(6, image.Mesh.VertexCount);
        // The image is 20 wide around its centre, so the first vertex moves from X = -10 to 10.
        Assert.Equal(10f, image.Mesh.Positions[0].X);
        flip.Enabled = false;
        UiBuilder.Frame();
        Assert.Equal(4, image.Mesh.VertexCount);
    }

    [Fact]
    public void Nested_canvases_draw_inline_unless_they_override_sorting()
    {
        var canvas = UiBuilder.Canvas();
        var a = UiBuilder.Element<Image>("a", canvas, new(50, 50), new(20, 20));
        var nested = UiBuilder.Element<Canvas>("nested", canvas, new(100, 100), new(100, 100));
        var b = UiBuilder.Element<Image>("b", nested, new(100, 100), new(20, 20));
        var c = UiBuilder.Element<Image>("c", canvas, new(150, 50), new(20, 20));
        UiBuilder.Frame();
        Assert.Equal(new Graphic[] { a, b, c }, canvas.Graphics);
        // The nested canvas adds its graphics to the parent's list at its place among the
        // siblings, between a and c, and gets no entry of its own in the draw order.
        Assert.Equal(new[] { canvas }, CanvasSystem.Current.DrawOrder);

        // Overriding the sorting takes b out of the parent's list and makes nested a separate
        // entry. With order -1 it is drawn before the parent canvas.
        nested.OverrideSorting = true;
        nested.SortingOrder = -1;
        UiBuilder.Frame();
        Assert.Equal(new Graphic[] { a, c }, canvas.Graphics);
        Assert.Equal(new Graphic[] { b }, nested.Graphics);
        Assert.Equal(new[] { nested, canvas }, CanvasSystem.Current.DrawOrder);
    }
}
