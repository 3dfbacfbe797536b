/// <summary>Result of an image moderation: 0 passed, 1 violation, 2 request failed.</summary>
public delegate void PostWebPhotoInspectEvent(int evt);
