using Kovel;
using Kovel.Physics;
using Kovel.Rendering;

/// <summary>
/// A breakable object: its own colliders become triggers (what damage finds), and the rigid-body pieces below
/// it wait frozen and collider-less until <see cref="ApplyDamage"/> releases them with an explosion push.
/// Pieces that fall below <see cref="sleepHeight"/> stop simulating.
/// </summary>
public class Destructable : Behaviour
{
    public float sleepHeight = -100f;
    public List<Collider> triggers = new();
    public List<Collider> destrbs = new();
    public SkinnedMeshRenderer? skinnedMeshRenderer;

    public bool IsBroken { get; private set; }

    protected override void OnCreate() => Destruction.RegisterInstance(InstanceId);

    protected override void OnDestroy() => Destruction.UnregisterInstance(InstanceId);

    protected override void OnStart()
    {
        triggers.Clear();
        destrbs.Clear();
        foreach (var c in GameObject.GetComponents<Collider>())
        {
            c.IsTrigger = true;
            triggers.Add(c);
        }
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.IsTrigger) continue;
            var body = c.GameObject.GetComponentInParent<Rigidbody>(true);
            if (body == null) continue;
            body.IsKinematic = true;
            c.Enabled = false;
            destrbs.Add(c);
        }
        skinnedMeshRenderer = GameObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
    }

    protected override void OnFixedStep()
    {
        foreach (var c in destrbs)
        {
            if (!c.Enabled) continue;
            var body = c.AttachedRigidbody;
            if (body != null && !body.IsSleeping && body.Position.Y < sleepHeight) body.Sleep();
        }
    }

    /// <summary>Releases every piece with an explosion of <paramref name="force"/> at <paramref name="pos"/> reaching <paramref name="radius"/>.</summary>
    public void ApplyDamage(float force, System.Numerics.Vector3 pos, float radius)
    {
        foreach (var c in destrbs)
        {
            c.Enabled = true;
            var body = c.AttachedRigidbody ?? c.GameObject.GetComponentInParent<Rigidbody>(true);
            if (body == null) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(force, pos, radius);
        }
        foreach (var t in triggers) t.Enabled = false;
        IsBroken = true;
        // The original left the renderer requirement unchecked; a breakable without one still breaks.
        if (skinnedMeshRenderer != null) skinnedMeshRenderer.UpdateWhenOffscreen = true;
    }
}
