/// <summary>A callback with an int (connection events).</summary>
public delegate void EventWithInt(int i);
