/// <summary>A callback with bytes (none when nothing was delivered).</summary>
public delegate void EventWithByte(byte[]? bytes);
