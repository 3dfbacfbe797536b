using Kovel;
using Kovel.Assets;

/// <summary>
/// The one entry point through which scripts get assets from bundles: one loader per lower-cased bundle path,
/// the build's dependency table, synchronous lookups that load on the spot, the background download's pending
/// bundles, and release by owner ("sign").
/// </summary>
public class ABDLManager
{
    private static ABDLManager? _instance;
    private readonly Dictionary<string, DownLoader> _downLoader = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private bool _isWrite;

    public ABDLManager()
    {
        if (_instance != null) throw new InvalidOperationException("单件实例错误");
        _instance = this;
    }

    public static ABDLManager GetInstance() => _instance ?? new ABDLManager();

    /// <summary>The manager if one exists, without making one.</summary>
    internal static ABDLManager? Live => _instance;

    /// <summary>Every loader made so far (tests and diagnostics).</summary>
    internal IReadOnlyCollection<DownLoader> Loaders => _downLoader.Values;

    /// <summary>Forgets the manager and its loaders without unloading anything (tests).</summary>
    internal static void ResetState() => _instance = null;

    /// <summary>The loader of a path (letter case ignored), made on first use and kept for good.</summary>
    public DownLoader DownLoader(string path1)
    {
        ArgumentNullException.ThrowIfNull(path1);
        var path = path1.ToLowerInvariant();
        if (!_downLoader.TryGetValue(path, out var loader)) _downLoader[path] = loader = new DownLoader(path);
        return loader;
    }

    // ---- lookups ----

    /// <summary>The bundle's main asset, loading the bundle and its dependencies now when nobody holds it.</summary>
    public EngineObject? GetAsset(string path, string sign) => Lookup(path, sign).MainAsset;

    /// <summary>An asset by name of a bundle loaded with all its assets.</summary>
    public EngineObject? GetAssetByName(string path, string name, string sign) => Lookup(path, sign).AssetByName(name);

    /// <summary>The path's loader, loaded (unless its file is still being fetched by the background download).</summary>
    public DownLoader GetDownLoader(string path, string sign) => Lookup(path, sign);

    private DownLoader Lookup(string path, string sign)
    {
        var loader = DownLoader(path);
        if (loader.State == DownLoaderState.None)
        {
            new ABDownLoader(path, string.IsNullOrEmpty(sign) ? path : sign, false).Load(null, null);
        }
        else if (!string.IsNullOrEmpty(sign))
        {
            // The owner holds what the bundle needs as well, so a partial release by another owner cannot take
            // the bundle's dependencies away; one nobody holds any more is loaded again.
            foreach (var p in GetDependencies(path, true))
            {
                var d = DownLoader(p);
                if (d.State == DownLoaderState.None && !ReferenceEquals(d, loader)) d.Load(null, false, sign);
                else d.AddSign(sign);
            }
        }
        return loader;
    }

    // ---- the background download ----

    /// <summary>True when the bundle or one of its dependencies still waits for the background download.</summary>
    public bool IsHotFixFile(string path)
    {
        foreach (var p in GetDependencies(path, true))
            if (DownLoader(p).IsHotFixFile) return true;
        return false;
    }

    /// <summary>Moves the pending bundles of these paths (with dependencies) to the priority queue, or to the quiet one.</summary>
    public void OnSequenceHoxFixFile(string[] path, bool sequence)
    {
        if (path == null || global::DownLoader.Background.IsHoxFixComplete()) return;
        foreach (var p in path)
            foreach (var d in GetDependencies(p, true))
                DownLoader(d).SequenceHoxFixFile(sequence);
    }

    // ---- releasing ----

    /// <summary>
    /// Lets <paramref name="sign"/> go of a bundle and of its dependencies (held without being loaded too),
    /// except the dependencies that another bundle the owner still holds needs.
    /// </summary>
    public void UnLoadAsset(string path, string sign) => Release(GetDependencies(path, true), sign);

    public void UnLoadAsset(string[] path, string sign) => Release(GetDependencies(path, true), sign);

    private void Release(IReadOnlyList<string> paths, string sign)
    {
        sign ??= "";
        var released = new HashSet<string>(paths, StringComparer.Ordinal);
        HashSet<string>? needed = null;
        foreach (var (p, loader) in _downLoader)
        {
            if (released.Contains(p) || !loader.IsHeldBy(sign)) continue;
            foreach (var d in GetDependencies(p, false))
                if (released.Contains(d)) (needed ??= new(StringComparer.Ordinal)).Add(d);
        }
        foreach (var p in paths)
            if (needed == null || !needed.Contains(p)) DownLoader(p).UnLoad(sign);
    }

