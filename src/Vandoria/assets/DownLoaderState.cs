/// <summary>Where a loader or a load queue stands: loading, loaded, or neither.</summary>
public enum DownLoaderState
{
    Running = 0,
    Complete = 1,
    None = 2,
}
