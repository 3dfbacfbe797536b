/// <summary>
/// What the bundle loaders need of the background download: whether a stored file is still pending, fetching
/// it first, and moving it up the queues. Tests put a double here so that they do not run a real update.
/// </summary>
internal interface IBackgroundDownload
{
    /// <summary>True while <paramref name="md5Name"/> still waits for the background download.</summary>
    bool IsHotFixFile(string md5Name);

    /// <summary>Fetches <paramref name="md5Name"/> before anything else; the callback runs once it is stored.</summary>
    void LoadHoxFixFile(string md5Name, HotFixDownLoaderEvent evt);

    /// <summary>Queues a pending file on the priority queue (<paramref name="sequence"/>) or the quiet one.</summary>
    void SequenceHoxFixFile(string md5Name, bool sequence);

    /// <summary>True when no background download exists or it has nothing pending.</summary>
    bool IsHoxFixComplete();
}
