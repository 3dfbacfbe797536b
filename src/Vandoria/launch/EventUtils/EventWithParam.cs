/// <summary>A callback with any object.</summary>
public delegate void EventWithParam(object? param);
