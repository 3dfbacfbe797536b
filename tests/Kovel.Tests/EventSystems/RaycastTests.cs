/*
 * Checks which elements a raycast at a point reports, and in what order. Each test builds canvases
 * and images through UiBuilder, then asks HitsAt for the names under a point and compares the
 * whole list, so a missing, extra or misplaced hit fails. Elements are placed by their centre,
 * which the expected points depend on.
 */
using System.Numerics;
using Kovel.EventSystems;
using Kovel.Rendering;
using Kovel.Tests.UI;
using Kovel.UI;

namespace Kovel.Tests.EventSystems;

public class RaycastTests
{
    public RaycastTests()
    {
        Engine.Reset();
    }

    private static List<string> HitsAt(EventSystem es, Vector2 p)
    {
        // The frame comes before the raycast so that changes made since the last call, such as a
        // cleared RaycastTarget, are in effect.
        UiBuilder.Frame();
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = p }, results);
        return results.Select(r => r.GameObject!.Name).ToList();
    }

    [Fact]
    public void All_hits_come_topmost_first_across_canvases_and_raycast_targets_can_opt_out()
    {
        var back = UiBuilder.Canvas(sortingOrder: 0);
        var front = UiBuilder.Canvas(sortingOrder: 5);
        var (es, _) = UiBuilder.Events();
        UiBuilder.Element<Image>("back", back, new(100, 100), new(100, 100));
        var a = UiBuilder.Element<Image>("a", front, new(100, 100), new(100, 100));
        UiBuilder.Element<Image>("b", a, new(100, 100), new(50, 50));
        var c = UiBuilder.Element<Image>("c", front, new(100, 100), new(30, 30));
        // The canvas with sorting order 5 comes before the one with 0. Within it, the later
        // sibling "c" lies over "a" and its subtree, and the child "b" over its parent.
        Assert.Equal(new[] { "c", "b", "a", "back" }, HitsAt(es, new(100, 100)));
        // "a" and "back" span 50 to 150, while "b" starts at 75 and "c" at 85, so this point
        // misses both.
        Assert.Equal(new[] { "a", "back" }, HitsAt(es, new(60, 60)));
        c.RaycastTarget = false;
        Assert.Equal(new[] { "b", "a", "back" }, HitsAt(es, new(100, 100)));
    }

    [Fact]
    public void Canvas_groups_that_block_no_raycasts_hide_their_subtree_unless_a_child_group_ignores_them()
    {
        var canvas = UiBuilder.Canvas();
        var (es, _) = UiBuilder.Events();
        var panel = UiBuilder.Element<Image>("panel", canvas, new(100, 100), new(100, 100));
        var inner = UiBuilder.Element<Image>("inner", panel, new(100, 100), new(50, 50));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Empty(HitsAt(es, new(100, 100)));
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        // The parent group still blocks nothing, so "inner" comes back but "panel" does not.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(new[] { "inner" }, HitsAt(es, new(100, 100)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Masks_stop_hits_on_children_outside_their_rectangle(bool stencil)
    {
        var canvas = UiBuilder.Canvas();
        var (es, _) = UiBuilder.Events();
        var viewport = UiBuilder.Element<Image>("viewport", canvas, new(100, 100), new(60, 60));
        if (stencil) viewport.GameObject.AddComponent<Mask>();
        else viewport.GameObject.AddComponent<RectMask2D>();
        // The item spans x 110 to 170 and the viewport 70 to 130. So x = 125 lies in both, and x =
        // 160 only in the part of the item that is cut off.
        UiBuilder.Element<Image>("item", viewport, new(140, 100), new(60, 20));
        Assert.Equal(new[] { "item", "viewport" }, HitsAt(es, new(125, 100)));
        Assert.Empty(HitsAt(es, new(160, 100)));
    }

    [Fact]
    public void Alpha_hit_test_lets_hits_through_transparent_pixels()
    {
        var canvas = UiBuilder.Canvas();
        var (es, _) = UiBuilder.Events();
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color32(255, 255, 255, 0));
        texture.SetPixel(1, 0, new Color32(255, 255, 255, 255));
        texture.Apply();
        var image = UiBuilder.Element<Image>("irregular", canvas, new(100, 100), new(100, 50));
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f));
        image.AlphaHitTestMinimumThreshold = 0.5f;
        // The image spans x 50 to 150 and each texel fills half of it. x = 70 falls on alpha 0,
        // below the threshold of 0.5, and x = 130 on full alpha.
        Assert.Empty(HitsAt(es, new(70, 100)));
        Assert.Equal(new[] { "irregular" }, HitsAt(es, new(130, 100)));
    }
}
