using System.Collections;
using Kovel;
using Kovel.Assets;

/// <summary>
/// One asset bundle (or one built-in resource) by its logical path: where its file is, how it loads (now or as
/// a routine; its main asset, all assets or nothing), who holds it, and when it unloads. The owners ("signs")
/// are its reference count: the bundle stays open while one of them holds it. An owner holds it directly (a
/// load, a lookup, a temporary hold) or through its load sets (<see cref="ABDownLoader"/>); letting go of one
/// set leaves the owner's other holds, and their callbacks, in place.
/// </summary>
public class DownLoader
{
    /// <summary>Extensions whose main asset loads with the bundle.</summary>
    public static List<string> mainAssetExtensions = new() { ".prefab", ".anim" };

    /// <summary>Path prefixes whose main asset loads with the bundle.</summary>
    public static List<string> mainAssetDirectories = new() { "sound/" };

    /// <summary>The background download the loaders ask for pending files (tests put a double here).</summary>
    internal static IBackgroundDownload Background = HotFixManagerDownload.Instance;

    private const long FilePrefixLength = 8;

    private readonly bool _isBundle = true;
    private readonly string _path;
    private readonly string _md5Path;
    private string? _bundlePath;
    private Bundle? _assetBundle;
    private readonly Dictionary<string, List<DownLoaderComplete?>> _completes = new(StringComparer.Ordinal);
    private readonly List<string> _sign = new();
    private readonly HashSet<string> _direct = new(StringComparer.Ordinal);
    private readonly List<ABDownLoader> _sets = new();
    private DownLoaderState _state = DownLoaderState.None;
    private readonly bool _isLevel;
    private readonly bool _synchro;
    private bool _isLoadAll;
    private bool _unload = true;
    private readonly bool _isLoadMainAsset;
    private EngineObject? _mainAsset;
    private EngineObject[]? _allAssets;
    private readonly List<DownLoaderComplete> _dlFunc = new();
    private bool _calling;
    private Dictionary<string, EngineObject>? _assetByName;
    private Kovel.Rendering.SpriteAtlas? _atlas;
    private readonly HotFixDownLoaderEvent _onHotFixFile;

    public DownLoader(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _path = path;
        _md5Path = HotFixNaming.Md5Name(path, AssetDataPath.ResObscur, lowerCase: false);
        _onHotFixFile = OnHotFixFile;

        var extension = System.IO.Path.GetExtension(path);
        if (extension == ".kovel")
        {
            _isLevel = true;
        }
        else if (path.StartsWith("newatlas/dynamic/", StringComparison.Ordinal) || path.StartsWith("atlas/dynamic/", StringComparison.Ordinal))
        {
            _synchro = true;
            _isLoadAll = true;
        }
        else if (path.StartsWith("atlasasync/", StringComparison.Ordinal))
        {
            _isLoadAll = true;
        }
        else if (mainAssetExtensions.Contains(extension) || StartsWithAny(path, mainAssetDirectories))
        {
            _isLoadMainAsset = true;
        }
        if (path.StartsWith("cs", StringComparison.Ordinal) || !AssetDataPath.IsAssetBundle) _isBundle = false;
    }

