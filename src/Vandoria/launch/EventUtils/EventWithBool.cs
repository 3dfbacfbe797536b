/// <summary>A callback with a bool; the update window's prompts answer true for confirm.</summary>
public delegate void EventWithBool(bool b);
