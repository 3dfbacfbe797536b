namespace Kovel.UI;

/// <summary>A controller of its children's rectangles; a change below it rebuilds from the topmost group.</summary>
public interface ILayoutGroup : ILayoutController
{
}
