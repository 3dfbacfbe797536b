namespace Kovel.Networking;

/// <summary>A snapshot of a request taken when it is sent, so the transport thread never reads the live object's settings.</summary>
internal sealed record WebRequestPlan(
    string Method,
    Uri? Uri,
    string? FilePath,
    KeyValuePair<string, string>[] Headers,
    byte[]? Body,
    string? BodyContentType,
    CertificateHandler? CertificateHandler,
    DownloadHandler? DownloadHandler,
    long MaxBodyBytes = 0);
