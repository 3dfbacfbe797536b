namespace Kovel.Networking;

public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,
    Success = 1,

    /// <summary>No answer: refused connection, name lookup, certificate rejected, timeout, abort, missing file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError = 3,

    /// <summary>The answer arrived but its download handler could not use it (e.g. not an image).</summary>
    DataProcessingError = 4,
}
