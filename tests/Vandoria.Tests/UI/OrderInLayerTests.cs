/*
 * Checks that OrderInLayer gives the renderers of a model, including those on child objects, a
 * sorting order that depends on a canvas. The constructor builds a panel with order 10 and a model
 * with one renderer on itself and one on a child. Add attaches the component and runs the frame in
 * which it first applies its order; AssertOrders then requires the same value on both renderers.
 */
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

namespace Vandoria.Tests.UI;

public sealed class OrderInLayerTests
{
    private readonly Canvas _panel;
    private readonly GameObject _model;
    private readonly List<Renderer> _renderers = new();

    public OrderInLayerTests()
    {
        FrameworkState.Reset();
        _panel = new GameObject("Panel").AddComponent<Canvas>();
        _panel.SortingOrder = 10;
        _model = new GameObject("Model");
        _renderers.Add(_model.AddComponent<MeshRenderer>());
        var part = new GameObject("Part");
        part.Transform.SetParent(_model.Transform, false);
        _renderers.Add(part.AddComponent<MeshRenderer>());
    }

    /// <summary>
    /// The fields are set after the component is added, so the step is needed for them to take
    /// effect.
    /// </summary>
    private OrderInLayer Add(LayoutType type, int index = 0)
    {
        var order = _model.AddComponent<OrderInLayer>();
        order.mPanel = _panel;
        order.mLayoutType = type;
        order.mIndex = index;
        Engine.Step(1f / 60);
        return order;
    }

    private void AssertOrders(int expected) => Assert.All(_renderers, r => Assert.Equal(expected, r.SortingOrder));

    /// <summary>
    /// With the panel at 10, Above gives 10 + 1 and Below 10 - 1, both ignoring the index 4. Depth
    /// uses the index itself and ignores the panel.
    /// </summary>
    [Theory]
    [InlineData(LayoutType.Above, 11)]
    [InlineData(LayoutType.Below, 9)]
    [InlineData(LayoutType.Depth, 4)]
    public void The_first_frame_places_every_renderer(LayoutType type, int expected)
    {
        Add(type, 4);
        AssertOrders(expected);
    }

    [Fact]
    public void Switching_to_depth_keeps_the_order_last_applied()
    {
        var order = Add(LayoutType.Above);
        // Set through the property, not the field: it copies the applied order 11 into mIndex,
        // replacing the 0 from Add.
        order.layoutType = LayoutType.Depth;
        AssertOrders(11);
        Assert.Equal(11, order.mIndex);
    }

    [Fact]
    public void SetIndex_adds_to_the_current_order_and_a_panel_change_follows_the_type()
    {
        var order = Add(LayoutType.Above);
        order.SetIndex(2);
        AssertOrders(13);
        // The result is 20 + 1; the 2 added by SetIndex is not kept.
        order.OnPanelChange(20);
        AssertOrders(21);
    }

    [Fact]
    public void Renderers_follow_the_panels_sorting_order_while_enabled()
    {
        var order = Add(LayoutType.Below);
        // No frame is stepped, so the renderers must follow at the moment the panel changes.
        _panel.SortingOrder = 20;
        AssertOrders(19);
        order.Enabled = false;
        _panel.SortingOrder = 30;
        AssertOrders(19);
        order.Enabled = true;
        _panel.SortingOrder = 40;
        AssertOrders(39);
        EngineObject.DestroyImmediate(order);
        _panel.SortingOrder = 50;
        AssertOrders(39);
    }
}
