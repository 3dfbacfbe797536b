using System.Numerics;
using Kovel;
using Kovel.Physics;

/// <summary>
/// A character's physics bodies, off (kinematic, colliders disabled) until it is thrown: then every body takes
/// the same impulse, lifted by <see cref="up"/>.
/// </summary>
public class Ragdoll : Behaviour
{
    public List<Collider> colliders = new();
    public List<Rigidbody> rigidbodies = new();
    /// <summary>The object's legacy animation player, when it has one.</summary>
    public Component? animation;
    public float force = 10f;
    public float up = 0.5f;

    protected override void OnStart()
    {
        colliders = GameObject.GetComponentsInChildren<Collider>(true);
        rigidbodies = GameObject.GetComponentsInChildren<Rigidbody>(true);
        foreach (var c in GameObject.Components)
            if (c.GetType().Name == "Animation") animation = c;
        EnablePhysics(false);
    }

    public void Stop() => EnablePhysics(false);

    private void ApplyForce(Vector3 dir)
    {
        EnablePhysics(true);
        var impulse = new Vector3(dir.X, dir.Y + up, dir.Z) * force;
        foreach (var body in rigidbodies) body.AddForce(impulse, ForceMode.Impulse);
    }

    private void EnablePhysics(bool enable)
    {
        foreach (var c in colliders) c.Enabled = enable;
        foreach (var body in rigidbodies) body.IsKinematic = !enable;
    }
}
