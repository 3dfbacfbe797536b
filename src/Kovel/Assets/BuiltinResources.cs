/*
 * Finds files through an index of lower-case paths, turns them into engine objects and keeps those
 * for later loads. Every load ends in LoadFile, which checks the cache, decodes if needed, creates
 * the objects and records their origin. References between assets come back through
 * ResourceContext into Load, so LoadFile can be re-entered while it is still creating another
 * file. The index, Loaded and Creating have no lock: only DecodeFile runs on a worker, and
 * LoadAsync posts the rest to the main thread.
 */
using System.Text.Json;
using Kovel.Rendering;

namespace Kovel.Assets;

/// <summary>
/// Assets shipped loose in the player's Resources folder (Application.DataPath + "/Resources"), found by their
/// path below it without extension, ignoring letter case ("cswindow/prefabs/hotfixview" finds
/// "CSWindow/Prefabs/HotFixView.prefab"). A file's settings sit next to it in "name.ext.meta" (JSON); a texture's
/// settings may list "sprites", which load as further assets of the same path.
/// </summary>
public static class BuiltinResources
{
    private static Dictionary<string, List<ResourceFile>>? _index;
    /// <summary>
    /// The root _index was built for; when Root changes, Index builds a new listing.
    /// </summary>
    private static string? _indexedRoot;
    /// <summary>
    /// By full file path: the main object first, then any sprites made from its settings.
    /// </summary>
    private static readonly Dictionary<string, EngineObject[]> Loaded = new(StringComparer.Ordinal);

    /// <summary>Another folder to read from instead of the player's (tools and tests).</summary>
    public static string? RootOverride { get; set; }

    public static string Root => RootOverride ?? Path.Combine(Application.DataPath, "Resources");

    /// <summary>
    /// Key is the lower-case form used for lookup; DisplayPath keeps the letter case on disk for
    /// names, logs and origins.
    /// </summary>
    private sealed record ResourceFile(string FullPath, string Key, string DisplayPath, string Kind);

    // ---- loads ----

