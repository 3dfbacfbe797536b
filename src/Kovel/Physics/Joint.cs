using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Kovel.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when none) at
/// <see cref="Anchor"/>, given in this object's local space. The constraint is made at the first fixed step at
/// which both bodies are in the world; limits are soft and may overshoot by a few degrees.
/// </summary>
public abstract class Joint : Behaviour
{
    private protected PhysicsWorld? World;

    public Rigidbody? ConnectedBody { get; set; }

    public Vector3 Anchor { get; set; }

    /// <summary>The joint's axis in this object's local space (the hinge axis, the cone's centre line).</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public bool IsCreated { get; private protected set; }

    protected override void OnEnable()
    {
        World = PhysicsWorld.Current;
        World.AddJoint(this);
    }

    protected override void OnDisable() => World?.RemoveJoint(this);

    internal void EnsureCreated(PhysicsWorld world)
    {
        if (IsCreated) return;
        var own = GetComponent<Rigidbody>();
        if (own?.Handle == null) return;
        if (ConnectedBody != null && ConnectedBody.Handle == null) return;
        var other = ConnectedBody?.Handle ?? world.World.NullBody;
        var anchor = Transform.TransformPoint(Anchor);
        var axis = Maths.Normalize(Transform.TransformDirection(Axis));
        if (axis == Vector3.Zero) axis = Vector3.UnitX;
        Create(world, own.Handle, other, anchor.J(), axis.J());
        IsCreated = true;
    }

    /// <summary>Drops the constraint when <paramref name="body"/> (or any body, when null) is one of its ends.</summary>
    internal void Release(PhysicsWorld world, Rigidbody? body)
    {
        if (!IsCreated) return;
        if (body != null && body != ConnectedBody && body != GetComponent<Rigidbody>()) return;
        if (!world.IsDisposed) Destroy(world);
        IsCreated = false;
    }

    private protected abstract void Create(PhysicsWorld world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, JVector anchor, JVector axis);

    private protected abstract void Destroy(PhysicsWorld world);
}

/// <summary>A ball-and-socket joint whose swing away from <see cref="Joint.Axis"/> stays within <see cref="SwingLimit"/> degrees.</summary>
public sealed class BallJoint : Joint
{
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>Degrees; 180 or more means no limit.</summary>
    public float SwingLimit { get; set; } = 45f;

    /// <summary>How far (degrees, either way) the body may turn about the axis; 180 or more means no limit.</summary>
    public float TwistLimit { get; set; } = 180f;

    private protected override void Create(PhysicsWorld world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, JVector anchor, JVector axis)
    {
        _socket = world.World.CreateConstraint<BallSocket>(own, other);
        _socket.Initialize(anchor);
        if (SwingLimit < 180f)
        {
            _cone = world.World.CreateConstraint<ConeLimit>(own, other);
            _cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Max(0, SwingLimit)));
        }
        if (TwistLimit < 180f)
        {
            float t = Math.Max(0, TwistLimit);
            _twist = world.World.CreateConstraint<TwistAngle>(own, other);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(-t, t));
        }
    }

    private protected override void Destroy(PhysicsWorld world)
    {
        if (_socket != null) world.World.Remove(_socket);
        if (_cone != null) world.World.Remove(_cone);
        if (_twist != null) world.World.Remove(_twist);
        _socket = null;
        _cone = null;
        _twist = null;
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> that turns between <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees.</summary>
public sealed class HingeJoint : Joint
{
    private JHinge? _hinge;

    public float MinAngle { get; set; } = -90f;

    public float MaxAngle { get; set; } = 90f;

    /// <summary>The hinge's current angle in degrees (0 while not created).</summary>
    public float Angle => _hinge == null ? 0f : (float)_hinge.HingeAngle.Angle * (180f / MathF.PI);

    private protected override void Create(PhysicsWorld world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, JVector anchor, JVector axis) =>
        _hinge = new JHinge(world.World, own, other, anchor, axis, AngularLimit.FromDegree(MinAngle, MaxAngle), JointDrive.None);

    private protected override void Destroy(PhysicsWorld world)
    {
        _hinge?.Remove();
        _hinge = null;
    }
}
