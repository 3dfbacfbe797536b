namespace Kovel.UI;

public interface ILayoutIgnorer
{
    /// <summary>True keeps the object out of its parent's layout group.</summary>
    bool IgnoreLayout { get; }
}
