namespace Kovel.EventSystems;

/// <summary>A button or finger went down over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
