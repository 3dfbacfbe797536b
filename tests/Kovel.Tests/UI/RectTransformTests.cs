/*
 * Checks the geometry of RectTransform: how anchors, pivot, size delta and anchored position give
 * a local position and a rectangle, and how the reverse setters work. Most tests place a child in
 * a 200 by 100 parent centred on the origin, so that the expected numbers can be worked out by
 * hand. No test steps the engine: values are read straight after a write and must already reflect
 * it, including changes to a parent. The last tests cover screen points and the swap of a plain
 * transform for a rectangle.
 */
using System.Numerics;
using Kovel.UI;

namespace Kovel.Tests.UI;

public class RectTransformTests
{
    public RectTransformTests() => Engine.Reset();

    private static RectTransform NewRect(string name, RectTransform? parent = null)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Centred on the world origin, it spans -100 to 100 in x and -50 to 50 in y. The expected
    /// values of the tests that use it build on these edges.
    /// </summary>
    private static RectTransform Parent200x100()
    {
        var parent = NewRect("Parent");
        parent.SizeDelta = new Vector2(200, 100);
        return parent;
    }

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> local position, rectangle
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40, 20, 0, 0, /* local */ 0, 0, /* rect */ -20, -10, 40, 20)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, 0, 0, -90, -45, 180, 90)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 50, 20, 10, -5, -90, 45, 0, -20, 50, 20)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 30, 30, -4, 6, 96, -44, -30, 0, 30, 30)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 25, 0, 0, 0, -50, -100, 0, 200, 25)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 10, 10, 5, 0, -45, 0, 0, -5, 110, 10)]
    public void Placement_in_parent(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float sdX, float sdY,
        float apX, float apY, float lx, float ly, float rx, float ry, float rw, float rh)
    {
        // Takes the last row as an example. Anchors at 0.25 and 0.75 lie at x = -50 and 50, 100
        // apart, and the size delta adds 10, so the width is 110. With pivot 0 the reference point
        // is the left anchor, and the anchored position of 5 moves it to -45. The rectangle is
        // relative to the pivot, so it starts at x = 0.
        var child = NewRect("Child", Parent200x100());
        child.Set(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(sdX, sdY), new(apX, apY));
        Assert.Equal(new Vector3(lx, ly, 0), child.LocalPosition);
        Assert.Equal(new Rect(rx, ry, rw, rh), child.Rect);
    }

    [Fact]
    public void Offsets_round_trip_and_move_edges()
    {
        var child = NewRect("Child", Parent200x100());
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // Each offset moves its own corner. Setting the maximum after the minimum must leave the
        // minimum as it was, which is why both are read back once both are set.
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-20, -15);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-20, -15), child.OffsetMax);
        // Left edge at -100 + 10, right at 100 - 20, bottom at -50 + 5, top at 50 - 15.
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(-90, -45, 0), c[0]);
        Assert.Equal(new Vector3(80, 35, 0), c[2]);
    }

    [Fact]
    public void Nested_stretch_follows_parent_resize()
    {
        var root = Parent200x100();
        var mid = NewRect("Mid", root);
        mid.StretchOverParent();
        mid.OffsetMin = new Vector2(10, 10);
        mid.OffsetMax = new Vector2(-10, -10);
        var leaf = NewRect("Leaf", mid);
        // Stretched without offsets, the leaf matches mid, which is 10 smaller than the root on
        // each side: 200 - 20 = 180 by 100 - 20 = 80.
        leaf.StretchOverParent();
        var topRight = NewRect("Badge", mid);
        topRight.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(20, 20), Vector2.Zero);
        Assert.Equal(new Rect(-90, -40, 180, 80), leaf.Rect);

        // Only the root is written, yet both levels below must follow with no engine step: 400 -
        // 20 = 380 by 300 - 20 = 280.
        root.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Rect(-190, -140, 380, 280), mid.Rect);
        Assert.Equal(new Rect(-190, -140, 380, 280), leaf.Rect);
        Span<Vector3> c = stackalloc Vector3[4];
        topRight.GetWorldCorners(c);
        Assert.Equal(new Vector3(190, 140, 0), c[2]); // stays in mid's top-right corner
        Assert.Equal(Vector2.Zero, topRight.AnchoredPosition);
    }

    [Fact]
    public void World_corners_apply_parent_pose()
    {
        var root = Parent200x100();
        root.Position = new Vector3(300, 200, 0);
        root.LocalScale = new Vector3(2, 2, 1);
        root.LocalRotation = Maths.FromEuler(0, 0, 90);
        var child = NewRect("Child", root);
        child.SizeDelta = new Vector2(10, 20);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        // Bottom-left (-5,-10) scaled to (-10,-20), turned 90 degrees about z to (20,-10), moved by (300,200).
        Assert.Equal(320, c[0].X, 3);
        Assert.Equal(190, c[0].Y, 3);
    }

    [Fact]
    public void Setting_local_position_moves_anchored_position()
    {
        var child = NewRect("Child", Parent200x100());
        // With anchors and pivot at the lower-left corner, an anchored position of zero is the
        // parent's corner, (-100, -50).
        child.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        Assert.Equal(new Vector3(-100, -50, 0), child.LocalPosition);
        child.LocalPosition = new Vector3(-80, -40, 0);
        // The local position is now the input, and the anchored position is its distance from the
        // anchor: -80 + 100 = 20 and -40 + 50 = 10.
        Assert.Equal(new Vector2(20, 10), child.AnchoredPosition);
        child.Parent!.Position = new Vector3(5, 5, 0); // a parent's move is not the child's own
        Assert.Equal(new Vector2(20, 10), child.AnchoredPosition);
    }

    /// <summary>
    /// Casts parallel rays along +Z. The pixel offset from the screen centre, divided by the pixels
    /// per unit, shifts the start of the ray away from the camera position.
    /// </summary>
    private sealed class OrthoCamera(Vector3 position, float pixelsPerUnit, Vector2 screenCentre) : IScreenCamera
    {
        public Ray ScreenPointToRay(Vector2 p) =>
            new(new Vector3((p - screenCentre) / pixelsPerUnit, 0) + position, Vector3.UnitZ);
    }

    /// <summary>
    /// The canvas has its lower-left corner at the origin, so without a camera, screen pixels and
    /// world units coincide. The button is centred at (640, 360) and reaches 60 and 30 to its
    /// sides. The last point lies 440 to the left: it still converts to a local point, but it is
    /// not inside.
    /// </summary>
    [Theory]
    [InlineData(640, 360, true, 0, 0)]
    [InlineData(690, 380, true, 50, 20)]
    [InlineData(200, 360, false, -440, 0)]
    public void Screen_point_to_local_overlay(float sx, float sy, bool inside, float lx, float ly)
    {
        var canvas = NewRect("Canvas");
        canvas.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1280, 720), Vector2.Zero);
        var button = NewRect("Button", canvas);
        button.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(120, 60), Vector2.Zero);
        Assert.True(button.ScreenPointToLocalPoint(new Vector2(sx, sy), null, out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        Assert.Equal(inside, button.ContainsScreenPoint(new Vector2(sx, sy), null));
    }

    [Fact]
    public void Screen_point_to_local_through_camera()
    {
        var panel = NewRect("Panel");
        panel.SizeDelta = new Vector2(4, 2);
        panel.Position = new Vector3(10, 0, 5);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var camera = new OrthoCamera(new Vector3(10, 0, -10), 100, new Vector2(640, 360));
        // 50 px right of centre is 0.5 world units, which is 1 local unit at half scale.
        Assert.True(panel.ScreenPointToLocalPoint(new Vector2(690, 360), camera, out var local));
        Assert.Equal(1f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        Assert.True(panel.ContainsScreenPoint(new Vector2(690, 360), camera));
        // 150 px right of centre is 1.5 world units and 3 local units, beyond the panel's half
        // width of 2.
        Assert.False(panel.ContainsScreenPoint(new Vector2(790, 360), camera));
    }

    [Fact]
    public void Replacing_the_transform_keeps_pose_and_children()
    {
        var go = new GameObject("Plain");
        var child = new GameObject("Child");
        child.Transform.SetParent(go.Transform, false);
        go.Transform.LocalPosition = new Vector3(3, 4, 5);
        // A game object has one transform, so adding a RectTransform replaces the plain one. The
        // new one must take over the local position and the children, or the child would still
        // refer to a transform that is no longer in use.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.Transform);
        Assert.Equal(new Vector3(3, 4, 5), rt.LocalPosition);
        Assert.Same(rt, child.Transform.Parent);
        // With no parent rectangle to anchor to, the anchored position equals x and y of the local
        // position.
        Assert.Equal(new Vector2(3, 4), rt.AnchoredPosition);
    }

    [Fact]
    public void A_rect_child_keeps_its_place_when_its_parent_becomes_a_rectangle()
    {
        var parent = new GameObject("Parent");
        var child = NewRect("Child");
        child.Transform.SetParent(parent.Transform, false);
        // The parent is still a plain transform without a size, so the anchors fall on its origin
        // and the local position equals the anchored position.
        child.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(10, 10));
        Assert.Equal(new Vector3(10, 10, 0), child.LocalPosition);
        parent.AddComponent<RectTransform>(); // 100 x 100: the lower-left anchor is now at (-50, -50)
        Assert.Equal(new Vector3(10, 10, 0), child.LocalPosition);
        // The local position is kept and the anchored position is worked out again from the moved
        // anchor: 10 - (-50) = 60 on both axes.
        Assert.Equal(new Vector2(60, 60), child.AnchoredPosition);
    }
}
