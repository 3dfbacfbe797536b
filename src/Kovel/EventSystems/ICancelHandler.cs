namespace Kovel.EventSystems;

/// <summary>The cancel key while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