    /// <summary>The resource at <paramref name="path"/> (of <paramref name="type"/> when given), or null.</summary>
    public static EngineObject? Load(string path, Type? type = null)
    {
        // Files differing only in extension share a path, so "Logo.json" and "Logo.png" are tried
        // in turn until one gives an object of the type. Those passed over are loaded and cached
        // too.
        foreach (var file in FilesAt(path))
        {
            foreach (var obj in LoadFile(file, null))
                if (type == null || type.IsInstanceOfType(obj)) return obj;
        }
        return null;
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Every resource at or below <paramref name="path"/> (a file or a folder; "" for all), of <paramref name="type"/> when given.</summary>
    public static EngineObject[] LoadAll(string path, Type? type = null)
    {
        var result = new List<EngineObject>();
        foreach (var file in FilesUnder(path))
            foreach (var obj in LoadFile(file, null))
                if (type == null || type.IsInstanceOfType(obj)) result.Add(obj);
        return result.ToArray();
    }

    public static T[] LoadAll<T>(string path) where T : EngineObject
    {
        var all = LoadAll(path, typeof(T));
        // An EngineObject[] cannot be cast to T[], so the elements are copied; LoadAll has already
        // filtered them by type.
        var typed = new T[all.Length];
        for (int i = 0; i < all.Length; i++) typed[i] = (T)all[i];
        return typed;
    }

    /// <summary>Loads a resource with file reading and decoding on a worker thread; done on a later frame.</summary>
    public static AssetLoadRequest LoadAsync(string path, Type? type = null)
    {
        var request = new AssetLoadRequest();
        var files = FilesAt(path);
        // Even an empty result waits for the next frame, so a request is never done before the
        // caller receives it.
        if (files.Count == 0) { request.FinishNextFrame(null, []); return request; }
        var file = files[0];
        // Only one file is loaded: the first whose loader can make the type, or else the first
        // file, whose objects Pick still searches.
        foreach (var f in files)
            if (AssetLoaders.Makes(f.Kind, type)) { file = f; break; }
        // One destroyed object makes the whole set stale, and the file is loaded again.
        if (Loaded.TryGetValue(file.FullPath, out var cached) && Array.TrueForAll(cached, EngineObject.IsAlive))
        {
            request.FinishNextFrame(Pick(cached, type), cached);
            return request;
        }
        request.Work = Task.Run(() =>
        {
            // DecodeFile catches its own failures and returns Ok = false, so the post below still
            // runs and the request still finishes.
            var decoded = DecodeFile(file);
            MainThread.Post(() =>
            {
                // The cache is checked again here: if another load finished the file meanwhile,
                // its objects are returned and this decoded data is dropped.
                var objs = LoadFile(file, decoded);
                request.Finish(Pick(objs, type), objs);
            });
        });
        return request;
    }

    private static EngineObject? Pick(EngineObject[] objs, Type? type)
    {
        foreach (var o in objs)
            if (type == null || type.IsInstanceOfType(o)) return o;
        return null;
    }

    /// <summary>Forgets the folder listing (after files were added) without unloading anything.</summary>
    public static void Refresh() => _index = null;

    /// <summary>Destroys every loaded resource and forgets the listing (engine reset).</summary>
    internal static void Clear()
    {
        foreach (var objs in Loaded.Values)
            foreach (var o in objs) EngineObject.DestroyImmediate(o);
        Loaded.Clear();
        _index = null;
    }

    // ---- files ----

    private static string KeyOf(string path)
    {
        // "\CSWindow\Prefabs\" becomes "cswindow/prefabs", the form of the index keys.
        var p = path.Replace('\\', '/').Trim('/');
        return p.ToLowerInvariant();
    }

    private static Dictionary<string, List<ResourceFile>> Index()
    {
        var root = Root;
        if (_index != null && _indexedRoot == root) return _index;
        var index = new Dictionary<string, List<ResourceFile>>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            // The file system promises no order; sorting fixes which file comes first when several
            // share a key.
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var full in files)
            {
                if (full.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
                var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
                var kind = AssetLoaders.KindForPath(rel);
                // Files with no registered kind stay out of the index, so no load can find them.
                if (kind == null) continue;
                int dot = rel.LastIndexOf('.');
                // Only the last extension goes: "UI/Logo.big.png" gives "UI/Logo.big".
                var display = dot > rel.LastIndexOf('/') ? rel[..dot] : rel;
                var key = display.ToLowerInvariant();
                if (!index.TryGetValue(key, out var list)) index[key] = list = new List<ResourceFile>(1);
                list.Add(new ResourceFile(full, key, display, kind));
            }
        }
        // A missing folder is remembered as an empty index too, until Refresh, Clear or a change
        // of root.
        _index = index;
        _indexedRoot = root;
        return index;
    }

    private static List<ResourceFile> FilesAt(string path)
    {
        // An empty path names no single file here, whereas FilesUnder takes it as everything.
        if (string.IsNullOrEmpty(path)) return [];
        // Installs the system whose shutdown calls Clear, before anything is loaded.
        AssetSystem.Ensure();
        var index = Index();
        var key = KeyOf(path);
        if (index.TryGetValue(key, out var list)) return list;
        // A path given with its extension ("Textures/Logo.png") finds the file too.
        int dot = key.LastIndexOf('.');
        // The extension is cut off, not compared, so the list may hold files with other
        // extensions.
        if (dot > key.LastIndexOf('/') && index.TryGetValue(key[..dot], out list)) return list;
        return [];
    }

    private static List<ResourceFile> FilesUnder(string path)
    {
        AssetSystem.Ensure();
        var key = KeyOf(path ?? "");
        var result = new List<ResourceFile>();
        // The added slash keeps "ui" from matching "uikit/logo" while still matching "ui/logo".
        foreach (var (k, files) in Index())
            if (key.Length == 0 || k == key || k.StartsWith(key + "/", StringComparison.Ordinal)) result.AddRange(files);
        result.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return result;
    }

    /// <summary>
    /// Ok, not Value, tells success: a loader that has nothing to decode returns null with Ok true.
    /// </summary>
    private sealed record DecodedFile(AssetData Data, object? Value, bool Ok);

