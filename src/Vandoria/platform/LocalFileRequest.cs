/// <summary>Reads a local file (a path or a "file://" address) at once; done when constructed.</summary>
public sealed class LocalFileRequest : IFileRequest
{
    public LocalFileRequest(string url)
    {
        Url = url ?? "";
        try
        {
            var path = Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(Url).LocalPath : Url;
            // Caught below as an IOException, so an empty name ends up in Error like other failed
            // reads.
            if (path.Length == 0) throw new FileNotFoundException("no file name");
            Bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or NotSupportedException or ArgumentException)
        {
            Error = e.Message;
        }
    }

    public string Url { get; }

    public bool IsDone => true;

    public string? Error { get; }

    public byte[]? Bytes { get; private set; }

    /// <summary>
    /// Drops only the bytes; Url and Error remain readable.
    /// </summary>
    public void Release() => Bytes = null;
}
