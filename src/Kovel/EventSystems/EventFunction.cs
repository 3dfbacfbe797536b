namespace Kovel.EventSystems;

/// <summary>Calls one handler interface with the event.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);
