/// <summary>A callback with a 2D vector.</summary>
public delegate void EventWithVector2(System.Numerics.Vector2 v);
