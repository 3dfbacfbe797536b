/*
 * Turns a collider entering this object's trigger straight into Destructable.ApplyDamage, without
 * the layer mask or 16-collider limit of Destruction's queries.
 */
using Kovel;
using Kovel.Physics;

/// <summary>Breaks any breakable object whose collider enters this object's trigger.</summary>
public class Destructor : Behaviour, ITriggerEnterHandler
{
    public float explosionForce = 100f;
    public float explosionRadius = 1f;

    protected override void OnStart()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!EngineObject.IsAlive(other)) return;
        var breakable = other.GameObject.GetComponent<Destructable>();
        // Looks only on the collider's own object, so touching a released child piece does not
        // reach its parent's Destructable.
        breakable?.ApplyDamage(explosionForce, Transform.Position, explosionRadius);
    }
}
