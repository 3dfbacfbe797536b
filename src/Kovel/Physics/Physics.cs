using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kovel.Physics;

/// <summary>
/// Gravity, the layer collision matrix, trigger events and the world queries. Queries see the world as the
/// last fixed step left it (plus colliders added since); the buffered ones fill the caller's array and return
/// how many they wrote, never more than its length. Main thread only.
/// </summary>
public static class Physics
{
    internal static readonly FixedStepEvent<ITriggerEnterHandler, Collider> TriggerEnter = new(static (h, c) => h.OnTriggerEnter(c));
    internal static readonly FixedStepEvent<ITriggerStayHandler, Collider> TriggerStay = new(static (h, c) => h.OnTriggerStay(c));
    internal static readonly FixedStepEvent<ITriggerExitHandler, Collider> TriggerExit = new(static (h, c) => h.OnTriggerExit(c));

    private static readonly List<IDynamicTreeProxy> Proxies = new();
    private static readonly List<RaycastHit> Hits = new();
    private static readonly DynamicTree.RayCastFilterPre PreFilter = Accept;
    private static readonly DynamicTree.RayCastFilterPost CollectRay = CollectRayHit;
    private static readonly DynamicTree.SweepCastFilterPre SweepPreFilter = Accept;
    private static readonly DynamicTree.SweepCastFilterPost CollectSweep = CollectSweepHit;
    // The query shapes are kept and resized: overlap queries run every frame and allocate nothing.
    private static readonly SphereShape QuerySphere = new(1f);
    private static readonly BoxShape QueryBox = new(1f);
    private static int _mask;
    private static bool _hitTriggers;
    private static Vector3 _origin, _direction;

    static Physics() => Engine.AddReset(() => QueriesHitTriggers = true);

    private static PhysicsWorld World => PhysicsWorld.Current;

    public static Vector3 Gravity
    {
        get => World.World.Gravity.V();
        set => World.World.Gravity = value.J();
    }

    /// <summary>Whether queries report triggers when they do not say.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Lets the physics library use worker threads inside its step (results are the same; speed differs).</summary>
    public static bool UseWorkerThreads
    {
        get => World.UseWorkerThreads;
        set => World.UseWorkerThreads = value;
    }

    // ---- layer matrix ----