    private static bool StartsWithAny(string path, List<string> prefixes)
    {
        foreach (var p in prefixes)
            if (path.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- read-only views ----

    public string Path => _path;

    public DownLoaderState State => _state;

    public Bundle? AssetBundle => _assetBundle;

    public bool IsLoadAll
    {
        set => _isLoadAll = value;
    }

    /// <summary>True while the bundle's file still waits for the background download.</summary>
    public bool IsHotFixFile => _isBundle && Background.IsHotFixFile(_md5Path);

    /// <summary>The device copy when it exists at first use, else the package copy; the choice then stays.</summary>
    public string BundlePath
    {
        get
        {
            if (_bundlePath == null)
            {
                var device = Application.PersistentDataPath + "/" + _md5Path;
                _bundlePath = File.Exists(device) ? device : AssetDataPath.SandPath + "/" + _md5Path;
            }
            return _bundlePath;
        }
    }

    /// <summary>The main asset; loaded now from the open bundle when it was not loaded with it.</summary>
    public EngineObject? MainAsset
    {
        get
        {
            if (!EngineObject.IsAlive(_mainAsset) && _assetBundle is { IsOpen: true, IsSceneBundle: false } bundle && bundle.AssetNames.Count > 0)
                _mainAsset = bundle.Load(bundle.AssetNames[0]);
            return EngineObject.IsAlive(_mainAsset) ? _mainAsset : null;
        }
    }

    /// <summary>An asset of a bundle loaded with all its assets, by object name (the first of a name wins).</summary>
    public EngineObject? AssetByName(string name)
    {
        if (_allAssets == null) return null;
        if (_assetByName == null)
        {
            _assetByName = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
            foreach (var asset in _allAssets)
                if (EngineObject.IsAlive(asset)) _assetByName.TryAdd(asset.Name, asset);
        }
        return _assetByName.TryGetValue(name, out var found) && EngineObject.IsAlive(found) ? found : null;
    }

    /// <summary>
    /// The sprites of a bundle loaded with all its assets (the atlas bundles are), by name; null before the
    /// bundle loaded, after it unloaded, or for a bundle loaded without its assets.
    /// </summary>
    public Kovel.Rendering.SpriteAtlas? Atlas
    {
        get
        {
            if (_allAssets == null) return null;
            return _atlas ??= new Kovel.Rendering.SpriteAtlas(_path, _allAssets);
        }
    }

    /// <summary>The owners holding the bundle now, in the order they came (tests and diagnostics).</summary>
    internal IReadOnlyList<string> Signs => _sign;

    internal bool IsHeldBy(string sign) => _sign.Contains(sign);

    /// <summary>The path rules as "level synchro loadAll mainAsset bundle" flags (tests).</summary>
    internal (bool IsLevel, bool Synchro, bool LoadAll, bool LoadMainAsset, bool IsBundle) Rules => (_isLevel, _synchro, _isLoadAll, _isLoadMainAsset, _isBundle);

    /// <summary>The stored file name of the path.</summary>
    internal string Md5Path => _md5Path;

    // ---- loading ----

    /// <summary>
    /// Holds the bundle for <paramref name="sign"/> and loads it if nobody has; <paramref name="complete"/> runs
    /// when it is loaded (inside this call when it already is).
    /// </summary>
    public void Load(DownLoaderComplete? complete, bool async, string sign)
    {
        sign ??= "";
        AddSign(sign);
        LoadHeld(complete, async, sign);
    }

    /// <summary>Loads for a set that already holds the bundle (<see cref="Hold"/>).</summary>
    internal void Load(ABDownLoader set, DownLoaderComplete complete, bool async)
    {
        Hold(set);
        LoadHeld(complete, async, set.Sign);
    }

    private void LoadHeld(DownLoaderComplete? complete, bool async, string sign)
    {
        if (!_completes.TryGetValue(sign, out var list)) _completes[sign] = list = new List<DownLoaderComplete?>(1);
        _unload = false;

        switch (_state)
        {
            case DownLoaderState.Running:
                list.Add(complete);
                return;
            case DownLoaderState.Complete:
                Call(complete);
                return;
        }

        list.Add(complete);
        _state = DownLoaderState.Running;
        if (IsHotFixFile)
        {
            Background.LoadHoxFixFile(_md5Path, _onHotFixFile);
        }
        else if (async && !_synchro)
        {
            StartAsyncLoad();
        }
        else
        {
            LoadNow();
        }
    }

    private void OnHotFixFile(HotFixEvent evt, byte[]? bytes)
    {
        if (_state != DownLoaderState.Running) return;
        if (evt != HotFixEvent.Complete)
        {
            Complete();
            return;
        }
        // The download stored a newer file on the device; a package copy chosen earlier would be stale.
        _bundlePath = null;
        StartAsyncLoad();
    }

    private void StartAsyncLoad() => TotalManager.GetInstance().StartRoutine(LoadAsync());

    private void LoadNow()
    {
        if (_isBundle)
        {
            _assetBundle = Bundle.OpenFile(BundlePath, FilePrefixLength);
            if (_assetBundle == null) HotFixManager.CheckStoredFile(BundlePath);
            if (_assetBundle != null && !_isLevel)
            {
                if (_isLoadAll)
                {
                    _allAssets = _assetBundle.LoadAll();
                    _mainAsset = _allAssets.Length > 0 ? _allAssets[0] : null;
                }
                else if (_isLoadMainAsset && _assetBundle.AssetNames.Count > 0)
                {
                    _mainAsset = _assetBundle.Load(_assetBundle.AssetNames[0]);
                }
            }
        }
        else
        {
            var name = ResourceName();
            if (_isLoadAll)
            {
                _allAssets = BuiltinResources.LoadAll(name);
                if (!_isLevel && _allAssets.Length > 0) _mainAsset = _allAssets[0];
            }
            else
            {
                _mainAsset = BuiltinResources.Load(name);
            }
        }
        Complete();
    }

    private IEnumerator LoadAsync()
    {
        if (_isBundle)
        {
            var open = Bundle.OpenFileAsync(BundlePath, FilePrefixLength);
            yield return open;
            _assetBundle = open.Bundle;
            if (_assetBundle == null) HotFixManager.CheckStoredFile(BundlePath);
            if (_assetBundle == null || _isLevel)
            {
                Complete();
                yield break;
            }
            if (_isLoadAll)
            {
                var all = _assetBundle.LoadAllAsync();
                yield return all;
                _allAssets = all.AllAssets;
                _mainAsset = _allAssets.Length > 0 ? _allAssets[0] : null;
            }
            else if (_isLoadMainAsset && _assetBundle.AssetNames.Count > 0)
            {
                var one = _assetBundle.LoadAsync(_assetBundle.AssetNames[0]);
                yield return one;
                _mainAsset = one.Asset;
            }
            Complete();
            yield break;
        }

        var name = ResourceName();
        if (_isLoadAll)
        {
            _allAssets = BuiltinResources.LoadAll(name);
            if (!_isLevel && _allAssets.Length > 0) _mainAsset = _allAssets[0];
        }
        else
        {
            var request = BuiltinResources.LoadAsync(name);
            yield return request;
            _mainAsset = request.Asset;
        }
        Complete();
    }

    /// <summary>Built-in resources are named by the path without anything from its first dot on.</summary>
    private string ResourceName()
    {
        int dot = _path.IndexOf('.');
        return dot < 0 ? _path : _path[..dot];
    }

    private void Complete()
    {
        if (!EngineObject.IsAlive(_mainAsset) && _isLoadMainAsset) L.LogError("DownLoaderError:" + _path);
        else L.Log("DownLoader: " + _path);
        _state = DownLoaderState.Complete;

        if (_unload)
        {
            // Every owner let go while the load ran.
            Unload();
            return;
        }

        // A callback may unload and load this loader again; that nested completion gets a list of its own.
        var calls = _calling ? new List<DownLoaderComplete>() : _dlFunc;
        foreach (var list in _completes.Values)
            foreach (var c in list)
                if (c != null) calls.Add(c);
        _completes.Clear();
        bool outer = !_calling;
        _calling = true;
        try
        {
            foreach (var c in calls) Call(c);
        }
        finally
        {
            if (outer) _calling = false;
            calls.Clear();
        }
    }

    private void Call(DownLoaderComplete? complete)
    {
        if (complete == null) return;
        try
        {
            complete(this);
        }
        catch (Exception e)
        {
            // One owner's failing callback must not keep the others from hearing of the load.
            L.LogError("DownLoader.Complete: a callback of '" + _path + "' failed: " + e.Message);
            Log.Exception(e);
        }
    }

    // ---- owners ----

    /// <summary>Adds an owner without loading.</summary>
    public void AddSign(string sign)
    {
        sign ??= "";
        _direct.Add(sign);
        Own(sign);
    }

    /// <summary>Adds a load set as a holder (under its owner) without loading.</summary>
    internal void Hold(ABDownLoader set)
    {
        if (!_sets.Contains(set)) _sets.Add(set);
        Own(set.Sign);
    }

    private void Own(string sign)
    {
        if (!_sign.Contains(sign)) _sign.Add(sign);
        // A load still running must not unload at its end now that somebody holds the bundle again.
        _unload = false;
    }

    /// <summary>
    /// A set lets go: its pending callback goes, and its owner with it unless the owner still holds the bundle
    /// otherwise (directly or through another set).
    /// </summary>
    internal void Release(ABDownLoader set, DownLoaderComplete complete)
    {
        if (!_sets.Remove(set)) return;
        var sign = set.Sign;
        if (_completes.TryGetValue(sign, out var list)) list.RemoveAll(c => c == complete);
        if (!_direct.Contains(sign)) Disown(sign);
    }

    /// <summary>Lets go of the owner's direct hold alone; its load sets keep theirs.</summary>
    internal void ReleaseDirect(string sign)
    {
        sign ??= "";
        if (_direct.Remove(sign)) Disown(sign);
    }

    /// <summary>Drops the owner unless one of its sets still holds the bundle; unloads when nobody is left.</summary>
    private void Disown(string sign)
    {
        if (_sets.Exists(s => s.Sign == sign)) return;
        _sign.Remove(sign);
        _completes.Remove(sign);
        UnloadIfUnowned();
    }

    private void UnloadIfUnowned()
    {
        if (_sign.Count == 0 && _state != DownLoaderState.None) Unload();
    }

    // Releases by owner hold for loaders that never loaded too: an owner let go must not pin the bundle later.

    public void UnLoad(string sign)
    {
        var dropped = DropOwner(sign ?? "");
        UnloadIfUnowned();
        EndRunning(dropped);
    }

    public void UnLoad(string[] sign)
    {
        if (sign == null) return;
        List<ABDownLoader>? dropped = null;
        foreach (var s in sign)
            if (s != null) Append(ref dropped, DropOwner(s));
        UnloadIfUnowned();
        EndRunning(dropped);
    }

    /// <summary>Keeps only the owners listed or starting with <paramref name="keepStartsWith"/> (none when it is empty).</summary>
    public void UnLoadUnnecessary(string[] sign, string keepStartsWith)
    {
        List<ABDownLoader>? dropped = null;
        for (int i = _sign.Count - 1; i >= 0; i--)
        {
            var owner = _sign[i];
            if (!IsKept(owner, sign, keepStartsWith)) Append(ref dropped, DropOwner(owner));
        }
        UnloadIfUnowned();
        EndRunning(dropped);
    }

    private static bool IsKept(string owner, string[]? signs, string? keepStartsWith)
    {
        if (signs != null && Array.IndexOf(signs, owner) >= 0) return true;
        return !string.IsNullOrEmpty(keepStartsWith) && owner.StartsWith(keepStartsWith, StringComparison.Ordinal);
    }

    /// <summary>Lets every owner go and unloads; every set holding the bundle ends as its own unload would end it.</summary>
    public void Dispose()
    {
        var sets = _sets.ToArray();
        _sign.Clear();
        _direct.Clear();
        _sets.Clear();
        Unload();
        foreach (var set in sets) set.UnLoad();
    }

    /// <summary>Removes every hold of an owner; returns its sets that held the bundle.</summary>
    private List<ABDownLoader>? DropOwner(string sign)
    {
        _sign.Remove(sign);
        _direct.Remove(sign);
        _completes.Remove(sign);
        List<ABDownLoader>? dropped = null;
        for (int i = _sets.Count - 1; i >= 0; i--)
        {
            if (_sets[i].Sign != sign) continue;
            (dropped ??= new()).Add(_sets[i]);
            _sets.RemoveAt(i);
        }
        return dropped;
    }

    private static void Append(ref List<ABDownLoader>? into, List<ABDownLoader>? more)
    {
        if (more == null) return;
        if (into == null) into = more;
        else into.AddRange(more);
    }

    /// <summary>A set still loading lost this bundle's callback and would wait for ever: it ends as its unload ends it.</summary>
    private static void EndRunning(List<ABDownLoader>? sets)
    {
        if (sets == null) return;
        foreach (var set in sets)
            if (set.State == DownLoaderState.Running) set.UnLoad();
    }

    private void Unload()
    {
        _completes.Clear();
        _unload = true;
        if (_state != DownLoaderState.Complete) return;
        L.Log("UnLoad: " + _path);
        _state = DownLoaderState.None;
        var bundle = _assetBundle;
        _assetBundle = null;
        _mainAsset = null;
        _allAssets = null;
        _assetByName = null;
        _atlas = null;
        bundle?.Unload(true);
    }

    /// <summary>Moves the bundle's file up the background download's queues while it is pending there.</summary>
    public void SequenceHoxFixFile(bool sequence)
    {
        if (IsHotFixFile) Background.SequenceHoxFixFile(_md5Path, sequence);
    }
}
