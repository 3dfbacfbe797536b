namespace DevServer.Services;

/// <summary>How the configuration endpoint behaves; tests switch it.</summary>
public enum ConfigMode
{
    /// <summary>The flat JSON answer.</summary>
    Normal,

    /// <summary>A body that is not a configuration answer.</summary>
    Malformed,

    /// <summary>The request is held open and never answered.</summary>
    NeverAnswer,

    /// <summary>HTTP 500.</summary>
    ServerError,

    /// <summary>The normal answer after <see cref="ConfigEndpoint.SlowSeconds"/>.</summary>
    Slow,
}
