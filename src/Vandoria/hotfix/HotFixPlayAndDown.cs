using System.Text;
using Kovel;

/// <summary>
/// Downloads the changed files not needed before the game starts, while the game runs: explicit requests
/// of the bundle loader first, then the queues the scripts' level allows. One file at a time; each stored
/// file joins the device manifest.
/// </summary>
public class HotFixPlayAndDown
{
    private readonly StringBuilder _stringBuilder;
    private readonly HotFixDeviceManifest _deviceManifest;
    private readonly string _versionFileName;
    private readonly string _localVersionPath;
    private HotFixCompletes? _completesFunc;
    private HotFixFile? _hotFixFile;
    private readonly Dictionary<string, HotFixFile> _hotFixFileList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<HotFixDownLoaderEvent>> _hotFixEvent = new(StringComparer.Ordinal);
    private readonly List<string> _hotFixSequence1 = new();
    private readonly List<string> _hotFixSequence2 = new();
    private readonly List<string> _hotFixSequence3 = new();
    private readonly List<string> _hotFixSequence4 = new();
    private bool _isPlayAndDown;
    private int _playAndDownLevel = 1;
    private EventWithInt? _playAndDownEvent;
    private double _size;
    private double _totalSize;
    private double _equence2Size;
    private double _equence2TotalSize;
    private HotFixDownLoader? _inFlight;
    private readonly HotFixRetry _retry = new();
    private double _retryAt;

    public HotFixPlayAndDown(string versionFileName, StringBuilder stringBuilder, List<HotFixFile> hotFixFileList, HotFixCompletes completesFunc)
    {
        _versionFileName = versionFileName;
        _stringBuilder = stringBuilder;
        _completesFunc = completesFunc;
        _localVersionPath = Application.PersistentDataPath + "/" + versionFileName;
        _deviceManifest = new HotFixDeviceManifest(Application.PersistentDataPath, versionFileName, stringBuilder);
        foreach (var file in hotFixFileList)
        {
            _hotFixFileList[file.Name] = file;
            if (file.Level == 0)
            {
                _hotFixSequence2.Add(file.Name);
                _hotFixSequence1.Add(file.Name);
                _totalSize += file.Size;
                _equence2TotalSize += file.Size;
            }
            else if (file.Level == 1)
            {
                _hotFixSequence1.Add(file.Name);
                _totalSize += file.Size;
            }
        }
    }

    public string LocalVersionPath => _localVersionPath;

    public void LuaPlayAndDownEvent(EventWithInt evt) => _playAndDownEvent = evt;

    public void StartPlayAndDown(int level)
    {
        _playAndDownLevel = level;
        Begin();
    }

    public void LoadHoxFixFile(string name, HotFixDownLoaderEvent evt)
    {
        if (!_hotFixSequence4.Contains(name)) _hotFixSequence4.Add(name);
        if (!_hotFixEvent.TryGetValue(name, out var list)) _hotFixEvent[name] = list = new List<HotFixDownLoaderEvent>();
        list.Add(evt);
        Begin();
    }

    public void SequenceHoxFixFile(string name)
    {
        if (!_hotFixSequence2.Contains(name)) _hotFixSequence2.Add(name);
    }

    public void SilenceHoxFixFile(string name)
    {
        if (!_hotFixSequence3.Contains(name)) _hotFixSequence3.Add(name);
    }

    public bool IsHotFixFile(string name) => _hotFixFileList.ContainsKey(name);

    public bool IsComplete() => _hotFixFileList.Count == 0;

    public double Size() => _size;

    public double TotalSize() => _totalSize;

    public double Equence2Size() => _equence2Size;

    public double Equence2TotalSize() => _equence2TotalSize;

    public bool IsPlayAndDown() => _isPlayAndDown;

    /// <summary>
    /// Called once when every pending file is stored, after the main set's completion found files that are
    /// fetched only on request: the downloader lives on until then, serving those requests.
    /// </summary>
    internal HotFixCompletes? AllDone { get; set; }

    /// <summary>
    /// The queues in the order files are drawn from them (the debugger overlay shows them): the bundle
    /// loader's requests, files moved to the quiet queue, the priority sequence, and the rest of levels 0 and 1.
    /// </summary>
    internal (string Name, IReadOnlyList<string> Files)[] Queues() =>
        [("requested", _hotFixSequence4), ("quiet", _hotFixSequence3), ("sequence", _hotFixSequence2), ("levels", _hotFixSequence1)];

    /// <summary>The stored name being fetched now, or null.</summary>
    internal string? InFlight => _inFlight != null ? _hotFixFile?.Name : null;

    /// <summary>How many queues the scripts' level lets the download draw from.</summary>
    internal int Level => _playAndDownLevel;

    /// <summary>Files still to fetch.</summary>
    internal int PendingCount => _hotFixFileList.Count;

    /// <summary>Real time before which a new request does not reach the server after failures (growing delay).</summary>
    public double RetryAt => _retryAt;

