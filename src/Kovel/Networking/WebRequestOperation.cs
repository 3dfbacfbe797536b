namespace Kovel.Networking;

/// <summary>The operation returned by <see cref="WebRequest.Send"/>: a routine may yield it to wait for the request.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Finish() => SetDone();
}
