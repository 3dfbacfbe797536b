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
}
