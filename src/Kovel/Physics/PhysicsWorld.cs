/*
 * Mirrors rigid bodies, colliders and joints into one Jitter2 world and keeps both sides in
 * agreement. Each fixed step runs in a set order: moved transforms and pending forces go in,
 * joints are made ready, the library steps, dynamic poses come back, then trigger pairs are found
 * and their events raised. Attach and DetachCollider are the two places that tie a collider's
 * shapes to a library body, so changes of owner or shape go through them. The synced pose and
 * version on each component tell a move made by the game from a pose the step wrote itself.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kovel.Physics;

/// <summary>
/// The engine's physics world: keeps the library's bodies in line with the components, steps it once per
/// fixed step, writes dynamic poses back and works out trigger contacts. The library may run its step on worker
/// threads; those threads only call <see cref="ContactFilter"/>, which reads and never writes. Everything else,
/// and every event, happens on the main thread; events go out at the end of the fixed step.
/// </summary>
internal sealed class PhysicsWorld : EngineSystem
{
    private static PhysicsWorld? _current;
    private static readonly FramePhase[] OwnPhases = [FramePhase.FixedStep];

    internal readonly World World = new();
    /// <summary>
    /// Leads from a library shape back to its collider, by reference. Attach fills it and
    /// DetachCollider empties it; the contact filter and the trigger search both depend on it.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    /// <summary>
    /// Shared by the Attach calls, which clear it before and after use, so BuildShapes must not
    /// lead back into Attach.
    /// </summary>
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();
    /// <summary>
    /// Touching trigger pairs of this step and of the one before, by PairKey. Comparing the two
    /// tables is what yields enter, stay and exit.
    /// </summary>
    private Dictionary<ulong, (Collider A, Collider B)> _pairs = new(), _lastPairs = new();
    /// <summary>
    /// One row per layer: bit b of row a means that a and b ignore each other. IgnoreLayers writes
    /// both rows, so the order of the layers does not matter when reading.
    /// </summary>
    private readonly uint[] _ignoreLayers = new uint[32];
    private int _step;

    static PhysicsWorld() => Engine.AddReset(() => _current = null);

    private PhysicsWorld()
    {
        World.Gravity = new JVector(0, -9.81f, 0);
        World.NarrowPhaseFilter = new ContactFilter(this);
    }

    /// <summary>The world of the running engine, made and added to the frame on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            if (_current == null || _current.IsDisposed)
            {
                _current = new PhysicsWorld();
                Engine.AddSystem(_current);
            }
            return _current;
        }
    }

    internal static PhysicsWorld? IfCreated => _current is { IsDisposed: false } w ? w : null;

    public bool IsDisposed { get; private set; }

    public bool UseWorkerThreads { get; set; } = true;

    public int BodyCount => _bodies.Count;

    public override IReadOnlyList<FramePhase> Phases => OwnPhases;

    /// <summary>
    /// The flag is set before the library world goes, so components disabled afterwards still clear
    /// their own references but make no calls into the disposed world.
    /// </summary>
    protected override void Shutdown()
    {
        IsDisposed = true;
        World.Dispose();
    }

    // ---- layer matrix ----

    public void IgnoreLayers(int a, int b, bool ignore)
    {
        // As uint, a negative layer becomes a huge number, so one comparison rejects both ends of
        // the range.
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "A layer is 0 to 31.");
        if (ignore)
        {
            // Layers 2 and 5, for example, set bit 5 (value 32) in row 2 and bit 2 (value 4) in
            // row 5.
            _ignoreLayers[a] |= 1u << b;
            _ignoreLayers[b] |= 1u << a;
        }
        else
        {
            _ignoreLayers[a] &= ~(1u << b);
            _ignoreLayers[b] &= ~(1u << a);
        }
    }

    public bool Ignores(int a, int b) => (_ignoreLayers[a] & (1u << b)) != 0;

    // ---- bodies ----

    public void AddBody(Rigidbody rb)
    {
        if (IsDisposed || rb.Handle != null) return;
        var handle = World.CreateRigidBody();
        handle.Tag = rb;
        // The handle must be set before ApplyMotion and before the search for colliders below,
        // because FindBody passes over a rigid body without one.
        rb.Handle = handle;
        rb.World = this;
        handle.Position = rb.Transform.Position.J();
        handle.Orientation = rb.Transform.Rotation.J();
        // Recording the starting pose as synced keeps the first PushPoses from taking it for a
        // move.
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rb.Transform.Rotation;
        rb.SyncedVersion = rb.Transform.Version;
        _bodies.Add(rb);
        ApplyMotion(rb);
        handle.AffectedByGravity = rb.UseGravity;
        ApplyDamping(rb);
        // Colliders below that belonged to a static body or to a body further up now join this one.
        var below = rb.GameObject.GetComponentsInChildren<Collider>();
        foreach (var c in below)
            if (c.World == this && c.IsActiveAndEnabled && FindBody(c) == rb) Rebuild(c);
        ApplyMass(rb);
    }

    public void RemoveBody(Rigidbody rb)
    {
        if (rb.Handle == null) return;
        // A copy, because DetachCollider removes entries from rb.Colliders while this loop runs.
        var colliders = rb.Colliders.ToArray();
        // Shapes and joints are let go while the handle is still there; DetachCollider needs it to
        // take the shapes off the body.
        foreach (var c in colliders) DetachCollider(c);
        foreach (var j in _joints) j.Release(this, rb);
        if (!IsDisposed) World.Remove(rb.Handle);
        rb.Handle = null;
        rb.World = null;
        _bodies.Remove(rb);
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled && !c.IsDestroyed) AddCollider(c);
    }

    /// <summary>
    /// Needs a handle. Switching to kinematic clears the velocities, so earlier motion does not
    /// carry on. A mass set while kinematic stays in the component and reaches the library here,
    /// when the body turns dynamic again.
    /// </summary>
    public void ApplyMotion(Rigidbody rb)
    {
        var h = rb.Handle!;
        h.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            h.Velocity = JVector.Zero;
            h.AngularVelocity = JVector.Zero;
        }
        ApplyMass(rb);
        h.SetActivationState(true);
    }

    public void ApplyMass(Rigidbody rb)
    {
        var h = rb.Handle!;
        if (h.MotionType != MotionType.Dynamic) return;
        // The library derives mass from volume at density 1; the engine's mass is what the component says.
        if (h.Shapes.Count > 0) h.SetMassInertia(rb.Mass);
        else
        {
            // With no shapes there is nothing to derive inertia from, so a uniform one stands in:
            // a mass of 2 gives 0.2 about each axis.
            float k = 0.1f * rb.Mass;
            h.SetMassInertia(JSymmetricMatrix.CreateScale(k, k, k), rb.Mass, false);
        }
    }

    public void ApplyDamping(Rigidbody rb)
    {
        // Turns drag per second into a share per step: drag 2 at a step of 0.02 s gives 0.04. The
        // clamp holds very strong drag at 1. The share is worked out when this is called, not on
        // each step.
        float dt = Time.FixedDeltaTime;
        rb.Handle!.Damping = (Math.Clamp(rb.Drag * dt, 0, 1), Math.Clamp(rb.AngularDrag * dt, 0, 1));
    }

    /// <summary>
    /// Copies the transform's pose to the body and marks it as synced, so the next PushPoses does
    /// not repeat the work. Velocities are left as they are.
    /// </summary>
    public void Teleport(Rigidbody rb)
    {
        var h = rb.Handle!;
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rb.Transform.Rotation;
        rb.SyncedVersion = rb.Transform.Version;
        h.Position = rb.SyncedPosition.J();
        h.Orientation = rb.SyncedRotation.J();
        if (h.MotionType != MotionType.Static) h.SetActivationState(true);
    }

    // ---- colliders ----

    private static Rigidbody? FindBody(Collider c)
    {
        // Starts at the collider's own object and walks up, so the nearest usable body wins.
        // Disabled bodies are passed over and the search goes on above them.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled && rb.Handle != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// Leaves scale out, since BuildShapes receives it separately. Vectors are rows here, so the
    /// left factor, the rotation, applies first.
    /// </summary>
    private static Matrix4x4 Pose(Transform t) => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    public void AddCollider(Collider c)
    {
        if (IsDisposed || c.World != null) return;
        c.World = this;
        _colliders.Add(c);
        Attach(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        DetachCollider(c);
        _colliders.Remove(c);
        c.World = null;
    }

    /// <summary>
    /// Looks up the owning body afresh and rebuilds the shapes, while the collider keeps its place
    /// in the list.
    /// </summary>
    public void Rebuild(Collider c)
    {
        if (c.World != this || IsDisposed) return;
        DetachCollider(c);
        Attach(c);
    }

    private void Attach(Collider c)
    {
        var rb = FindBody(c);
        var scale = c.Transform.LossyScale;
        _scratchShapes.Clear();
        JBody target;
        if (rb != null)
        {
            // Gives the collider's pose as seen from the body: with no rotation, a body at (0, 2,
            // 0) and a collider at (1, 2, 0) give an offset of (1, 0, 0).
            Matrix4x4.Invert(Pose(rb.Transform), out var inv);
            c.BuildShapes(Pose(c.Transform) * inv, scale, _scratchShapes);
            target = rb.Handle!;
            c.Body = rb;
            rb.Colliders.Add(c);
        }
        else
        {
            // The static body carries the whole pose, so its shapes are built at the origin and a
            // later move only has to change the body.
            c.BuildShapes(Matrix4x4.Identity, scale, _scratchShapes);
            target = World.CreateRigidBody();
            target.MotionType = MotionType.Static;
            target.Position = c.Transform.Position.J();
            target.Orientation = c.Transform.Rotation.J();
            c.SyncedPosition = c.Transform.Position;
            c.SyncedRotation = c.Transform.Rotation;
            c.SyncedVersion = c.Transform.Version;
            c.OwnBody = target;
        }
        foreach (var s in _scratchShapes)
        {
            _owners[s] = c;
            c.Shapes.Add(s);
        }
        // Preserve leaves the mass alone while shapes are added; ApplyMass below then sets it from
        // the component.
        if (_scratchShapes.Count > 0) target.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        _scratchShapes.Clear();
        if (rb != null) ApplyMass(rb);
    }

    private void DetachCollider(Collider c)
    {
        // The shape list is needed here and again for RemoveShapes, so it is cleared only at the
        // end.
        foreach (var s in c.Shapes) _owners.Remove(s);
        if (!IsDisposed)
        {
            // An own static body is removed together with its shapes; a shared body loses only
            // this collider's shapes and has its inertia worked out again.
            if (c.OwnBody != null) World.Remove(c.OwnBody);
            else if (c.Body?.Handle is { } h && c.Shapes.Count > 0)
            {
                h.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                ApplyMass(c.Body);
            }
        }
        c.Body?.Colliders.Remove(c);
        c.Shapes.Clear();
        c.OwnBody = null;
        c.Body = null;
    }

    internal Collider? OwnerOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _owners.TryGetValue(s, out var c) ? c : null;

    // ---- joints ----

    public void AddJoint(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    public void RemoveJoint(Joint j)
    {
        // Null stands where RemoveBody passes a body. After that call the joint stays listed and
        // EnsureCreated sees it again next step; here it leaves the list.
        j.Release(this, null);
        _joints.Remove(j);
    }

    // ---- the step ----

    protected override void Run(FramePhase phase)
    {
        if (IsDisposed) return;
        // Counted before PushPoses, which stamps moved static colliders with this number for
        // FindTriggerPairs to compare.
        _step++;
        float dt = Time.DeltaTime;
        PushPoses(dt);
        foreach (var j in _joints) j.EnsureCreated(this);
        World.Step(dt, UseWorkerThreads);
        PullPoses();
        FindTriggerPairs();
        // Comes last, when the loops over bodies and colliders are done, so a handler that adds or
        // removes some does not change a list being walked.
        RaiseTriggerEvents();
    }

    private void PushPoses(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (Moved(rb.Transform, rb.SyncedVersion, rb.SyncedPosition, rb.SyncedRotation)) Teleport(rb);
            if (rb.PendingForce != Vector3.Zero)
            {
                // Velocity gains force times dt over mass: a force of 10 on a mass of 2 over 0.02
                // s adds 0.1. The force is then cleared, so it acts for one step only.
                if (rb.Handle!.MotionType == MotionType.Dynamic) rb.Handle.Velocity += (rb.PendingForce * (dt / rb.Mass)).J();
                rb.PendingForce = Vector3.Zero;
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // Colliders that belong to a rigid body move with it; only those with a static body of
            // their own are followed here.
            if (c.OwnBody == null) continue;
            var t = c.Transform;
            if (!Moved(t, c.SyncedVersion, c.SyncedPosition, c.SyncedRotation)) continue;
            var p = t.Position;
            var r = t.Rotation;
            c.SyncedPosition = p;
            c.SyncedRotation = r;
            c.SyncedVersion = t.Version;
            c.MovedAtStep = _step;
            c.OwnBody.Position = p.J();
            c.OwnBody.Orientation = r.J();
        }
    }

    private void PullPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var h = rb.Handle!;
            // Kinematic bodies take their pose from the transform, and sleeping ones have not
            // moved, so neither writes back.
            if (h.MotionType != MotionType.Dynamic || !h.IsActive) continue;
            var t = rb.Transform;
            if (t.Parent == null)
            {
                // A root takes the pose as it is: one change, and what was written is what it holds.
                t.SetLocalPose(h.Position.V(), h.Orientation.Q(), t.LocalScale);
                rb.SyncedPosition = t.LocalPosition;
                rb.SyncedRotation = t.LocalRotation;
            }
            else
            {
                t.Position = h.Position.V();
                t.Rotation = h.Orientation.Q();
                // Reads back what the transform now reports. Moved compares exactly, so storing
                // the library's values could make rounding look like a move.
                rb.SyncedPosition = t.Position;
                rb.SyncedRotation = t.Rotation;
            }
            rb.SyncedVersion = t.Version;
        }
    }

    /// <summary>Whether a transform moved since it was last synced: a root by its change count, others by pose.</summary>
    private static bool Moved(Transform t, int version, Vector3 position, Quaternion rotation) =>
        t.Parent == null ? t.Version != version : t.Position != position || t.Rotation != rotation;

    private static ulong PairKey(Collider a, Collider b)
    {
        // The smaller id goes in the upper half, so both orders give one key: ids 3 and 7 give 3 *
        // 2^32 + 7 either way.
        uint x = (uint)a.InstanceId, y = (uint)b.InstanceId;
        return x < y ? (ulong)x << 32 | y : (ulong)y << 32 | x;
    }

    private void FindTriggerPairs()
    {
        (_pairs, _lastPairs) = (_lastPairs, _pairs);
        // After the swap this is the table from two steps ago; clearing it lets the two
        // dictionaries take turns.
        _pairs.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.IsTrigger) continue;
            int layer = trigger.GameObject.Layer;
            foreach (var shape in trigger.Shapes)
            {
                _proxies.Clear();
                // Only a coarse search by bounding box; NarrowPhase.Overlap below decides whether
                // the shapes really meet.
                World.DynamicTree.Query(_proxies, shape.WorldBoundingBox);
                foreach (var proxy in _proxies)
                {
                    if (proxy is not RigidBodyShape other || !_owners.TryGetValue(other, out var c)) continue;
                    if (c == trigger || Ignores(layer, c.GameObject.Layer)) continue;
                    // Scenery touching scenery reports nothing: one side needs a rigid body (a kinematic one will do).
                    if (c.Body == null && trigger.Body == null) continue;
                    if (c.Body == trigger.Body) continue;
                    ulong key = PairKey(trigger, c);
                    // One overlap is enough. The pair can come up again through further shapes, or
                    // from the other side when both are triggers.
                    if (_pairs.ContainsKey(key)) continue;
                    var ba = shape.RigidBody;
                    var bb = other.RigidBody;
                    // Two bodies at rest keep touching as they did.
                    bool resting = (!ba.IsActive || ba.MotionType == MotionType.Static) && (!bb.IsActive || bb.MotionType == MotionType.Static)
                        && trigger.MovedAtStep != _step && c.MovedAtStep != _step;
                    // The exact test is skipped only for a resting pair that touched last step. A
                    // resting pair not in the old table is still tested, so a trigger placed over
                    // a sleeping body is noticed.
                    if (!(resting && _lastPairs.ContainsKey(key)) && !NarrowPhase.Overlap(shape, other, ba.Orientation, bb.Orientation, ba.Position, bb.Position)) continue;
                    _pairs[key] = (trigger, c);
                }
            }
        }
        _proxies.Clear();
    }

    private void RaiseTriggerEvents()
    {
        // A pair in both tables stays, one only in the new table enters, and one only in the old
        // table exits. A removed collider drops out of the search, so its exit comes from the old
        // table.
        foreach (var (key, pair) in _pairs)
        {
            if (_lastPairs.ContainsKey(key)) Raise(Physics.TriggerStay, pair.A, pair.B);
            else Raise(Physics.TriggerEnter, pair.A, pair.B);
        }
        foreach (var (key, pair) in _lastPairs)
            if (!_pairs.ContainsKey(key)) Raise(Physics.TriggerExit, pair.A, pair.B);
    }

    private static void Raise<T>(FixedStepEvent<T, Collider> e, Collider a, Collider b) where T : class
    {
        // Each side is told about the other. A destroyed side gets no event itself but is still
        // passed to the survivor, so handlers can receive a destroyed collider.
        if (!a.IsDestroyed) e.Raise(a.GameObject, b);
        if (!b.IsDestroyed) e.Raise(b.GameObject, a);
    }

    /// <summary>Whether the pair overlaps now (after the last step), for tests and diagnostics.</summary>
    internal bool Touching(Collider a, Collider b) => _pairs.ContainsKey(PairKey(a, b));

    /// <summary>
    /// Drops contacts that must not push: a trigger on either side or layers the matrix keeps apart. It runs on
    /// the library's worker threads during the step, so it only reads: the map of shapes and the matrix
    /// are not changed while a step runs.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // True keeps the contact, so a shape with no known collider still collides.
            if (!owner._owners.TryGetValue(shapeA, out var a) || !owner._owners.TryGetValue(shapeB, out var b)) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return !owner.Ignores(a.GameObject.Layer, b.GameObject.Layer);
        }
    }
}
