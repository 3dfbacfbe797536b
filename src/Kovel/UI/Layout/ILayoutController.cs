namespace Kovel.UI;

/// <summary>Sets rectangle sizes: horizontally first (parents before children), then vertically.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
