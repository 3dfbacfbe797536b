namespace Kovel.UI;

/// <summary>
/// Something with layout sizes. Values below 0 mean "not set" (another element on the object, or the
/// default, decides). Inputs are computed children first, horizontal before vertical.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among elements on one object, the highest priority that sets a value wins.</summary>
    int LayoutPriority { get; }
}
