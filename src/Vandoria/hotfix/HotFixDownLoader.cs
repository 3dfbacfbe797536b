using System.Collections;
using Kovel;
using Kovel.Networking;

/// <summary>
/// Fetches one update file (a manifest or a resource file) from the package, the device or the resource
/// server and reports the bytes to every callback that asked. The fetch is a routine on the controller's
/// component; a retry is a new fetcher.
/// </summary>
public class HotFixDownLoader
{
    public enum HotFixDLState
    {
        Running = 0,
        Complete = 1,
        None = 2,
    }

    private readonly HotFixManager _hotFixManager;
    private readonly string _path;
    internal string? _version;
    private readonly List<HotFixDownLoaderEvent> _completes = new();
    private HotFixDLState _state = HotFixDLState.None;
    private byte[]? _bytes;
    private bool _aborted;

    /// <summary>
    /// Real seconds a server fetch may go without receiving a byte (before the headers or within the body)
    /// before it is aborted as failed: a half-open connection would otherwise hold the update for ever.
    /// 0 waits without limit.
    /// </summary>
    public static float StallSeconds = 20f;

    /// <summary>Largest manifest body accepted from the resource server.</summary>
    public const long ManifestMaxBytes = 64L * 1024 * 1024;

    public HotFixDownLoader(string path)
    {
        _hotFixManager = HotFixManager.GetInstance();
        _path = path;
    }

    public HotFixDLState State => _state;

    /// <summary>The resource-server address of this file with the current version suffix.</summary>
    public string HttpWebAddress => ServerConfig.Resource + "/" + _path + (string.IsNullOrEmpty(_version) ? "" : "_" + _version);

    public void SetHttpWebVersion(string version) => _version = version;

    /// <summary>Largest server body accepted (a file's size from its manifest entry); 0 accepts any length.</summary>
    public long MaxBytes { get; set; }

    /// <summary>
    /// Stops a running server fetch whose result nobody wants any more: the connection is closed at once
    /// and the callbacks are still called (with an error), so no request is left running unseen.
    /// </summary>
    public void Abort()
    {
        if (_state == HotFixDLState.Running) _aborted = true;
    }

    public void Load(HotFixPathStatus hotFixPathStatus, HotFixDownLoaderEvent complete)
    {
        switch (_state)
        {
            case HotFixDLState.Running:
                _completes.Add(complete);
                return;
            case HotFixDLState.Complete:
                if (_bytes != null) complete(HotFixEvent.Complete, _bytes);
                else complete(HotFixEvent.Error, null);
                return;
        }
        IEnumerator? routine = hotFixPathStatus switch
        {
            HotFixPathStatus.InSideReques => InSideReques(),
            HotFixPathStatus.LocalReques => LocalReques(),
            HotFixPathStatus.HttpWebReques => HttpWebReques(),
            _ => null,
        };
        if (routine == null) return;
        _completes.Add(complete);
        _state = HotFixDLState.Running;
        _hotFixManager.StartRoutine(routine);
    }

    private IEnumerator InSideReques()
    {
        using (var request = WebRequest.Get(AssetDataPath.StreamingAssetsPath + _path))
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.Error)) _bytes = request.DownloadHandler?.Data ?? [];
        }
        Finish();
    }

    private IEnumerator LocalReques()
    {
        var local = HotFixStore.PathInside(Application.PersistentDataPath, _path);
        if (local != null && File.Exists(local))
        {
            try
            {
                _bytes = File.ReadAllBytes(local);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable device copy is reported as a failed fetch rather than never reported.
                L.LogError("Kovel.HotFixDownLoader.LocalReques:" + local + ">" + e.Message);
                _bytes = null;
            }
            Finish();
            yield break;
        }
        using (var request = WebRequest.Get(AssetDataPath.StreamingAssetsPath + _path))
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.Error)) _bytes = request.DownloadHandler?.Data ?? [];
        }
        Finish();
    }

    private IEnumerator HttpWebReques()
    {
        var address = HttpWebAddress;
        using (var request = WebRequest.Get(address))
        {
            request.CertificateHandler = AssetDataPath.PassCer;
            if (MaxBytes > 0) request.MaxBodyBytes = MaxBytes;
            request.Send();
            long seen = -1;
            double lastByte = Time.RealTimeSinceStartup;
            bool stalled = false;
            while (!request.IsDone)
            {
                if (_aborted) request.Abort();
                long got = request.DownloadedBytes;
                double now = Time.RealTimeSinceStartup;
                if (got != seen)
                {
                    seen = got;
                    lastByte = now;
                }
                else if (!stalled && StallSeconds > 0 && now - lastByte >= StallSeconds)
                {
                    stalled = true;
                    request.Abort();
                }
                yield return null;
            }
            if (string.IsNullOrEmpty(request.Error) && !_aborted) _bytes = request.DownloadHandler?.Data ?? [];
            else if (stalled) L.LogError("Kovel.HotFixDownLoader.HttpWebReques:" + address + ">no data for " + StallSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; aborted");
            else if (!_aborted) L.LogError("Kovel.HotFixDownLoader.HttpWebReques:" + address + ">" + request.Error);
        }
        Finish();
    }

    private void Finish()
    {
        _state = HotFixDLState.Complete;
        var bytes = _bytes;
        // A callback may start another fetch; it must not see this list change under it.
        var completes = _completes.ToArray();
        _completes.Clear();
        foreach (var c in completes)
        {
            if (bytes == null) c(HotFixEvent.Error, null);
            else c(HotFixEvent.Complete, bytes);
        }
    }
}
