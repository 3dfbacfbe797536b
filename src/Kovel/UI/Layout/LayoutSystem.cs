namespace Kovel.UI;

/// <summary>
/// Rebuilds layouts once per frame in the layout phase, only for rectangles marked since the last
/// rebuild; with nothing marked it does no work. A mark climbs to the topmost enclosing layout group so
/// nested groups are measured children first and placed parents first.
/// </summary>
public sealed class LayoutSystem : EngineSystem
{
    private static LayoutSystem? _current;
    private readonly List<RectTransform> _pending = new();
    private readonly List<RectTransform> _working = new();
    private readonly List<Component> _components = new();
    private bool _rebuilding;

    /// <summary>After late update, so its changes are laid out the same frame.</summary>
    public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Layout];

    protected override void Run(FramePhase phase) => RebuildNow();

    /// <summary>Number of layout roots rebuilt so far (a diagnostic for "no work when nothing changed").</summary>
    public int RebuildCount { get; private set; }

    public int PendingCount => _pending.Count;

    /// <summary>The system of the running engine, added on first use.</summary>
    public static LayoutSystem Current
    {
        get
        {
            if (_current == null)
            {
                _current = new LayoutSystem();
                Engine.AddSystem(_current);
            }
            return _current;
        }
    }

    /// <summary>Asks for the layout around <paramref name="rect"/> to be rebuilt at the end of this frame.</summary>
    public static void MarkForRebuild(RectTransform rect)
    {
        var system = Current;
        if (system._rebuilding || rect.Destroyed || rect.Owner == null) return;
        var root = rect;
        while (root.Parent is RectTransform parent && HasEnabled<ILayoutGroup>(parent)) root = parent;
        if (!HasEnabled<ILayoutController>(root) && !(root.Parent is RectTransform p && HasEnabled<ILayoutGroup>(p))) return;
        if (!system._pending.Contains(root)) system._pending.Add(root);
    }

    /// <summary>Rebuilds everything marked now, instead of at the end of the frame.</summary>
    public void RebuildNow()
    {
        if (_pending.Count == 0 || _rebuilding) return;
        _rebuilding = true;
        try
        {
            _working.Clear();
            _working.AddRange(_pending);
            _pending.Clear();
            for (int i = 0; i < _working.Count; i++)
            {
                var root = _working[i];
                if (root.Destroyed || !root.GameObject.ActiveInHierarchy) continue;
                Rebuild(root);
                RebuildCount++;
            }
            _working.Clear();
        }
        finally
        {
            _rebuilding = false;
        }
    }

    /// <summary>Lays out one rectangle's subtree at once (tests, and code that reads sizes right after a change).</summary>
    public static void ForceRebuild(RectTransform root)
    {
        var system = Current;
        if (system._rebuilding) return;
        system._rebuilding = true;
        try { system.Rebuild(root); }
        finally { system._rebuilding = false; }
        system._pending.Remove(root);
    }


    protected override void Shutdown()
    {
        _pending.Clear();
        if (_current == this) _current = null;
    }

    private void Rebuild(RectTransform root)
    {
        CalculateInputs(root, horizontal: true);
        Control(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        Control(root, horizontal: false);
    }

    private void CalculateInputs(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        // Children first: a group's sizes come from its children's.
        if (HasEnabled<ILayoutGroup>(rect))
        {
            var children = rect.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) CalculateInputs(child, horizontal);
        }
        int start = _components.Count;
        rect.GameObject.GetComponents<Component>(_components);
        for (int i = start; i < _components.Count; i++)
        {
            if (_components[i] is not ILayoutElement e || !IsEnabled(_components[i])) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
        _components.RemoveRange(start, _components.Count - start);
    }

    private void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        int start = _components.Count;
        rect.GameObject.GetComponents<Component>(_components);
        bool any = false;
        // Self controllers (fitters) size the object before its groups place the children in it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = start; i < _components.Count; i++)
            {
                if (_components[i] is not ILayoutController c || !IsEnabled(_components[i])) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                any = true;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        _components.RemoveRange(start, _components.Count - start);
        if (!any) return;
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Control(child, horizontal);
    }

    private static bool IsEnabled(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var owner = rect.Owner;
        if (owner == null) return false; // still being attached
        var comps = owner.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && !comps[i].Destroyed && IsEnabled(comps[i])) return true;
        return false;
    }
}
