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
    /// The file a fetch spools to (<see cref="HotFixStore.ResumePath"/>); when a killed or crashed run left
    /// part of the body there, this fetch asks for the rest with a Range request. Null fetches to memory only.
    /// </summary>
    public string? ResumeFile { get; set; }

    /// <summary>
    /// Stops a running server fetch whose result nobody wants any more: the connection is closed at once
    /// and the callbacks are still called (with an error), so no request is left running unseen.
    /// </summary>
    /// <summary>Server fetches this process has open right now (closed ones, aborted or done, are not counted).</summary>
    public static int OpenRequests => Volatile.Read(ref _openRequests);

    private static int _openRequests;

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
            long resumeAt = ResumeFile != null ? PrepareResume(request) : 0;
            request.Send();
            Interlocked.Increment(ref _openRequests);
            bool open = true;
            void Close()
            {
                if (open) Interlocked.Decrement(ref _openRequests);
                open = false;
            }
            long seen = -1;
            double lastByte = Time.RealTimeSinceStartup;
            bool stalled = false;
            while (!request.IsDone)
            {
                if (_aborted)
                {
                    request.Abort();
                    Close();
                }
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
                    Close();
                }
                yield return null;
            }
            Close();
            if (string.IsNullOrEmpty(request.Error) && !_aborted) _bytes = ResumeFile != null ? Resumed(request, resumeAt) : request.DownloadHandler?.Data ?? [];
            // A fetch that failed while the client runs starts its retry afresh, as before; the spool outlives
            // only a client that was killed or crashed mid-file, whose next run goes on from it.
            else if (ResumeFile != null) DeleteSpool();
            else if (stalled) L.LogError("Kovel.HotFixDownLoader.HttpWebReques:" + address + ">no data for " + StallSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; aborted");
            else if (!_aborted) L.LogError("Kovel.HotFixDownLoader.HttpWebReques:" + address + ">" + request.Error);
        }
        Finish();
    }

    /// <summary>Spools the body to <see cref="ResumeFile"/>, asking for the rest of what an earlier fetch left there.</summary>
    private long PrepareResume(WebRequest request)
    {
        long have = 0;
        try
        {
            var info = new FileInfo(ResumeFile!);
            // Only a strict prefix of the announced size is continued; anything else starts afresh.
            if (info.Exists && info.Length > 0 && (MaxBytes <= 0 || info.Length < MaxBytes)) have = info.Length;
            else if (info.Exists) info.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { have = 0; }
        request.SpoolFile = ResumeFile;
        if (have > 0)
        {
            // The body limit stays the whole file's: a server that ignores the range answers with all of it.
            request.SetRequestHeader("Range", "bytes=" + have.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-");
        }
        return have;
    }

    /// <summary>
    /// The whole body of a spooled fetch: after a 206 that continues where the spool ended, the spool's first
    /// bytes and the answer; after a 200, the answer itself. The spool is removed either way: the caller checks the digest, and a
    /// mismatch must start the next fetch from the beginning.
    /// </summary>
    private byte[]? Resumed(WebRequest request, long resumeAt)
    {
        try
        {
            if (request.ResponseCode != 206) return request.DownloadHandler?.Data ?? [];
            var range = request.GetResponseHeader("Content-Range") ?? "";
            if (!range.StartsWith("bytes " + resumeAt.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal))
            {
                L.LogError("Kovel.HotFixDownLoader.HttpWebReques:" + HttpWebAddress + ">a partial answer that does not continue at byte " + resumeAt.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + range + ")");
                return null;
            }
            // The bytes the earlier fetch left, then this answer's rest (held in memory whatever the spool did).
            var rest = request.DownloadHandler?.Data ?? [];
            using var earlier = new FileStream(ResumeFile!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (earlier.Length < resumeAt) return null;
            var whole = new byte[resumeAt + rest.Length];
            earlier.ReadExactly(whole, 0, (int)resumeAt);
            rest.CopyTo(whole, (int)resumeAt);
            return whole;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            L.LogError("Kovel.HotFixDownLoader.HttpWebReques:" + HttpWebAddress + ">the resumed download cannot be read: " + e.Message);
            return null;
        }
        finally { DeleteSpool(); }
    }

    private void DeleteSpool()
    {
        try { File.Delete(ResumeFile!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
