namespace Kovel.Networking;

/// <summary>What the transport thread found out; handed to the main thread in one piece.</summary>
internal sealed class WebOutcome
{
    public WebRequestResult Result;
    public string? Error;
    public long ResponseCode;
    public Dictionary<string, string>? Headers;
    public byte[]? Body;

    public static WebOutcome Failed(string error) => new() { Result = WebRequestResult.ConnectionError, Error = error };
}
