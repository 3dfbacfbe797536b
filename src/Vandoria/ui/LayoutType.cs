/// <summary>Where <see cref="OrderInLayer"/> puts its renderers relative to the panel.</summary>
public enum LayoutType
{
    Depth = 0,
    Above = 1,
    Below = 2,
}
