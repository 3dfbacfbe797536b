/// <summary>Where a fetcher takes a file from.</summary>
public enum HotFixPathStatus
{
    /// <summary>The package.</summary>
    InSideReques = 1,

    /// <summary>The device, else the package.</summary>
    LocalReques = 2,

    /// <summary>The resource server.</summary>
    HttpWebReques = 3,
}
