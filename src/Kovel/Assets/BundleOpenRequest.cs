namespace Kovel.Assets;

/// <summary>An asynchronous bundle open; done on a later frame with the bundle, or null when it could not be opened.</summary>
public sealed class BundleOpenRequest : AsyncOperation
{
    public Bundle? Bundle { get; private set; }

    /// <summary>The worker part of the open (tests wait on it before stepping a frame).</summary>
    internal Task Work { get; set; } = Task.CompletedTask;

    internal void Finish(Bundle? bundle)
    {
        Bundle = bundle;
        SetDone();
    }
}
