using System.Numerics;

namespace Kovel.Navigation;

/// <summary>
/// Walks its object along a path on the navigation mesh towards <see cref="Destination"/>, every frame on the
/// main thread: it speeds up by <see cref="Acceleration"/> to <see cref="Speed"/>, turns by at most
/// <see cref="AngularSpeed"/>, slows down to stop within <see cref="StoppingDistance"/> of the end and never
/// leaves the mesh. A new destination's path is worked out at the agent's next update (<see cref="PathPending"/> until then).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private static readonly List<NavMeshAgent> Active = new();
    private readonly NavMeshPath _path = new();
    private Vector3 _destination;
    private bool _pending, _hasPath;
    private int _corner;

    static NavMeshAgent() => Engine.AddReset(Active.Clear);

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    public bool UpdateRotation { get; set; } = true;
    public bool IsStopped { get; set; }

    public Vector3 Velocity { get; private set; }

    public bool PathPending => _pending;

    public bool HasPath => _hasPath;

    public NavMeshPath Path => _path;

    public NavMeshPathStatus PathStatus => _path.Status;

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0;
            var p = Transform.Position;
            float d = 0;
            for (int i = _corner; i < _path.CornerCount; i++)
            {
                d += Vector3.Distance(p, _path.GetCorner(i));
                p = _path.GetCorner(i);
            }
            return d;
        }
    }

    /// <summary>Asks for a path to <paramref name="target"/>; false when the target is nowhere near a mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!NavMesh.SamplePosition(target, out _, float.PositiveInfinity, AreaMask)) return false;
        _pending = true;
        return true;
    }

    public void ResetPath()
    {
        _pending = false;
        _hasPath = false;
        _path.ClearCorners();
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent at once to the mesh point nearest to <paramref name="position"/>.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePosition(position, out var hit, 5f, AreaMask)) return false;
        Transform.Position = hit.Position;
        ResetPath();
        return true;
    }

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_pending)
        {
            _pending = false;
            _hasPath = NavMesh.CalculatePath(Transform.Position, _destination, AreaMask, _path) && _path.CornerCount > 1;
            _corner = 1;
        }
        if (!_hasPath || IsStopped || dt <= 0)
        {
            Velocity = MoveTowards(Velocity, Vector3.Zero, Acceleration * dt);
            return;
        }
        var position = Transform.Position;
        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 1e-3f))
        {
            Velocity = Vector3.Zero;
            if (StoppingDistance <= 1e-3f) _hasPath = false;
            return;
        }
        // A corner counts as passed once the agent is within its turning reach of it, so it turns in time.
        float reach = MathF.Max(0.05f, MathF.Min(Radius, Speed * Speed / MathF.Max(Acceleration, 1e-3f) * 0.25f));
        while (_corner < _path.CornerCount - 1 && Flat(_path.GetCorner(_corner) - position).Length() < reach
            && !NavMesh.Raycast(position, _path.GetCorner(_corner + 1), out _, AreaMask)) _corner++;
        var toCorner = Flat(_path.GetCorner(_corner) - position);
        var dir = Maths.Normalize(toCorner);
        // Slow down so as to stop at the stopping distance.
        float left = MathF.Max(remaining - StoppingDistance, 0);
        float wanted = MathF.Min(Speed, MathF.Sqrt(2 * Acceleration * left));
        var desired = dir * wanted + Avoidance() * Speed;
        if (desired.Length() > Speed) desired = Maths.Normalize(desired) * Speed;
        Velocity = MoveTowards(Velocity, desired, Acceleration * dt);
        var step = Velocity * dt;
        float dist = toCorner.Length();
        if (_corner == _path.CornerCount - 1 && step.Length() > left) step = Maths.Normalize(step) * left;
        else if (step.Length() > dist && Vector3.Dot(step, toCorner) > 0 && _corner < _path.CornerCount - 1)
        {
            _corner++;
        }
        var next = position + step;
        // Keep to the mesh: a wall stops the step, and the height follows the surface.
        if (NavMesh.Raycast(position, next, out var wall, AreaMask))
        {
            // Slide along the wall with what is left of the step.
            var along = step - wall.Normal * Vector3.Dot(step, wall.Normal);
            var atWall = wall.Position + wall.Normal * 1e-3f;
            next = NavMesh.Raycast(atWall, atWall + along, out var second, AreaMask) ? second.Position : atWall + along;
        }
        if (NavMesh.SamplePosition(next, out var ground, 1f, AreaMask)) next = ground.Position;
        Transform.Position = next;
        if (UpdateRotation && Flat(Velocity).LengthSquared() > 1e-6f)
            Transform.Rotation = Maths.RotateTowards(Transform.Rotation, Maths.LookRotation(Flat(Velocity)), AngularSpeed * dt);
        if (_corner == _path.CornerCount - 1 && RemainingDistance <= MathF.Max(StoppingDistance, 1e-3f))
        {
            Velocity = Vector3.Zero;
            if (StoppingDistance <= 1e-3f) _hasPath = false;
        }
    }

    /// <summary>A push away from agents that overlap this one (none without avoidance).</summary>
    private Vector3 Avoidance()
    {
        if (ObstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance) return Vector3.Zero;
        var push = Vector3.Zero;
        var p = Transform.Position;
        foreach (var other in Active)
        {
            if (other == this) continue;
            var d = Flat(p - other.Transform.Position);
            float reach = Radius + other.Radius;
            float len = d.Length();
            if (len >= reach || len < 1e-5f) continue;
            push += d / len * (1 - len / reach);
        }
        return push;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? to : from + d / len * maxDelta;
    }
}
