using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kovel.Physics;

/// <summary>
/// Puts an object under the physics step: dynamic bodies move by forces, gravity and contacts and write their
/// pose back to the transform after each step; kinematic bodies follow their transform and push dynamic ones.
/// The colliders of the object and its children (down to the next rigid body) form its shape.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private bool _isKinematic, _useGravity = true;
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    internal JBody? Handle;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = new(1);
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal int SyncedVersion;

    // The library turns a force into velocity only a step later; the engine's forces act on the very next step.
    internal Vector3 PendingForce;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Handle != null) World!.ApplyMotion(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Handle != null) Handle.AffectedByGravity = value;
        }
    }

    /// <summary>Mass in kilograms; the inertia follows the shapes at that mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass is positive and finite.");
            _mass = value;
            if (Handle != null) World!.ApplyMass(this);
        }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0, value);
            if (Handle != null) World!.ApplyDamping(this);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            if (Handle != null) World!.ApplyDamping(this);
        }
    }

    public Vector3 Position
    {
        get => Handle?.Position.V() ?? Transform.Position;
        set
        {
            Transform.Position = value;
            if (Handle != null) World!.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Handle?.Orientation.Q() ?? Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Handle != null) World!.Teleport(this);
        }
    }

    public Vector3 Velocity
    {
        get => Handle?.Velocity.V() ?? Vector3.Zero;
        set
        {
            if (Handle == null) return;
            Handle.Velocity = value.J();
            if (value != Vector3.Zero) Handle.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Handle?.AngularVelocity.V() ?? Vector3.Zero;
        set
        {
            if (Handle == null) return;
            Handle.AngularVelocity = value.J();
            if (value != Vector3.Zero) Handle.SetActivationState(true);
        }
    }

    /// <summary>Not simulated until woken (by a touch, a force or <see cref="WakeUp"/>).</summary>
    public bool IsSleeping => Handle != null && !Handle.IsActive;

    /// <summary>Stops the body (its velocities become zero) and takes it out of the simulation from the next step.</summary>
    public void Sleep()
    {
        if (Handle == null) return;
        Handle.Velocity = Jitter2.LinearMath.JVector.Zero;
        Handle.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        PendingForce = Vector3.Zero;
        Handle.SetActivationState(false);
    }

    public void WakeUp() => Handle?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Handle == null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                Handle.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                Handle.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                Handle.Velocity += (force / _mass).J();
                Handle.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                Handle.Velocity += force.J();
                Handle.SetActivationState(true);
                break;
        }
    }

    /// <summary>
    /// A push away from <paramref name="position"/> that falls off linearly to nothing at <paramref name="radius"/>
    /// (a radius of 0 reaches everywhere at full strength). The direction is taken from a point
    /// <paramref name="upwardsModifier"/> below the centre, which lifts bodies as they are thrown.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Handle == null || _isKinematic) return;
        var centre = Handle.Position.V();
        float distance = Vector3.Distance(centre, position);
        if (radius > 0 && distance > radius) return;
        float falloff = radius > 0 ? 1f - distance / radius : 1f;
        var from = position - Maths.Up * upwardsModifier;
        var dir = centre - from;
        dir = dir.LengthSquared() < 1e-10f ? Maths.Up : Vector3.Normalize(dir);
        AddForce(dir * (strength * falloff), mode);
    }

    protected override void OnEnable() => PhysicsWorld.Current.AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);
}