    /// <summary>Reads and decodes a file; safe on a worker thread.</summary>
    private static DecodedFile DecodeFile(ResourceFile file)
    {
        var loader = AssetLoaders.Get(file.Kind);
        try
        {
            var metaPath = file.FullPath + ".meta";
            var meta = File.Exists(metaPath) ? File.ReadAllText(metaPath) : "";
            var data = new AssetData(file.DisplayPath, file.Kind, meta, File.ReadAllBytes(file.FullPath));
            if (loader == null) return new DecodedFile(data, null, false);
            return new DecodedFile(data, loader.Decode(data), true);
        }
        catch (Exception e)
        {
            Log.Error($"BuiltinResources.Load: '{file.DisplayPath}' cannot be read: {e.Message}");
            return new DecodedFile(new AssetData(file.DisplayPath, file.Kind, "", ReadOnlyMemory<byte>.Empty), null, false);
        }
    }

    /// <summary>
    /// Full paths of the files LoadFile is creating right now, used to stop reference cycles.
    /// </summary>
    private static readonly HashSet<string> Creating = new(StringComparer.Ordinal);

    private static EngineObject[] LoadFile(ResourceFile file, DecodedFile? decoded)
    {
        // Failed loads return an empty array without storing it, so the next request tries the
        // file again.
        if (Loaded.TryGetValue(file.FullPath, out var cached) && Array.TrueForAll(cached, EngineObject.IsAlive)) return cached;
        // If prefab A refers to B and B back to A, the inner load of A finds its path here and
        // gets nothing, and the outer load carries on instead of recursing without end.
        if (!Creating.Add(file.FullPath))
        {
            Log.Error($"BuiltinResources.Load: '{file.DisplayPath}' refers to itself through other resources; the inner reference stays empty.");
            return [];
        }
        try
        {
            decoded ??= DecodeFile(file);
            if (!decoded.Ok) return [];
            var loader = AssetLoaders.Get(file.Kind)!;
            var main = loader.Create(decoded.Data, decoded.Value, ResourceContext.Instance);
            if (main == null) return [];
            if (main.Name.Length == 0) main.Name = AssetPaths.ShortName(file.DisplayPath);
            var objs = new List<EngineObject> { main };
            if (main is Texture2D texture) AddSprites(texture, decoded.Data, objs);
            var result = objs.ToArray();
            // A texture and its sprites get the same path, which is why Resolve can also select by
            // object name.
            foreach (var o in result) AssetOrigins.Remember(o, file.DisplayPath);
            // Stored only once all objects exist, so an exception while adding sprites leaves no
            // partial set behind.
            Loaded[file.FullPath] = result;
            return result;
        }
        catch (Exception e)
        {
            Log.Error($"BuiltinResources.Load: '{file.DisplayPath}' failed to load: {e.Message}");
            return [];
        }
        finally
        {
            // Must run on failure too, or later loads of this file would be taken for a cycle.
            Creating.Remove(file.FullPath);
        }
    }

    private static void AddSprites(Texture2D texture, AssetData data, List<EngineObject> objs)
    {
        // Malformed settings throw here, and LoadFile then reports the whole texture as failed.
        var meta = AssetMeta.Parse(data.Meta);
        if (meta.TryGetProperty("sprite", out var one) && one.ValueKind == JsonValueKind.Object)
            objs.Add(SpriteLoader.FromSettings(texture, one, AssetMeta.String(one, "name") ?? texture.Name));
        if (meta.TryGetProperty("sprites", out var many) && many.ValueKind == JsonValueKind.Array)
            foreach (var s in many.EnumerateArray())
                objs.Add(SpriteLoader.FromSettings(texture, s, AssetMeta.String(s, "name") ?? texture.Name));
    }

    private sealed class ResourceContext : AssetContext
    {
        public static readonly ResourceContext Instance = new();

        public override string Origin => "the built-in resources";

        public override EngineObject? Resolve(string path, Type type) => Load(path, type);

        public override EngineObject? Resolve(string path, Type type, string? objectName)
        {
            // Without a name the first object of the type will do; with one, the objects of all
            // files at the path are searched for an exact, case-sensitive match.
            if (objectName == null) return Load(path, type);
            foreach (var file in FilesAt(path))
                foreach (var obj in LoadFile(file, null))
                    if (type.IsInstanceOfType(obj) && obj.Name == objectName) return obj;
            return null;
        }
    }
}
