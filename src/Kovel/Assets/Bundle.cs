namespace Kovel.Assets;

/// <summary>
/// An open bundle: a table of named assets read from a file region or memory. The asset-name list keeps the
/// build's order (the first name is the main asset). Assets are decoded when first loaded and then shared;
/// an asset may refer to assets of other open bundles, and a reference into a bundle that is not open stays
/// empty. Opening the same bundle name twice is refused, as two copies would answer the same names.
/// </summary>
public sealed class Bundle : EngineObject
{
    private static readonly List<Bundle> OpenList = new();
    internal static readonly Func<string, Action<Scene>?> SceneResolver = ResolveScene;

    private readonly BundleSource _source;
    private readonly BundleEntry[] _entries;
    private readonly string[] _assetNames;
    private readonly Dictionary<string, int[]> _byName;
    private Dictionary<string, int[]>? _byLooseName;
    private readonly EngineObject?[] _loaded;
    private readonly bool[] _creating;
    private readonly Dictionary<int, object?> _decodedPending = new();
    // Read by workers decoding for an asynchronous load; written on the main thread.
    private volatile bool _unloaded;

    private Bundle(string name, ushort flags, BundleSource source, BundleEntry[] entries)
    {
        Name = name;
        IsSceneBundle = (flags & BundleFormat.SceneFlag) != 0;
        _source = source;
        _entries = entries;
        _loaded = new EngineObject?[entries.Length];
        _creating = new bool[entries.Length];
        var names = new List<string>(entries.Length);
        var byName = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!byName.TryGetValue(e.Name, out var list))
            {
                byName[e.Name] = list = new List<int>(1);
                names.Add(e.Name);
            }
            list.Add(e.Index);
        }
        _assetNames = names.ToArray();
        _byName = byName.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>Every bundle open now, in opening order.</summary>
    public static IReadOnlyList<Bundle> Opened => OpenList;

    /// <summary>A scene bundle: its scenes load by name through the scene manager while it is open; it yields no assets.</summary>
    public bool IsSceneBundle { get; }

    /// <summary>Asset names in build order, each once; the first is the main asset.</summary>
    public IReadOnlyList<string> AssetNames => _assetNames;

    /// <summary>The table of contents (several entries may share a name: a texture and its sprites).</summary>
    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>The scenes of a scene bundle, by their short names.</summary>
    public IEnumerable<string> SceneNames
    {
        get
        {
            foreach (var e in _entries)
                if (e.Kind == AssetLoaders.Scene) yield return AssetPaths.ShortName(e.Name);
        }
    }

    public bool IsOpen => !_unloaded;

    // ---- opening ----

    /// <summary>Opens the bundle stored at <paramref name="offset"/> of a file. Null (with the cause in the log) when it cannot.</summary>
    public static Bundle? OpenFile(string path, long offset = 0)
    {
        var parsed = ParseFile(path, offset, out var error);
        return parsed == null ? Fail("Bundle.OpenFile", error) : Register(parsed, "Bundle.OpenFile");
    }

    /// <summary>Opens a bundle from a file on a worker thread; done on a later frame.</summary>
    public static BundleOpenRequest OpenFileAsync(string path, long offset = 0)
    {
        var request = new BundleOpenRequest();
        request.Work = Task.Run(() =>
        {
            var parsed = ParseFile(path, offset, out var error);
            MainThread.Post(() => request.Finish(parsed == null ? Fail("Bundle.OpenFileAsync", error) : Register(parsed, "Bundle.OpenFileAsync")));
        });
        return request;
    }

    /// <summary>Opens a bundle held in memory (the bytes are kept, not copied). Null (with the cause in the log) when they are not a bundle.</summary>
    public static Bundle? OpenMemory(ReadOnlyMemory<byte> data)
    {
        var parsed = Parse(BundleSource.FromMemory(data, $"memory ({data.Length} bytes)"), out var error);
        return parsed == null ? Fail("Bundle.OpenMemory", error) : Register(parsed, "Bundle.OpenMemory");
    }

    public static BundleOpenRequest OpenMemoryAsync(ReadOnlyMemory<byte> data)
    {
        var request = new BundleOpenRequest();
        request.Work = Task.Run(() =>
        {
            var parsed = Parse(BundleSource.FromMemory(data, $"memory ({data.Length} bytes)"), out var error);
            MainThread.Post(() => request.Finish(parsed == null ? Fail("Bundle.OpenMemoryAsync", error) : Register(parsed, "Bundle.OpenMemoryAsync")));
        });
        return request;
    }

    private sealed record Parsed(string Name, ushort Flags, BundleSource Source, BundleEntry[] Entries);

    private static Parsed? ParseFile(string path, long offset, out string error)
    {
        BundleSource source;
        try { source = BundleSource.FromFile(path, offset); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot open '{path}' at offset {offset}: {e.Message}";
            return null;
        }
        return Parse(source, out error);
    }

    private static Parsed? Parse(BundleSource source, out string error)
    {
        try
        {
            var head = source.Read(0, (int)Math.Min(BundleFormat.HeaderLength, source.Length));
            if (!BundleFormat.TryReadHeader(head.Span, source.Length, out var header, out error)) { error = source.Describe + ": " + error; source.Dispose(); return null; }
            var toc = source.Read(BundleFormat.HeaderLength, header.TocLength);
            if (!BundleFormat.TryReadToc(toc.Span, header.DataLength, out var name, out var entries, out error))
            {
                error = source.Describe + ": " + error;
                source.Dispose();
                return null;
            }
            // Entry offsets count from the data start; keep one source rooted at the bundle start.
            var dataStart = BundleFormat.HeaderLength + header.TocLength;
            var shifted = new BundleEntry[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                var e = entries[i];
                shifted[i] = new BundleEntry(i, e.Name, e.Kind, e.Meta, e.Offset + dataStart, e.Length);
            }
            return new Parsed(name, header.Flags, source, shifted);
        }
        catch (Exception e)
        {
            error = source.Describe + ": " + e.Message;
            source.Dispose();
            return null;
        }
    }

    private static Bundle? Register(Parsed p, string caller)
    {
        AssetSystem.Ensure();
        if (p.Name.Length > 0)
        {
            foreach (var open in OpenList)
            {
                if (open.Name != p.Name) continue;
                p.Source.Dispose();
                return Fail(caller, $"bundle '{p.Name}' ({p.Source.Describe}) is already open; unload it first");
            }
        }
        var bundle = new Bundle(p.Name, p.Flags, p.Source, p.Entries);
        OpenList.Add(bundle);
        return bundle;
    }

    private static Bundle? Fail(string caller, string error)
    {
        Log.Error(caller + ": " + error);
        return null;
    }

    // ---- lookup ----

    /// <summary>True when the bundle has an asset of this name (full path, letter case ignored, or short name).</summary>
    public bool Contains(string name) => Candidates(name).Length > 0;

    private int[] Candidates(string name)
    {
        if (string.IsNullOrEmpty(name)) return [];
        if (_byName.TryGetValue(name, out var exact)) return exact;
        if (_byLooseName == null)
        {
            // Loads by short name ("RoleEffectConfig") or by a path in other letter case find the asset too.
            var loose = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
            foreach (var e in _entries)
            {
                Add(loose, e.Name, e.Index);
                var shortName = AssetPaths.ShortName(e.Name);
                if (!string.Equals(shortName, e.Name, StringComparison.OrdinalIgnoreCase)) Add(loose, shortName, e.Index);
            }
            _byLooseName = loose.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.OrdinalIgnoreCase);
        }
        return _byLooseName.TryGetValue(name, out var found) ? found : [];

        static void Add(Dictionary<string, List<int>> d, string key, int index)
        {
            if (!d.TryGetValue(key, out var list)) d[key] = list = new List<int>(1);
            if (!list.Contains(index)) list.Add(index);
        }
    }

    /// <summary>An entry's stored bytes, not decoded (build tools read them to report on a bundle).</summary>
    public ReadOnlyMemory<byte> ReadStoredBytes(BundleEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (_unloaded) throw new InvalidOperationException($"bundle '{Name}' is unloaded");
        if ((uint)entry.Index >= (uint)_entries.Length || !ReferenceEquals(_entries[entry.Index], entry))
            throw new ArgumentException($"the entry '{entry.Name}' is not one of bundle '{Name}'", nameof(entry));
        return _source.Read(entry.Offset, entry.Length);
    }

    // ---- synchronous loads ----

    /// <summary>The asset of this name (the first entry of the name when several share it), or null.</summary>
    public EngineObject? Load(string name) => Load(name, null);

    /// <summary>The asset of this name whose object is of <paramref name="type"/>, or null.</summary>
    public EngineObject? Load(string name, Type? type)
    {
        if (!CheckUsable("Bundle.Load")) return null;
        foreach (var i in Candidates(name))
        {
            if (!AssetLoaders.Makes(_entries[i].Kind, type)) continue;
            var obj = LoadEntry(i);
            if (obj != null && (type == null || type.IsInstanceOfType(obj))) return obj;
        }
        return null;
    }

    public T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>Every asset (of <paramref name="type"/> when given), in table order.</summary>
    public EngineObject[] LoadAll(Type? type = null)
    {
        if (!CheckUsable("Bundle.LoadAll")) return [];
        var result = new List<EngineObject>(_entries.Length);
        for (int i = 0; i < _entries.Length; i++)
        {
            if (!AssetLoaders.Makes(_entries[i].Kind, type)) continue;
            var obj = LoadEntry(i);
            if (obj != null && (type == null || type.IsInstanceOfType(obj))) result.Add(obj);
        }
        return result.ToArray();
    }

    public T[] LoadAll<T>() where T : EngineObject
    {
        var all = LoadAll(typeof(T));
        var typed = new T[all.Length];
        for (int i = 0; i < all.Length; i++) typed[i] = (T)all[i];
        return typed;
    }

    private bool CheckUsable(string caller)
    {
        if (_unloaded)
        {
            Log.Error($"{caller}: bundle '{Name}' has been unloaded.");
            return false;
        }
        if (IsSceneBundle)
        {
            Log.Error($"{caller}: '{Name}' is a scene bundle; its scenes load through the scene manager, not as assets.");
            return false;
        }
        return true;
    }

    /// <summary>Loads one entry now (or returns it when already loaded and alive).</summary>
    internal EngineObject? LoadEntry(int index)
    {
        var cached = _loaded[index];
        if (IsAlive(cached)) return cached;
        object? decoded;
        if (_decodedPending.Remove(index, out var pending)) decoded = pending;
        else if (!TryDecode(index, out decoded)) return null;
        return CreateEntry(index, decoded);
    }

    /// <summary>Reads and decodes an entry; safe on a worker thread.</summary>
    private bool TryDecode(int index, out object? decoded)
    {
        decoded = null;
        var e = _entries[index];
        var loader = AssetLoaders.Get(e.Kind);
        if (loader == null)
        {
            Log.Error($"Bundle.Load: asset '{e.Name}' of bundle '{Name}' has the unknown kind '{e.Kind}'.");
            return false;
        }
        try
        {
            decoded = loader.Decode(new AssetData(e.Name, e.Kind, e.Meta, _source.Read(e.Offset, e.Length)));
            return true;
        }
        catch (Exception ex)
        {
            // An unload during an asynchronous load closes the source under the worker; that load just ends empty.
            if (!_unloaded) Log.Error($"Bundle.Load: asset '{e.Name}' of bundle '{Name}' cannot be read: {ex.Message}");
            return false;
        }
    }

    private EngineObject? CreateEntry(int index, object? decoded)
    {
        var cached = _loaded[index];
        if (IsAlive(cached)) return cached;
        var e = _entries[index];
        if (_creating[index])
        {
            Log.Error($"Bundle.Load: asset '{e.Name}' of bundle '{Name}' refers to itself through other assets; the inner reference stays empty.");
            return null;
        }
        var loader = AssetLoaders.Get(e.Kind);
        if (loader == null)
        {
            Log.Error($"Bundle.Load: asset '{e.Name}' of bundle '{Name}' has the unknown kind '{e.Kind}'.");
            return null;
        }
        _creating[index] = true;
        try
        {
            // Creation reads the bytes again only for loaders that skip Decode; the data is cheap to slice for memory bundles.
            var data = new AssetData(e.Name, e.Kind, e.Meta, decoded == null ? _source.Read(e.Offset, e.Length) : ReadOnlyMemory<byte>.Empty);
            var obj = loader.Create(data, decoded, new BundleContext(this));
            if (obj == null) return null;
            if (obj.Name.Length == 0) obj.Name = AssetPaths.ShortName(e.Name);
            AssetOrigins.Remember(obj, e.Name);
            _loaded[index] = obj;
            return obj;
        }
        catch (Exception ex)
        {
            Log.Error($"Bundle.Load: asset '{e.Name}' of bundle '{Name}' failed to load: {ex.Message}");
            return null;
        }
        finally
        {
            _creating[index] = false;
        }
    }

    // ---- asynchronous loads ----

    /// <summary>Loads an asset with decoding on a worker thread; done on a later frame.</summary>
    public AssetLoadRequest LoadAsync(string name, Type? type = null)
    {
        var request = new AssetLoadRequest();
        if (!CheckUsable("Bundle.LoadAsync")) { request.FinishNextFrame(null, []); return request; }
        var picked = new List<int>(1);
        foreach (var i in Candidates(name))
            if (AssetLoaders.Makes(_entries[i].Kind, type)) picked.Add(i);
        StartAsync(request, picked, type, single: true);
        return request;
    }

    /// <summary>Loads every asset (of <paramref name="type"/> when given) with decoding on a worker thread.</summary>
    public AssetLoadRequest LoadAllAsync(Type? type = null)
    {
        var request = new AssetLoadRequest();
        if (!CheckUsable("Bundle.LoadAllAsync")) { request.FinishNextFrame(null, []); return request; }
        var picked = new List<int>(_entries.Length);
        for (int i = 0; i < _entries.Length; i++)
            if (AssetLoaders.Makes(_entries[i].Kind, type)) picked.Add(i);
        StartAsync(request, picked, type, single: false);
        return request;
    }

    private void StartAsync(AssetLoadRequest request, List<int> picked, Type? type, bool single)
    {
        var todo = picked.FindAll(i => !IsAlive(_loaded[i]));
        request.Work = Task.Run(() =>
        {
            var decoded = new (int Index, bool Ok, object? Value)[todo.Count];
            Parallel.For(0, todo.Count, k =>
            {
                bool ok = TryDecode(todo[k], out var value);
                decoded[k] = (todo[k], ok, value);
            });
            MainThread.Post(() =>
            {
                if (_unloaded) { request.Finish(null, []); return; }
                foreach (var d in decoded)
                    if (d.Ok && d.Value != null && !IsAlive(_loaded[d.Index])) _decodedPending[d.Index] = d.Value;
                var result = new List<EngineObject>(picked.Count);
                foreach (var i in picked)
                {
                    var obj = LoadEntry(i);
                    if (obj != null && (type == null || type.IsInstanceOfType(obj))) result.Add(obj);
                    if (single && result.Count > 0) break;
                }
                foreach (var d in decoded) _decodedPending.Remove(d.Index);
                request.Finish(result.Count > 0 ? result[0] : null, result.ToArray());
            });
        });
    }

    // ---- unloading ----

    /// <summary>Closes the bundle; with <paramref name="unloadLoadedObjects"/> every asset loaded from it is destroyed at once.</summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        OpenList.Remove(this);
        _source.Dispose();
        _decodedPending.Clear();
        if (unloadLoadedObjects)
        {
            for (int i = 0; i < _loaded.Length; i++)
            {
                DestroyImmediate(_loaded[i]);
                _loaded[i] = null;
            }
        }
        DestroyNow();
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAll(bool unloadLoadedObjects)
    {
        foreach (var b in OpenList.ToArray()) b.Unload(unloadLoadedObjects);
    }

    // ---- cross-bundle references and scenes ----

    /// <summary>An asset of any open bundle by its name, or null when no open bundle has it.</summary>
    public static EngineObject? FindInOpenBundles(string name, Type type, Bundle? first = null, string? objectName = null)
    {
        if (first != null && !first._unloaded && !first.IsSceneBundle && first.Find(name, type, objectName, out var found)) return found;
        foreach (var b in OpenList)
        {
            if (b == first || b.IsSceneBundle) continue;
            if (b.Find(name, type, objectName, out found)) return found;
        }
        return null;
    }

    private bool Find(string name, Type type, string? objectName, out EngineObject? found)
    {
        found = null;
        bool any = false;
        foreach (var i in Candidates(name))
        {
            if (!AssetLoaders.Makes(_entries[i].Kind, type)) continue;
            any = true;
            var obj = LoadEntry(i);
            if (obj == null || !type.IsInstanceOfType(obj)) continue;
            if (objectName == null || obj.Name == objectName) { found = obj; return true; }
        }
        return any;
    }

    private static Action<Scene>? ResolveScene(string sceneName)
    {
        foreach (var b in OpenList)
        {
            if (!b.IsSceneBundle) continue;
            foreach (var e in b._entries)
            {
                if (e.Kind != AssetLoaders.Scene) continue;
                if (!string.Equals(AssetPaths.ShortName(e.Name), sceneName, StringComparison.OrdinalIgnoreCase) &&
                    !string.Equals(e.Name, sceneName, StringComparison.OrdinalIgnoreCase)) continue;
                var bundle = b;
                int index = e.Index;
                return scene => bundle.BuildScene(index, scene);
            }
        }
        return null;
    }

    private void BuildScene(int index, Scene scene)
    {
        if (_unloaded) { Log.Error($"Bundle.BuildScene: bundle '{Name}' was unloaded before scene '{scene.Name}' loaded."); return; }
        if (!TryDecode(index, out var decoded) || decoded is not ObjectTree tree) return;
        ObjectTreeBuilder.BuildScene(tree, new BundleContext(this));
    }

    private sealed class BundleContext(Bundle bundle) : AssetContext
    {
        public override string Origin => $"bundle '{bundle.Name}'";

        public override EngineObject? Resolve(string path, Type type) => FindInOpenBundles(path, type, bundle.IsSceneBundle ? null : bundle);

        public override EngineObject? Resolve(string path, Type type, string? objectName) =>
            FindInOpenBundles(path, type, bundle.IsSceneBundle ? null : bundle, objectName);
    }
}
