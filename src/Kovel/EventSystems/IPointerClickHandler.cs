namespace Kovel.EventSystems;

/// <summary>Pressed and released over the same object without dragging away.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
