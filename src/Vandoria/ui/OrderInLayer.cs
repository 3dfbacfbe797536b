using Kovel;
using Kovel.Rendering;
using Kovel.UI;

/// <summary>
/// Keeps the renderers of a 3D or particle object shown inside a UI panel sorted just above or below the
/// panel, or at a fixed order.
/// </summary>
public class OrderInLayer : Behaviour
{
    public int mIndex;
    public Canvas? mPanel;
    public LayoutType mLayoutType;
    private Renderer[] _renders = [];
    private Canvas? _watched;

    public LayoutType layoutType
    {
        get => mLayoutType;
        set
        {
            mLayoutType = value;
            Watch(mPanel);
            ApplyLayout();
        }
    }

    protected override void OnCreate()
    {
        _renders = GetComponentsInChildren<Renderer>().ToArray();
    }

    protected override void OnEnable() => Watch(mPanel);

    protected override void OnStart()
    {
        Watch(mPanel);
        ApplyLayout();
    }

    protected override void OnDisable() => Watch(null);

    // Follows the panel's sorting order while enabled; a panel assigned later is picked up at start or
    // when the layout type is set.
    private void Watch(Canvas? panel)
    {
        if (ReferenceEquals(_watched, panel)) return;
        if (_watched != null) _watched.SortingOrderChanged -= PanelOrderChanged;
        _watched = panel;
        if (panel != null) panel.SortingOrderChanged += PanelOrderChanged;
    }

    private void PanelOrderChanged(Canvas panel, int value)
    {
        if (panel == mPanel) OnPanelChange(value);
    }

    public void SetIndex(int value)
    {
        if (Application.IsPlaying) Apply(mIndex + value);
        else mIndex += value;
    }

    /// <summary>The panel's sorting order changed to <paramref name="value"/>.</summary>
    internal void OnPanelChange(int value)
    {
        Apply(mLayoutType switch
        {
            LayoutType.Below => value - 1,
            LayoutType.Above => value + 1,
            _ => value,
        });
    }

    private void ApplyLayout()
    {
        if (mPanel != null && mLayoutType == LayoutType.Above) Apply(mPanel.SortingOrder + 1);
        else if (mPanel != null && mLayoutType == LayoutType.Below) Apply(mPanel.SortingOrder - 1);
        else Apply(mIndex);
    }

    private void Apply(int value)
    {
        mIndex = value;
        foreach (var r in _renders)
            if (r != null) r.SortingOrder = value;
    }
}
