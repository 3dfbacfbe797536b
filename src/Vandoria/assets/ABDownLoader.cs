/// <summary>
/// Loads a set of bundles with all their dependencies for one owner, one bundle after another in dependency
/// order, reporting progress as the fraction of bundles done. Synchronous sets may spread their loads over
/// frames (<see cref="FpsNum"/> not-yet-loaded bundles per frame). Each set is a holder of its own: sets of
/// the same owner neither drop each other's callbacks nor each other's holds.
/// </summary>
public class ABDownLoader
{
    private readonly ABDLManager _ABDLManager = ABDLManager.GetInstance();
    private readonly string[] _loadPath;
    private readonly string _sign;
    private readonly List<DownLoader> _downLoader;
    private readonly List<Event> _completes = new();
    private readonly List<EventWithFloat> _progress = new();
    private DownLoaderState _state = DownLoaderState.None;
    private readonly bool _async;
    private bool _addSign;

    /// <summary>Synchronous sets only: at most this many not-yet-loaded bundles start per frame; 0 means no limit.</summary>
    public int FpsNum = 0;

    private int _completeCount;
    private int _loadIndex;
    private int _nowFpsNum;
    private FrameTick? _frameTick;
    private readonly DownLoaderComplete _advance;
    private readonly Event _frameBreakOver;

    public ABDownLoader(string path, string sign, bool async) : this([path], sign, async)
    {
    }

    public ABDownLoader(string[] path, string sign, bool async)
    {
        ArgumentNullException.ThrowIfNull(path);
        _sign = sign ?? "";
        _async = async;
        _loadPath = _ABDLManager.GetDependencies(path, true).ToArray();
        _downLoader = new List<DownLoader>(_loadPath.Length);
        foreach (var p in _loadPath) _downLoader.Add(_ABDLManager.DownLoader(p));
        _advance = Advance;
        _frameBreakOver = OnFrameBreakOver;
    }

    public DownLoaderState State => _state;

    public string Sign => _sign;

    /// <summary>Bundles done over bundles of the set while loading; 1 once loaded, 0 before.</summary>
    public float Progress => _state switch
    {
        DownLoaderState.Running => _loadPath.Length == 0 ? 0f : (float)_completeCount / _loadPath.Length,
        DownLoaderState.Complete => 1f,
        _ => 0f,
    };

    /// <summary>Every bundle path of the set, dependencies first (tests and diagnostics).</summary>
    internal IReadOnlyList<string> LoadPath => _loadPath;

    /// <summary>Starts the load or joins it; either callback may be absent.</summary>
    public void Load(Event? complete, EventWithFloat? progress)
    {
        switch (_state)
        {
            case DownLoaderState.Running:
                if (complete != null) _completes.Add(complete);
                if (progress != null) _progress.Add(progress);
                return;
            case DownLoaderState.Complete:
                progress?.Invoke(1f);
                complete?.Invoke();
                return;
        }
        if (complete != null) _completes.Add(complete);
        if (progress != null) _progress.Add(progress);
        AddSign();
        _state = DownLoaderState.Running;
        // An empty set has nothing that would ever call back.
        if (_loadPath.Length == 0) CompleteSet();
        else Advance(null);
    }

    private void OnFrameBreakOver()
    {
        _frameTick = null;
        Advance(null);
    }

    private void Advance(DownLoader? finished)
    {
        // A loader's callback collected before this set was let go may still arrive; it is not ours any more.
        if (_state != DownLoaderState.Running) return;
        if (finished != null)
        {
            _completeCount++;
            float progress = Progress;
            for (int i = 0; i < _progress.Count; i++) _progress[i](progress);
            if (_completeCount == _loadPath.Length)
            {
                CompleteSet();
                return;
            }
        }
        if (_loadIndex >= _loadPath.Length) return;
        if (!_async && FpsNum > 0 && _nowFpsNum >= FpsNum)
        {
            _nowFpsNum = 0;
            _frameTick = new FrameTick(1, _frameBreakOver);
            return;
        }
        var loader = _downLoader[_loadIndex++];
        if (loader.State != DownLoaderState.Complete) _nowFpsNum++;
        loader.Load(this, _advance, _async);
    }

    private void CompleteSet()
    {
        _state = DownLoaderState.Complete;
        // A callback may let the set go and load it again; that new round keeps its own callbacks.
        var calls = _completes.Count == 0 ? [] : _completes.ToArray();
        _completes.Clear();
        _progress.Clear();
        foreach (var c in calls) c();
    }

    /// <summary>Lets go of the whole set and starts over on the next <see cref="Load"/>.</summary>
    public void UnLoad()
    {
        // A set that only added its owner holds the bundles too, and lets go of them here.
        if (_state == DownLoaderState.None && !_addSign) return;
        _completeCount = 0;
        _loadIndex = 0;
        _nowFpsNum = 0;
        _completes.Clear();
        _progress.Clear();
        _frameTick?.Destroy();
        _frameTick = null;
        _state = DownLoaderState.None;
        _addSign = false;
        foreach (var loader in _downLoader) loader.Release(this, _advance);
    }

    /// <summary>Adds the owner to every loader of the set, once.</summary>
    public void AddSign()
    {
        if (_addSign) return;
        _addSign = true;
        foreach (var loader in _downLoader) loader.Hold(this);
    }
}
