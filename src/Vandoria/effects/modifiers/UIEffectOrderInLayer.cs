/*
 * Copies the sorting order of the Canvas on the root object to the renderers below this one. Both
 * are looked up once, at creation, and each late update compares the order again; without a Canvas
 * nothing is changed.
 */
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

/// <summary>Keeps the effect's renderers sorted just above the UI panel it sits on.</summary>
public class UIEffectOrderInLayer : Behaviour
{
    private Canvas? _mPanel;
    private Renderer[] _renders = [];
    /// <summary>
    /// Differs from ordinary orders, so the first Apply writes to the renderers.
    /// </summary>
    private int _sortingOrder = int.MinValue;

    protected override void OnCreate()
    {
        _mPanel = Transform.Root.GameObject.GetComponent<Canvas>();
        _renders = GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
        if (_mPanel != null) Apply(_mPanel.SortingOrder);
    }

    protected override void OnLateUpdate()
    {
        if (_mPanel != null) Apply(_mPanel.SortingOrder + 1);
    }

    private void Apply(int order)
    {
        if (order == _sortingOrder) return;
        _sortingOrder = order;
        foreach (var r in _renders)
            if (!r.IsDestroyed) r.SortingOrder = order;
    }
}
