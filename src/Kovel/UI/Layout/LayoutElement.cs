/*
 * Holds layout sizes set by hand and marks the layout around its object for rebuild when a value
 * changes or the component is switched on or off. LayoutSizes reads the values during a rebuild,
 * and a layout group asks IgnoreLayout when it collects its children.
 */
namespace Kovel.UI;

/// <summary>Overrides an object's layout sizes; values below 0 leave the size to other elements.</summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// One above the 0 a LayoutGroup reports, so by default values set here win over a group on the
    /// same object.
    /// </summary>
    private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => SetField(ref _ignoreLayout, value); }

    public float MinWidth { get => _minWidth; set => SetField(ref _minWidth, value); }

    public float MinHeight { get => _minHeight; set => SetField(ref _minHeight, value); }

    public float PreferredWidth { get => _preferredWidth; set => SetField(ref _preferredWidth, value); }

    public float PreferredHeight { get => _preferredHeight; set => SetField(ref _preferredHeight, value); }

    public float FlexibleWidth { get => _flexibleWidth; set => SetField(ref _flexibleWidth, value); }

    public float FlexibleHeight { get => _flexibleHeight; set => SetField(ref _flexibleHeight, value); }

    public int LayoutPriority { get => _layoutPriority; set => SetField(ref _layoutPriority, value); }

    /// <summary>
    /// The values are stored directly, so there is nothing to compute in either input pass.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => MarkParent();

    protected override void OnDisable() => MarkParent();

    /// <summary>
    /// Assigning an equal value returns early and causes no rebuild.
    /// </summary>
    private void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkParent();
    }

    private void MarkParent()
    {
        if (Transform is RectTransform rt) LayoutSystem.MarkForRebuild(rt);
    }
}
