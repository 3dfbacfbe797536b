/// <summary>A callback with a string.</summary>
public delegate void EventWithString(string? s);
