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

    public HotFixDownLoader(string path)
    {
        _hotFixManager = HotFixManager.GetInstance();
        _path = path;
    }

    public HotFixDLState State => _state;

    /// <summary>The resource-server address of this file with the current version suffix.</summary>
    public string HttpWebAddress => ServerConfig.Resource + "/" + _path + (string.IsNullOrEmpty(_version) ? "" : "_" + _version);

    public void SetHttpWebVersion(string version) => _version = version;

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
            yield return request.Send();
            if (string.IsNullOrEmpty(request.Error)) _bytes = request.DownloadHandler?.Data ?? [];
            else L.LogError("Kovel.HotFixDownLoader.HttpWebReques:" + address + ">" + request.Error);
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
