/*
 * Resizes its own rectangle one axis at a time when the layout system calls it, from sizes
 * computed in the input pass just before. As a self controller it runs ahead of the groups on the
 * same object, so they place children inside the fitted size.
 */
namespace Kovel.UI;

/// <summary>Sizes its own rectangle to the min or preferred size of its layout elements (a text, a group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    private FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }

    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps the size it has, and a plain transform has no rectangle to
        // fit.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutSizes.GetMinSize(rt, axis) : LayoutSizes.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected override void OnEnable() => SetDirty();

    private void SetDirty()
    {
        if (Transform is RectTransform rt) LayoutSystem.MarkForRebuild(rt);
    }
}
