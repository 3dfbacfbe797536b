namespace Kovel;

/// <summary>
/// A scene object: a name, an active flag, a layer, a tag, a transform and components. Created in the
/// active scene; children follow their parent's scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = "Untagged";
    private Transform _transform;
    private bool _isAsset;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Scene = SceneManager.ActiveScene;
        _transform = new Transform();
        AttachTransform(_transform);
        Scene.AddRoot(this);
        _activeInHierarchy = true;
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public Transform Transform => _transform;

    /// <summary>The scene the object's hierarchy belongs to.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own flag, whatever its parents' state.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Marked static for batching: it never moves after load.</summary>
    public bool IsStatic { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True for a loaded prefab: it lives in no scene and its components never run callbacks; copies of it do.</summary>
    public bool IsPrefabAsset => _isAsset;

    /// <summary>Turns a freshly built root into a prefab asset: out of its scene and never active in the hierarchy.</summary>
    internal void MakePrefabAsset()
    {
        _isAsset = true;
        UpdateHierarchyActive(false);
        Scene.RemoveRoot(this);
    }

    public void SetActive(bool value)
    {
        if (Destroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = _transform.Parent;
        UpdateHierarchyActive(parent == null || parent.GameObject.ActiveInHierarchy);
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and fires enable/disable callbacks.</summary>
    internal void UpdateHierarchyActive(bool parentActive)
    {
        bool now = parentActive && _activeSelf && !_isAsset;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Children first on deactivation, self first on activation, as the callbacks expect.
        if (now) NotifyComponents();
        var children = _transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (i < children.Count) children[i].GameObject.UpdateHierarchyActive(now);
        if (!now) NotifyComponents();
    }

    private void NotifyComponents()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Destroyed) c.OnHierarchyActiveChanged();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"GameObject.AddComponent: {type.FullName} is not a concrete component type.", nameof(type));
        var instance = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"GameObject.AddComponent: cannot create {type.FullName}."));
        return AddComponentInstance(instance);
    }

    /// <summary>Attaches a freshly constructed component; its creation and enable callbacks run inside.</summary>
    internal Component AddComponentInstance(Component component)
    {
        if (Destroyed) throw new InvalidOperationException($"GameObject.AddComponent: '{Name}' has been destroyed.");
        if (component is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        if (Attribute.IsDefined(component.GetType(), typeof(SingleInstanceAttribute), true))
        {
            var existing = GetComponent(component.GetType());
            if (existing != null) return existing;
        }
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        return component;
    }

    private void AttachTransform(Transform t)
    {
        t.Attach(this);
        _components.Insert(0, t);
    }

    /// <summary>Swaps in a specialised transform (a rectangle transform), keeping pose and hierarchy.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = _transform;
        if (old.GetType() == replacement.GetType()) return;
        replacement.CopyFrom(old);
        replacement.Attach(this);
        _components[0] = replacement;
        _transform = replacement;
        old.Destroyed = true;
    }

    internal void RemoveComponentInternal(Component component)
    {
        if (component is Transform) return;
        _components.Remove(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].Destroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Destroyed) return _components[i];
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].Destroyed) results.Add(match);
    }

    /// <summary>First match on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in _transform.ChildList) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Nearest match on this object or its parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            t.GameObject.GetComponents(list);
        }
        return list;
    }

    // ---- find ----

    /// <summary>An active object with this name in any loaded scene, or a path "Root/Child/Leaf".</summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in SceneManager.LoadedScenesWithKept())
        {
            foreach (var root in scene.RootList)
            {
                if (root.Destroyed) continue;
                GameObject? hit;
                if (slash >= 0)
                {
                    if (root.Name != nameOrPath[..slash]) continue;
                    hit = root._transform.Find(nameOrPath[(slash + 1)..])?.GameObject;
                }
                else hit = FindActiveByName(root, nameOrPath);
                if (hit != null && hit._activeInHierarchy) return hit;
            }
        }
        return null;
    }

    private static GameObject? FindActiveByName(GameObject node, string name)
    {
        if (!node._activeInHierarchy) return null;
        if (node.Name == name) return node;
        foreach (var child in node._transform.ChildList)
        {
            var hit = FindActiveByName(child.GameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of a type in the loaded scenes (inactive ones included when asked).</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.LoadedScenesWithKept())
            foreach (var root in scene.RootList)
                if (!root.Destroyed) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Keeps a root object (and its hierarchy) alive across single scene loads.</summary>
    public static void KeepAcrossScenes(GameObject obj)
    {
        if (!IsAlive(obj)) return;
        var root = obj._transform.Root.GameObject;
        if (root != obj) Log.Warning($"GameObject.KeepAcrossScenes: '{obj.Name}' is not a root; its root '{root.Name}' is kept.");
        SceneManager.MoveToKept(root);
    }

    // ---- destruction ----

    private protected override void OnDestroyObject()
    {
        // Children go first, then this object's components (transform last), then it leaves its parent.
        var children = _transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            children[i].GameObject.DestroyNow();
        }
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            NotifyComponents();
        }
        for (int i = _components.Count - 1; i >= 1; i--)
        {
            if (i >= _components.Count) continue;
            var c = _components[i];
            c.DestroyNow();
        }
        _transform.DetachForDestroy();
        Scene.RemoveRoot(this);
        _transform.Destroyed = true;
    }
}
