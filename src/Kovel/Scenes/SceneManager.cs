namespace Kovel;

/// <summary>
/// Loaded scenes, the active scene and loading by name. Scene content comes from sources registered by
/// name (code builders, scene assets, scene bundles); a source fills a fresh scene with objects.
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> Loaded = new();
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<Func<string, Action<Scene>?>> Resolvers = new();
    private static Scene _kept = new("KeptAcrossScenes", kept: true);
    private static Scene _active = CreateInitial();

    /// <summary>Raised after a scene finished loading (scene, mode).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    public static Scene ActiveScene => _active;

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>The scene that holds objects kept across scene changes.</summary>
    public static Scene KeptScene => _kept;

    private static Scene CreateInitial()
    {
        var s = new Scene("Untitled");
        Loaded.Add(s);
        return s;
    }

    /// <summary>Registers code that builds a scene when it is loaded by this name.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => Builders[name] = build;

    /// <summary>Adds a lookup for scenes not registered by name (scene assets, scene bundles); first answer wins.</summary>
    public static void AddSceneResolver(Func<string, Action<Scene>?> resolver) => Resolvers.Add(resolver);

    public static void RemoveSceneResolver(Func<string, Action<Scene>?> resolver) => Resolvers.Remove(resolver);

    public static bool CanLoad(string name) => FindBuilder(name) != null;

    private static Action<Scene>? FindBuilder(string name)
    {
        if (Builders.TryGetValue(name, out var b)) return b;
        for (int i = Resolvers.Count - 1; i >= 0; i--)
        {
            var r = Resolvers[i](name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Makes a new empty scene and loads it additively.</summary>
    public static Scene CreateScene(string name)
    {
        var s = new Scene(name);
        Loaded.Add(s);
        return s;
    }

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeptScene) throw new ArgumentException("SceneManager.SetActiveScene: the scene is not loaded.", nameof(scene));
        _active = scene;
    }

    /// <summary>Loads a scene now. Returns null (with an error in the log) when no source knows the name.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var build = FindBuilder(name);
        if (build == null)
        {
            Log.Error($"SceneManager.LoadScene: scene '{name}' is not known (not registered and in no open scene bundle).");
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray()) UnloadNow(s);
        }
        var scene = new Scene(name);
        Loaded.Add(scene);
        var previous = _active;
        _active = scene;
        try { build(scene); }
        catch (Exception e)
        {
            Log.Error($"SceneManager.LoadScene: building scene '{name}' failed: {e.Message}");
            Log.Exception(e);
        }
        if (mode == LoadSceneMode.Additive && previous.IsLoaded) _active = previous;
        Time.SceneLoadTime = Time.GameTime;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Loads a scene at the end of the current frame; the operation completes then.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new ManualAsyncOperation();
        Engine.AtEndOfFrame(() =>
        {
            LoadScene(name, mode);
            op.Complete();
        });
        return op;
    }

    /// <summary>Destroys a scene's objects and removes it; the active scene moves to another loaded one.</summary>
    public static bool UnloadScene(Scene scene)
    {
        if (!Loaded.Contains(scene)) return false;
        UnloadNow(scene);
        if (Loaded.Count == 0) Loaded.Add(_active = new Scene("Untitled"));
        else if (_active == scene) _active = Loaded[0];
        return true;
    }

    public static Scene? GetSceneByName(string name) => Loaded.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    private static void UnloadNow(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    internal static void MoveToKept(GameObject root)
    {
        if (root.Scene == _kept) return;
        root.Scene.RemoveRoot(root);
        SetSceneRecursive(root, _kept);
        _kept.AddRoot(root);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildList) SetSceneRecursive(c.GameObject, scene);
    }

    /// <summary>Loaded scenes, then the kept scene.</summary>
    internal static IEnumerable<Scene> LoadedScenesWithKept()
    {
        for (int i = 0; i < Loaded.Count; i++) yield return Loaded[i];
        yield return _kept;
    }

    internal static void Reset()
    {
        foreach (var s in Loaded.ToArray()) UnloadNow(s);
        foreach (var root in _kept.RootList.ToArray()) root.DestroyNow();
        Loaded.Clear();
        Builders.Clear();
        Resolvers.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
        _kept = new Scene("KeptAcrossScenes", kept: true);
        _active = CreateInitial();
    }
}
