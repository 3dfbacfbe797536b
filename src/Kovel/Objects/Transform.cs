/*
 * Holds a scene object's local pose and its links to parent and children, and derives the world
 * pose from them on demand. Pose setters write local fields and then mark the whole subtree dirty,
 * which also raises each version counter; the world matrix is rebuilt through the parent chain at
 * the next read. Parent and child links mirror each other, so reparenting, replacement and
 * teardown must update both sides. A transform without a parent is instead listed through its
 * object in the scene's root list.
 */
using System.Numerics;

namespace Kovel;

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy. Forward is +Z, up is +Y,
/// right is +X; matrices use row vectors (System.Numerics): world = local * parent.world.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While this is true the cached matrix must not be used; only the LocalToWorldMatrix getter
    /// rebuilds it and clears the flag.
    /// </summary>
    private bool _worldDirty = true;

    /// <summary>Raised after the parent changed (old parent, new parent).</summary>
    public event Action<Transform?, Transform?>? ParentChanged;

    /// <summary>Counts changes of this transform's world pose (its own or an ancestor's); readers compare it to detect movement.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex
    {
        // A root has no sibling list of its own, so its index comes from the scene's root list.
        get => _parent == null ? GameObject.Scene.RootList.IndexOf(GameObject) : _parent._children.IndexOf(this);
        set
        {
            // Roots can't be reordered here; the call does nothing.
            if (_parent == null) return;
            var list = _parent._children;
            list.Remove(this);
            // The clamp runs after the removal, so the count is already one lower. With three
            // children, int.MaxValue clamps to 2, which appends at the end.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            _parent.Touch();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Counts a transform as a child of itself, which lets SetParent reject both itself and its
    /// descendants with one test.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>A direct child by name, or a descendant by a relative path "A/B/C".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/A//B" finds the same as "A/B", and an empty path
            // returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (c.GameObject.Name == part && !c.Destroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Transform.SetParent: '{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        // The world pose has to be read while the old parent is still linked; after the switch
        // these getters would answer relative to the new one.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }
        var old = _parent;
        var go = GameObject;
        if (old != null)
        {
            old._children.Remove(this);
            old.OnChildrenChanged();
        }
        else go.Scene.RemoveRoot(go);
        // From here the world setters below convert against the new parent, so this must come
        // before the pose is restored.
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.OnChildrenChanged();
            MoveToScene(go, parent.GameObject.Scene);
        }
        else go.Scene.AddRoot(go);
        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Undoes the parent's scale per axis: a world scale of 2 under a parent scale of 4
            // gives a local 0.5. The field is written directly, and the MarkDirty that follows
            // covers it.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed even when the local pose is kept, because the same local values now give a
        // different world pose.
        MarkDirty();
        go.UpdateHierarchyActive(parent == null || parent.GameObject.ActiveInHierarchy);
        // Set before the hook runs, so that subclasses can read it there; outside subscribers are
        // told last.
        ParentChangeKeptWorld = worldPositionStays;
        OnParentChanged();
        ParentChanged?.Invoke(old, parent);
    }

    /// <summary>During <see cref="OnParentChanged"/>: whether the reparenting kept the world pose (else the local one).</summary>
    internal bool ParentChangeKeptWorld { get; private set; } = true;

    /// <summary>Subclasses react to hierarchy changes (layouts, canvases).</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// A parent axis scaled to zero can't be divided out, so the world value is kept as the local
    /// one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static void MoveToScene(GameObject go, Scene scene)
    {
        // The early exit relies on a whole hierarchy sharing one scene: if this object is already
        // there, so are its descendants.
        if (go.Scene == scene) return;
        go.Scene = scene;
        foreach (var c in go.Transform._children) MoveToScene(c.GameObject, scene);
    }

    /// <summary>
    /// Called from the object's teardown after its children are destroyed. The pose isn't marked
    /// dirty and the object isn't added to the scene's roots, since it is going away; the parent is
    /// told that its children changed.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.Touch();
            _parent = null;
        }
    }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising keeps the stored rotation at unit length, so composing it down the hierarchy
        // adds no scale.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Maths.ToEuler(_localRotation);
        set => LocalRotation = Maths.FromEuler(value);
    }

    /// <summary>Sets the local pose in one go (fewer dirty walks than three setters).</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        _localScale = scale;
        // Fields are written directly above so that the subtree is walked once and OnPoseChanged
        // fires once.
        MarkDirty();
    }

    public void ResetLocalPose() => SetLocalPose(Vector3.Zero, Quaternion.Identity, Vector3.One);

    // ---- world pose ----

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // The parent's getter refreshes its own matrix first, so a read repairs just the
                // stale part of the chain. A local position of (1, 0, 0) under a parent at (10, 0,
                // 0) with scale 2 lands at x = 10 + 2 * 1 = 12.
                _localToWorld = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that can't be inverted, such as one with a zero scale axis, yields identity instead
    /// of failing.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Composed from quaternions rather than taken out of the matrix, so scale has no
        // influence. The right operand applies first: local, then parent.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        // Multiplying by the parent's inverse on the left cancels its rotation when the getter
        // composes the two again.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Maths.ToEuler(Rotation);
        set => Rotation = Maths.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Maths.LookRotation(value, Maths.Up);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Maths.Up, Rotation);
        set => Rotation = Maths.FromToRotation(Maths.Up, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Maths.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>
    /// The delta is rotated but not scaled, and is added in world space. Moving by 1 under a parent
    /// of scale 2 shifts the object one world unit, which is 0.5 locally.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = Maths.FromEuler(eulerDegrees);
        // With q on the right the turn is about the object's own axes; on the left, below, it is
        // about the world axes.
        if (relativeToSelf) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Maths.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the current rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Maths.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Walks the full subtree even where it is already dirty, because each version must count each
    /// change. Descendants are marked before this transform's own hook runs, so OnPoseChanged
    /// already sees them as stale.
    /// </summary>
    private void MarkDirty()
    {
        Version++;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
        OnPoseChanged();
    }

    /// <summary>Counts a change that is not a pose change (children reordered).</summary>
    internal void Touch()
    {
        // The cached matrix is left valid, as child order doesn't affect the pose.
        Version++;
        OnChildrenChanged();
    }

    /// <summary>Subclasses react to children added, removed or reordered (layout groups arrange them).</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Subclasses react to pose changes (rectangle transforms mark layouts dirty).</summary>
    protected virtual void OnPoseChanged()
    {
    }

    /// <summary>Takes over another transform's pose and hierarchy place (when a specialised transform replaces it).</summary>
    internal virtual void CopyFrom(Transform other)
    {
        // Fields are copied directly, without setters, so no pose or parent hooks fire during the
        // swap.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(other);
            // Taking over the same slot preserves the sibling index. A root needs no such step,
            // since the scene lists objects rather than transforms.
            _parent._children[i] = this;
        }
        _children.AddRange(other._children);
        // Children must point at the new parent before the old transform lets go of them. Their
        // cached matrices can stay, because the pose above them is unchanged.
        foreach (var c in _children) c._parent = this;
        other._children.Clear();
        other._parent = null;
        _worldDirty = true;
    }
}