    /// <summary>Colliders on these two layers pass through each other and raise no trigger events.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "A layer is 0 to 31.");
        return World.Ignores(layer1, layer2);
    }

    // ---- rays ----

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>; an empty record when none.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Prepare(origin, direction, layerMask, triggers)) return false;
        var world = World;
        if (!world.World.DynamicTree.RayCast(origin.J(), _direction.J(), Limit(maxDistance), PreFilter, null, out var proxy, out var normal, out float lambda))
            return false;
        var c = proxy == null ? null : world.OwnerOf(proxy);
        if (c == null) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + _direction * lambda, Normal = SafeNormal(normal.V()) };
        return true;
    }

    /// <summary>Every collider along the ray (one hit each, the nearest), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, direction, maxDistance, layerMask, triggers, sphereRadius: 0);
        var result = Hits.ToArray();
        Hits.Clear();
        return result;
    }

    /// <summary>As <see cref="RaycastAll"/>, into a buffer: the nearest <c>results.Length</c> hits.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CastAll(origin, direction, maxDistance, layerMask, triggers, sphereRadius: 0);
        return CopyHits(results);
    }

    /// <summary>Every collider a sphere of <paramref name="radius"/> sweeps through, nearest first, into a buffer.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "A sphere cast needs a positive radius.");
        CastAll(origin, direction, maxDistance, layerMask, triggers, radius);
        return CopyHits(results);
    }

    private static void CastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, float sphereRadius)
    {
        Hits.Clear();
        if (!Prepare(origin, direction, layerMask, triggers)) return;
        var tree = World.World.DynamicTree;
        // The collecting filters reject every hit, so the cast visits them all.
        if (sphereRadius > 0)
            tree.SweepCastSphere(sphereRadius, origin.J(), _direction.J(), Limit(maxDistance), SweepPreFilter, CollectSweep, out _, out _, out _, out _, out _);
        else
            tree.RayCast(origin.J(), _direction.J(), Limit(maxDistance), PreFilter, CollectRay, out _, out _, out _);
        Hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    private static int CopyHits(RaycastHit[] results)
    {
        int n = Math.Min(Hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = Hits[i];
        Hits.Clear();
        return n;
    }

    private static bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        AddHit(r.Entity, r.Lambda, _origin + _direction * r.Lambda, r.Normal.V());
        return false;
    }

    private static bool CollectSweepHit(DynamicTree.SweepCastResult r)
    {
        // The sweep reports the contact on the swept sphere (A) and on the collider (B).
        AddHit(r.Entity, r.Lambda, r.PointB.V(), r.Normal.V());
        return false;
    }

    private static void AddHit(IDynamicTreeProxy? proxy, float distance, Vector3 point, Vector3 normal)
    {
        var c = proxy == null ? null : PhysicsWorld.Current.OwnerOf(proxy);
        if (c == null) return;
        // A mesh collider has many shapes: keep its nearest hit.
        for (int i = 0; i < Hits.Count; i++)
        {
            if (Hits[i].Collider != c) continue;
            if (distance < Hits[i].Distance) Hits[i] = new RaycastHit { Collider = c, Distance = distance, Point = point, Normal = SafeNormal(normal) };
            return;
        }
        Hits.Add(new RaycastHit { Collider = c, Distance = distance, Point = point, Normal = SafeNormal(normal) });
    }

    private static Vector3 SafeNormal(Vector3 n)
    {
        if (n.LengthSquared() < 1e-12f) return -_direction;
        n = Vector3.Normalize(n);
        // The surface faces the query, whatever sign the library reports.
        return Vector3.Dot(n, _direction) > 0 ? -n : n;
    }

    private static bool Prepare(Vector3 origin, Vector3 direction, int layerMask, QueryTriggerInteraction triggers)
    {
        if (direction.LengthSquared() < 1e-12f || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        _origin = origin;
        _direction = Vector3.Normalize(direction);
        _mask = layerMask;
        _hitTriggers = triggers == QueryTriggerInteraction.Collide || triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;
        return true;
    }

    private static float Limit(float maxDistance) => float.IsNaN(maxDistance) || maxDistance < 0 ? 0 : MathF.Min(maxDistance, 1e30f);

    private static bool Accept(IDynamicTreeProxy proxy)
    {
        var c = PhysicsWorld.Current.OwnerOf(proxy);
        return c != null && Accepts(c);
    }

    private static bool Accepts(Collider c) => (_mask & (1 << c.GameObject.Layer)) != 0 && (_hitTriggers || !c.IsTrigger);

    // ---- overlaps ----

    /// <summary>The colliders touching the sphere, each once, into <paramref name="results"/>; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0)) return 0;
        var box = new JBoundingBox((position - new Vector3(radius)).J(), (position + new Vector3(radius)).J());
        QuerySphere.Radius = MathF.Max(radius, 1e-5f);
        return Overlap(QuerySphere, JQuaternion.Identity, position, box, results, layerMask, triggers);
    }

    /// <summary>The colliders touching the box (half sizes, turned by <paramref name="orientation"/>), into a buffer.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var size = Vector3.Max(Vector3.Abs(halfExtents) * 2, new Vector3(1e-5f));
        QueryBox.Size = size.J();
        var q = Quaternion.Normalize(orientation);
        var world = new Bounds(Vector3.Zero, size).Transformed(Matrix4x4.CreateFromQuaternion(q));
        world.Center = center;
        return Overlap(QueryBox, q.J(), center, world.ToBox(), results, layerMask, triggers);
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    private static int Overlap(RigidBodyShape query, JQuaternion orientation, Vector3 position, JBoundingBox box, Collider[] results,
        int layerMask, QueryTriggerInteraction triggers)
    {
        Prepare(position, Maths.Up, layerMask, triggers);
        var world = World;
        Proxies.Clear();
        world.World.DynamicTree.Query(Proxies, box);
        int n = 0;
        var p = position.J();
        foreach (var proxy in Proxies)
        {
            if (n >= results.Length) break;
            if (proxy is not RigidBodyShape shape) continue;
            var c = world.OwnerOf(proxy);
            if (c == null || !Accepts(c) || Array.IndexOf(results, c, 0, n) >= 0) continue;
            var b = shape.RigidBody;
            if (!NarrowPhase.Overlap(query, shape, orientation, b.Orientation, p, b.Position)) continue;
            results[n++] = c;
        }
        Proxies.Clear();
        return n;
    }

    // ---- planes and bounds ----

    /// <summary>True when the box is not entirely on the negative side of the plane.</summary>
    public static bool BoundsReachPlane(in Plane plane, in Bounds bounds)
    {
        var n = plane.Normal;
        float r = bounds.Extents.X * MathF.Abs(n.X) + bounds.Extents.Y * MathF.Abs(n.Y) + bounds.Extents.Z * MathF.Abs(n.Z);
        return plane.GetDistanceToPoint(bounds.Center) + r >= 0;
    }

    /// <summary>True when the box is on the positive side of (or cuts) every plane.</summary>
    public static bool BoundsReachPlanes(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        foreach (var p in planes)
            if (!BoundsReachPlane(p, bounds)) return false;
        return true;
    }

    /// <summary>Whether the two colliders overlapped at the end of the last fixed step (triggers only).</summary>
    public static bool AreTouching(Collider a, Collider b) => PhysicsWorld.IfCreated?.Touching(a, b) ?? false;
}
