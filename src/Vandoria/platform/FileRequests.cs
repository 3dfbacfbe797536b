/// <summary>
/// How the bridge fetches picked files. Local files are read directly; a host with the engine's web
/// requests may install a fetch that also serves other addresses.
/// </summary>
public static class FileRequests
{
    private static readonly Func<string, IFileRequest> Local = static url => new LocalFileRequest(url);

    public static Func<string, IFileRequest> Open { get; set; } = Local;

    internal static void ResetState() => Open = Local;
}
