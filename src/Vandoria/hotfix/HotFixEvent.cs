/// <summary>How a fetch ended.</summary>
public enum HotFixEvent
{
    Complete = 0,
    Error = 1,
}
