namespace Kovel.EventSystems;

/// <summary>A press landed on a drag handler; a drag may start once the pointer moves past the threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
