/// <summary>A callback with a float.</summary>
public delegate void EventWithFloat(float f);
