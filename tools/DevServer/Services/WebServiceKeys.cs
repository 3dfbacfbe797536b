namespace DevServer.Services;

/// <summary>The secrets the stand-in services check signatures with; the client reads the same values from its settings.</summary>
public sealed class WebServiceKeys
{
    public string PutKey { get; init; } = "";
    public string GetKey { get; init; } = "";
    public string GoodReviewKey { get; init; } = "";
    public string YoutuUserId { get; init; } = "";
    public string YoutuAppId { get; init; } = "";
    public string YoutuSecretId { get; init; } = "";
    public string YoutuSecretKey { get; init; } = "";

    /// <summary>
    /// Hands the keys to a client in this process through the environment variables its web-service
    /// settings read first (VANDORIA_PUT_KEY ...), so no key is written to a file.
    /// </summary>
    public void ShareWithClient()
    {
        Environment.SetEnvironmentVariable("VANDORIA_PUT_KEY", PutKey);
        Environment.SetEnvironmentVariable("VANDORIA_GET_KEY", GetKey);
        Environment.SetEnvironmentVariable("VANDORIA_GOOD_REVIEW_KEY", GoodReviewKey);
        Environment.SetEnvironmentVariable("VANDORIA_YOUTU_USER_ID", YoutuUserId);
        Environment.SetEnvironmentVariable("VANDORIA_YOUTU_APP_ID", YoutuAppId);
        Environment.SetEnvironmentVariable("VANDORIA_YOUTU_SECRET_ID", YoutuSecretId);
        Environment.SetEnvironmentVariable("VANDORIA_YOUTU_SECRET_KEY", YoutuSecretKey);
    }
}
