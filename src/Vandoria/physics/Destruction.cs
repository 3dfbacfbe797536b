using System.Numerics;
using Kovel;
using Kovel.Physics;

/// <summary>
/// Finds what lies inside a damage volume (sphere, turned box or sector) on the destruction layer and damages
/// it: breakable objects break, other rigid bodies are pushed away from the volume's centre. Nothing at all
/// happens while no breakable object is alive. At most 16 colliders are taken per query.
/// </summary>
public static class Destruction
{
    public static int destructableMask = 1 << PhysicsLayers.Destruction;
    public static readonly Collider[] destrubaleObjs = new Collider[16];
    public static readonly HashSet<int> destructableInstances = new();
    public static Vector3 halfExtends;
    public static readonly Kovel.Plane[] arcPlanes = new Kovel.Plane[2];

    /// <summary>The explosion radius breakables are broken with, whatever the volume.</summary>
    private const float BreakRadius = 10f;

    static Destruction() => Engine.AddReset(() =>
    {
        destructableInstances.Clear();
        Array.Clear(destrubaleObjs);
        halfExtends = Vector3.Zero;
        destructableMask = 1 << PhysicsLayers.Destruction;
    });

    public static void RegisterInstance(int instanceID) => destructableInstances.Add(instanceID);

    public static void UnregisterInstance(int instanceID) => destructableInstances.Remove(instanceID);

    /// <summary>Sphere damage.</summary>
    public static void ApplyDamage(Vector3 position, float radius, float force)
    {
        if (destructableInstances.Count == 0) return;
        int n = Kovel.Physics.Physics.OverlapSphereNonAlloc(position, radius, destrubaleObjs, destructableMask);
        Handle(n, position, force);
    }

    /// <summary>Box damage: the box is x by z wide and reaches y above and below the centre.</summary>
    public static void ApplyDamage(Vector3 position, Quaternion rotation, float x, float y, float z, float force)
    {
        if (destructableInstances.Count == 0) return;
        halfExtends = new Vector3(x / 2, y, z / 2);
        int n = Kovel.Physics.Physics.OverlapBoxNonAlloc(position, halfExtends, destrubaleObjs, rotation, destructableMask);
        Handle(n, position, force);
    }

    /// <summary>Sector damage: within <paramref name="radius"/> and <paramref name="angle"/> degrees centred on the rotation's forward.</summary>
    public static void ApplyDamage(Vector3 position, Quaternion rotation, float radius, float angle, float force)
    {
        if (destructableInstances.Count == 0) return;
        int n = Kovel.Physics.Physics.OverlapSphereNonAlloc(position, radius, destrubaleObjs, destructableMask);
        var right = Vector3.Transform(Vector3.UnitX, rotation * Maths.AngleAxis(-angle / 2, Maths.Up));
        var left = Vector3.Transform(-Vector3.UnitX, rotation * Maths.AngleAxis(angle / 2, Maths.Up));
        arcPlanes[0] = new Kovel.Plane(right, position);
        arcPlanes[1] = new Kovel.Plane(left, position);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = destrubaleObjs[i];
            if (Kovel.Physics.Physics.BoundsReachPlanes(arcPlanes, c.Bounds)) destrubaleObjs[kept++] = c;
        }
        Handle(kept, position, force);
    }

    private static void Handle(int count, Vector3 position, float force)
    {
        for (int i = 0; i < count; i++)
        {
            var c = destrubaleObjs[i];
            destrubaleObjs[i] = null!;
            if (!EngineObject.IsAlive(c)) continue;
            var breakable = c.GameObject.GetComponent<Destructable>();
            if (breakable != null)
            {
                breakable.ApplyDamage(force, position, BreakRadius);
                continue;
            }
            var body = c.AttachedRigidbody;
            if (body == null) continue;
            var d = body.Position - position;
            var dir = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
            body.AddForce(dir * force, ForceMode.Force);
        }
    }
}