    /// <summary>Lets every listed owner go of every bundle.</summary>
    public void UnLoad(string[] sign)
    {
        foreach (var loader in _downLoader.Values) loader.UnLoad(sign);
    }

    /// <summary>Releases every bundle except those held by a listed owner or an owner starting with <paramref name="keepStartsWith"/>.</summary>
    public void UnLoadUnnecessary(string[] sign, string keepStartsWith)
    {
        foreach (var loader in _downLoader.Values) loader.UnLoadUnnecessary(sign, keepStartsWith);
    }

    /// <summary>Releases and unloads every bundle.</summary>
    public void Dispose()
    {
        foreach (var loader in _downLoader.Values) loader.Dispose();
    }

    // ---- dependencies ----

    /// <summary>
    /// The load order of several bundles: each path's dependencies not yet listed, then the path itself when
    /// <paramref name="contain"/>; a path already listed as an earlier one's dependency adds nothing.
    /// </summary>
    public List<string> GetDependencies(string[] paths, bool contain)
    {
        var result = new List<string>();
        if (paths == null || paths.Length == 0) return result;
        result.AddRange(GetDependencies(paths[0], contain));
        var listed = new HashSet<string>(result, StringComparer.Ordinal);
        for (int i = 1; i < paths.Length; i++)
        {
            var path = paths[i].ToLowerInvariant();
            if (listed.Contains(path)) continue;
            foreach (var d in GetDependencies(path, false))
                if (listed.Add(d)) result.Add(d);
            if (contain && listed.Add(path)) result.Add(path);
        }
        return result;
    }

    private string[] GetDependencies(string path, bool contain)
    {
        path = path.ToLowerInvariant();
        if (!_dependencies.TryGetValue(path, out var dependencies))
        {
            _dependencies[path] = [];
            return contain ? [path] : [];
        }
        if (!contain) return dependencies;
        var withPath = new string[dependencies.Length + 1];
        dependencies.CopyTo(withPath, 0);
        withPath[^1] = path;
        return withPath;
    }

    /// <summary>Reads the build's dependency table from the manifest bundle, once.</summary>
    public void WriteDependencies()
    {
        if (_isWrite || !AssetDataPath.IsAssetBundle) return;
        _isWrite = true;
        var file = GetFullPathByMd5(HotFixNaming.ManifestBundleName, false);
        var bundle = Bundle.OpenFile(file, 8);
        if (bundle == null)
        {
            L.LogError("ABDLManager.WriteDependencies: the manifest bundle cannot be opened at " + file + "; every bundle loads without dependencies.");
            return;
        }
        try
        {
            var manifest = bundle.Load<BundleManifest>(HotFixNaming.ManifestAssetName);
            if (manifest == null)
            {
                L.LogError("ABDLManager.WriteDependencies: the manifest bundle holds no " + HotFixNaming.ManifestAssetName + "; every bundle loads without dependencies.");
                return;
            }
            foreach (var name in manifest.Bundles()) _dependencies[name] = manifest.DependenciesOf(name);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The dependency closure of <paramref name="pathRoot"/> over <paramref name="dependencie"/>, breadth first, without the root.</summary>
    public static string[] GetAllDependencies(string pathRoot, Dictionary<string, string[]> dependencie)
    {
        var queue = new Queue<string>();
        var visited = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        queue.Enqueue(pathRoot);
        while (queue.Count > 0)
        {
            var current = queue.Dequeue();
            if (!seen.Add(current)) continue;
            visited.Add(current);
            if (dependencie != null && dependencie.TryGetValue(current, out var next) && next != null)
                foreach (var n in next) queue.Enqueue(n);
        }
        visited.Remove(pathRoot);
        return visited.ToArray();
    }

    /// <summary>The file of a hashed name: the device copy when it exists, else the package copy.</summary>
    public static string GetFullPathByMd5(string str, bool isExtension)
    {
        ArgumentNullException.ThrowIfNull(str);
        var name = isExtension ? HotFixNaming.Md5NameKeepExtension(str, AssetDataPath.ResObscur) : HotFixNaming.Md5Name(str, AssetDataPath.ResObscur, lowerCase: true);
        var device = Application.PersistentDataPath + "/" + name;
        return File.Exists(device) ? device : AssetDataPath.SandPath + "/" + name;
    }
}