    /// <summary>
    /// Starts drawing from the queues unless a fetch is in flight. After a failure the next fetch waits its
    /// delay however often the scripts or the bundle loader ask, so they cannot hammer a failing server.
    /// </summary>
    private void Begin()
    {
        if (_inFlight != null || _retry.IsWaiting) return;
        _isPlayAndDown = true;
        double wait = _retryAt - Time.RealTimeSinceStartup;
        if (wait > 0)
        {
            _retry.After(wait, Load, null);
            return;
        }
        Load();
    }

    private void Load()
    {
        if (_hotFixSequence1.Count == 0 && _completesFunc != null)
        {
            var completes = _completesFunc;
            _completesFunc = null;
            try
            {
                _deviceManifest.Flush();
                completes();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                L.LogError("HotFixPlayAndDown.Load: the finished manifest could not be saved: " + e.Message);
                _isPlayAndDown = false;
                _playAndDownEvent?.Invoke(1);
                return;
            }
        }
        if (_completesFunc == null && _hotFixFileList.Count == 0 && AllDone != null)
        {
            var allDone = AllDone;
            AllDone = null;
            try
            {
                _deviceManifest.Flush();
                allDone();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                L.LogError("HotFixPlayAndDown.Load: the finished manifest could not be saved: " + e.Message);
                _isPlayAndDown = false;
                _playAndDownEvent?.Invoke(1);
                return;
            }
        }
        if (_hotFixSequence1.Count == 0 && _hotFixSequence4.Count == 0)
        {
            _deviceManifest.TryFlush("HotFixPlayAndDown.Load");
            return;
        }
        var name = Pick();
        if (name == null)
        {
            // Idle until the next request: list what is stored now rather than at some later file.
            _deviceManifest.TryFlush("HotFixPlayAndDown.Load");
            _isPlayAndDown = false;
            return;
        }
        _hotFixFile = _hotFixFileList[name];
        var loader = new HotFixDownLoader(_hotFixFile.Name) { MaxBytes = Math.Max(1, _hotFixFile.Size), ResumeFile = HotFixStore.ResumePathFor(Application.PersistentDataPath, _hotFixFile) };
        _inFlight = loader;
        loader.SetHttpWebVersion(_hotFixFile.MD5);
        loader.Load(HotFixPathStatus.HttpWebReques, HotFixDownLoaderEvent);
    }

    /// <summary>The first pending name of the first non-empty queue the level allows.</summary>
    private string? Pick()
    {
        int queues = _playAndDownLevel is >= 1 and <= 4 ? _playAndDownLevel : 0;
        for (int q = 0; q < queues; q++)
        {
            var queue = q switch { 0 => _hotFixSequence4, 1 => _hotFixSequence3, 2 => _hotFixSequence2, _ => _hotFixSequence1 };
            // A queued name that is no longer pending (already stored, or never was) is dropped, not fetched.
            while (queue.Count > 0 && !_hotFixFileList.ContainsKey(queue[0])) queue.RemoveAt(0);
            if (queue.Count > 0) return queue[0];
        }
        return null;
    }

    private void HotFixDownLoaderEvent(HotFixEvent hotEvt, byte[]? bytes)
    {
        var file = _hotFixFile!;
        _inFlight = null;
        if (hotEvt == HotFixEvent.Error || bytes == null || HotFixNaming.Md5Hex(bytes) != file.MD5)
        {
            _retry.Fail();
            _retryAt = Time.RealTimeSinceStartup + HotFixRetry.DelaySeconds(_retry.Failures);
            if (hotEvt == HotFixEvent.Complete) L.LogError("HotFixPlayAndDown.HotFixDownLoaderEvent: the content of " + file.Name + " does not match its digest");
            _deviceManifest.TryFlush("HotFixPlayAndDown.HotFixDownLoaderEvent");
            _isPlayAndDown = false;
            _playAndDownEvent?.Invoke(2);
            return;
        }
        _retry.Reset();
        _retryAt = 0;
        try
        {
            SaveHotFixFile(bytes);
            if (_hotFixSequence1.Remove(file.Name)) _size += file.Size;
            if (_hotFixSequence2.Remove(file.Name)) _equence2Size += file.Size;
            _hotFixSequence3.Remove(file.Name);
            _hotFixSequence4.Remove(file.Name);
            _hotFixFileList.Remove(file.Name);
            if (_hotFixEvent.Remove(file.Name, out var callbacks))
                foreach (var c in callbacks) c(HotFixEvent.Complete, bytes);
        }
        catch (Exception e)
        {
            L.LogError("HotFixPlayAndDown.HotFixDownLoaderEvent: " + file.Name + ": " + e.Message);
            _deviceManifest.TryFlush("HotFixPlayAndDown.HotFixDownLoaderEvent");
            _isPlayAndDown = false;
            _playAndDownEvent?.Invoke(1);
            return;
        }
        Load();
    }

    private void SaveHotFixFile(byte[] bytes)
    {
        var folder = Application.PersistentDataPath;
        HotFixStore.Write(folder, _hotFixFile!.Name, bytes);
        _deviceManifest.Add(_hotFixFile);
    }
}
