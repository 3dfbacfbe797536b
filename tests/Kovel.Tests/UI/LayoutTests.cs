/*
 * Checks the automatic layout components: horizontal, vertical and grid groups, layout elements
 * and the content size fitter. Each test builds a hierarchy of rectangles with the helpers, calls
 * Engine.Step so that pending layout runs, and compares sizes and world edges with values worked
 * out by hand. The root rectangles have no parent and sit centred on the world origin, so a 300
 * wide row runs from -150 to 150. Changes made after a step become visible only after another one.
 */
using System.Numerics;
using Kovel.Assets;
using Kovel.Tests.Assets;
using Kovel.UI;

namespace Kovel.Tests.UI;

public class LayoutTests
{
    public LayoutTests() => Engine.Reset();

    /// <summary>
    /// Parents without keeping the world position, so the child starts from its default local
    /// placement. Without a size the rectangle keeps its default one, which suits children that a
    /// group will size.
    /// </summary>
    private static RectTransform NewRect(string name, RectTransform? parent = null, Vector2? size = null)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>
    /// A value of -1 means that this size is not given. The child starts at 10 by 10, so any other
    /// size found after a step was set by the layout.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float prefH = -1)
    {
        var rt = NewRect(name, parent, new Vector2(10, 10));
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.MinWidth = minW;
        e.PreferredWidth = prefW;
        e.FlexibleWidth = flexW;
        e.PreferredHeight = prefH;
        return rt;
    }

    /// <summary>
    /// Corner 0 is the bottom-left one. World coordinates let edges be compared without regard to
    /// the pivots and anchors a group may set on its children.
    /// </summary>
    private static float Left(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return c[0].X;
    }

    /// <summary>
    /// Corner 1 is the top-left one.
    /// </summary>
    private static float Top(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return c[1].Y;
    }

    [Fact]
    public void Horizontal_group_shares_surplus_by_flexible_size()
    {
        var row = NewRect("Row", size: new Vector2(300, 50));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 10;
        // With forced expansion A would take part in the surplus too. Turned off, A has no
        // flexible width and stays at its preferred 50.
        group.ChildForceExpandWidth = false;
        var a = Child(row, "A", prefW: 50);
        var b = Child(row, "B", prefW: 50, flexW: 1);
        var c = Child(row, "C", prefW: 30, flexW: 2);
        Engine.Step(0.016f);
        // Inner 280 - 2 spacing = 260; preferred 130; surplus 130 split 1:2 over B and C.
        Assert.Equal(50, a.Rect.Width, 3);
        Assert.Equal(50 + 130f / 3, b.Rect.Width, 3);
        Assert.Equal(30 + 260f / 3, c.Rect.Width, 3);
        Assert.Equal(-150 + 10, Left(a), 3);
        // The row starts at -150. Padding 10, A's width 50 and spacing 10 put B's left edge at
        // -80.
        Assert.Equal(-150 + 10 + 50 + 10, Left(b), 3);
        Assert.Equal(40, a.Rect.Height, 3); // height controlled and force-expanded to the inner height
        Assert.Equal(25 - 5, Top(a), 3);
    }

    [Fact]
    public void Horizontal_group_squeezes_between_min_and_preferred()
    {
        var row = NewRect("Row", size: new Vector2(100, 20));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Child(row, "A", minW: 20, prefW: 80);
        var b = Child(row, "B", minW: 20, prefW: 80);
        Engine.Step(0.016f);
        // Min total 40, preferred 160, room 100: halfway.
        Assert.Equal(50, a.Rect.Width, 3);
        Assert.Equal(50, b.Rect.Width, 3);
        // The group reports the sums of its children's sizes, 2 * 20 and 2 * 80, which a fitter or
        // an outer group can use in turn.
        Assert.Equal(40, group.MinWidth, 3);
        Assert.Equal(160, group.PreferredWidth, 3);
    }

    /// <summary>
    /// The two children and the gap form a block 30 wide and 10 + 10 + 20 = 40 high in a 100 by 100
    /// column. Centred, it starts at left -15 and top 20. At the lower right it starts at 50 - 30 =
    /// 20 and -50 + 40 = -10.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50, 50)]
    [InlineData(TextAnchor.MiddleCenter, -15, 20)]
    [InlineData(TextAnchor.LowerRight, 20, -10)]
    public void Vertical_group_without_size_control_aligns_children(TextAnchor alignment, float expectedLeft, float expectedTop)
    {
        var column = NewRect("Column", size: new Vector2(100, 100));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = alignment;
        group.Spacing = 10;
        var a = NewRect("A", column, new Vector2(30, 10));
        var b = NewRect("B", column, new Vector2(30, 20));
        Engine.Step(0.016f);
        Assert.Equal(expectedLeft, Left(a), 3);
        Assert.Equal(expectedTop, Top(a), 3);
        Assert.Equal(Top(a) - 10 - 10, Top(b), 3);
        // Without size control the group moves children but must leave their sizes as they were.
        Assert.Equal(new Vector2(30, 20), b.SizeDelta);
    }

