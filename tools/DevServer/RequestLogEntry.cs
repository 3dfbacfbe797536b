namespace DevServer;

/// <summary>One served request: method, path (the query is left out: it may carry tokens), status and body bytes sent.</summary>
public sealed record RequestLogEntry(string Method, string Path, int Status, long Bytes)
{
    public override string ToString() => $"{Method} {Path} {Status} {Bytes}";
}
