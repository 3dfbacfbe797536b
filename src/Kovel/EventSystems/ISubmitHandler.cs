namespace Kovel.EventSystems;

/// <summary>The submit key while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
