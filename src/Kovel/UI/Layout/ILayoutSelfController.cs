namespace Kovel.UI;

/// <summary>A controller of its own rectangle (a size fitter); runs before the object's group controllers.</summary>
public interface ILayoutSelfController : ILayoutController
{
}