    [Fact]
    public void Grid_fills_rows_from_the_start_corner()
    {
        var grid = NewRect("Grid", size: new Vector2(230, 200));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        g.Padding = new RectOffset(5, 5, 5, 5);
        var cells = new RectTransform[5];
        for (int i = 0; i < 5; i++) cells[i] = NewRect("Cell" + i, grid);
        Engine.Step(0.016f);
        // (230 - 10 + 10) / 60 = 3 columns.
        Assert.Equal(new Rect(-25, -20, 50, 40), cells[0].Rect);
        Assert.Equal(-115 + 5, Left(cells[0]), 3);
        Assert.Equal(100 - 5, Top(cells[0]), 3);
        // A column is 50 + 10 = 60 wide, so the third cell begins at -110 + 120 = 10. The fourth
        // wraps to the first column, one row of 40 + 5 lower.
        Assert.Equal(-110 + 2 * 60, Left(cells[2]), 3);
        Assert.Equal(-110, Left(cells[3]), 3);
        Assert.Equal(95 - 45, Top(cells[3]), 3);

        // The first cell moves to the third column, at x = 10. The block of columns keeps its
        // place at the left padding, so the order is mirrored within the block and not pushed to
        // the grid's right edge.
        g.StartCorner = GridCorner.UpperRight;
        Engine.Step(0.016f);
        Assert.Equal(-110 + 2 * 60, Left(cells[0]), 3);
    }

    [Fact]
    public void Fitter_sizes_a_group_to_its_content_and_follows_new_children()
    {
        var list = NewRect("List", size: new Vector2(120, 10));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 4, 4);
        group.Spacing = 2;
        group.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Child(list, "A", prefH: 30);
        Child(list, "B", prefH: 20);
        Engine.Step(0.016f);
        Assert.Equal(4 + 30 + 2 + 20 + 4, list.Rect.Height, 3);

        var c = Child(list, "C", prefH: 10);
        Engine.Step(0.016f);
        // The new child adds its height and one more gap: 60 + 2 + 10 = 72.
        Assert.Equal(60 + 2 + 10, list.Rect.Height, 3);

        // An inactive child gives up its gap as well as its height, so the list returns to 60.
        c.GameObject.SetActive(false);
        Engine.Step(0.016f);
        Assert.Equal(60, list.Rect.Height, 3);
    }

    [Fact]
    public void Nothing_changed_means_no_rebuild()
    {
        var row = NewRect("Row", size: new Vector2(300, 50));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        for (int i = 0; i < 10; i++) Child(row, "C" + i, prefW: 20);
        Engine.Step(0.016f);
        var system = LayoutSystem.Current;
        // Taken after the first layout, so the idle steps that follow must leave the count
        // unchanged and the queue empty.
        int after = system.RebuildCount;
        for (int i = 0; i < 5; i++) Engine.Step(0.016f);
        Assert.Equal(after, system.RebuildCount);
        Assert.Equal(0, system.PendingCount);

        // Changing the sibling order changes the layout without touching any size, so it must mark
        // the group, and for one rebuild only.
        row.GetChild(3).SetAsFirstSibling();
        Engine.Step(0.016f);
        Assert.Equal(after + 1, system.RebuildCount);
    }

    [Fact]
    public void Layout_still_runs_after_a_reset_that_destroys_ui_loaded_from_a_bundle()
    {
        // The layout system first, the bundle after it: the reset closes the bundle once layout is shut down,
        // and destroying the loaded hierarchy marks its rectangles for a rebuild.
        _ = LayoutSystem.Current;
        const string panel = """
            { "name": "Panel", "transform": { "type": "Kovel.UI.RectTransform" },
              "children": [ { "name": "Item", "transform": { "type": "Kovel.UI.RectTransform" } } ] }
            """;
        // Packs the prefab into a bundle held in memory and loads it, so that the reset has a UI
        // hierarchy to destroy.
        var bundle = Bundle.OpenMemory(new BundleWriter("ui").Add("Assets/UI/Panel.prefab", "prefab", AssetTestKit.Utf8(panel)).ToBytes())!;
        Assert.NotNull(bundle.Load<GameObject>("Panel"));
        Engine.Reset();

        var row = NewRect("Row", size: new Vector2(100, 20));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        var a = Child(row, "A", prefW: 40);
        Engine.Step(0.016f);
        // A starts 10 wide, so 40 shows that layout ran after the reset. The next assertion checks
        // that the current system is the one registered with the engine and not one left from
        // before.
        Assert.Equal(40, a.Rect.Width, 3);
        Assert.Same(Engine.GetSystem<LayoutSystem>(), LayoutSystem.Current);
    }
}
