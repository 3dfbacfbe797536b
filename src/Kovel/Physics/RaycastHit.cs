using System.Numerics;

namespace Kovel.Physics;

/// <summary>What a ray or sweep hit; the default record (no collider) means nothing was hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly GameObject? GameObject => Collider?.GameObject;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly bool IsEmpty => Collider is null;
}
