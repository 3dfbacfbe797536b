using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kovel.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest enabled <see cref="Rigidbody"/> on the object or its
/// parents (several colliders on one body make a compound), or, without one, to a static body of its own.
/// A trigger reports overlaps (<see cref="ITriggerEnterHandler"/> ...) and never pushes anything.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal PhysicsWorld? World;
    internal Rigidbody? Body;
    internal Jitter2.Dynamics.RigidBody? OwnBody;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal int SyncedVersion;
    internal int MovedAtStep = -1;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body the collider moves with; null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>The world-space box around the collider (empty at the object's position while not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = JBoundingBox.SmallBox;
            foreach (var s in Shapes)
            {
                var b = s.RigidBody;
                s.CalculateBoundingBox(b.Orientation, b.Position, out var sb);
                box = JBoundingBox.CreateMerged(box, sb);
            }
            return box.ToBounds();
        }
    }

    /// <summary>Builds the collider's shapes in the body's space (<paramref name="toBody"/> maps collider space there).</summary>
    private protected abstract void CreateShapes(Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into);

    internal void BuildShapes(Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into) => CreateShapes(toBody, scale, into);

    /// <summary>Wraps a shape centred at the collider's local origin into body space.</summary>
    private protected RigidBodyShape Place(RigidBodyShape shape, Matrix4x4 toBody, Vector3 scale)
    {
        var m = Matrix4x4.CreateTranslation(_center * scale) * toBody;
        if (!Matrix4x4.Decompose(m, out _, out var rotation, out var translation)) rotation = Quaternion.Identity;
        if (rotation.IsIdentity && translation.LengthSquared() < 1e-12f) return shape;
        return new TransformedShape(shape, translation.J(), JMatrix.CreateFromQuaternion(rotation.J()));
    }

    /// <summary>Size, radius or centre changed: rebuild the shapes if in the world.</summary>
    private protected void ShapeChanged()
    {
        if (World != null && !World.IsDisposed) World.Rebuild(this);
    }

    protected override void OnEnable() => PhysicsWorld.Current.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Max(value, new Vector3(1e-4f));
            ShapeChanged();
        }
    }

    private protected override void CreateShapes(Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(Place(new BoxShape((_size * Vector3.Abs(scale)).J()), toBody, scale));
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(value, 1e-4f);
            ShapeChanged();
        }
    }

    private protected override void CreateShapes(Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        into.Add(Place(new SphereShape(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))), toBody, scale));
    }
}

/// <summary>A capsule standing along the local Y axis: <see cref="Height"/> is its full height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(value, 1e-4f);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(value, 0f);
            ShapeChanged();
        }
    }

    private protected override void CreateShapes(Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = _radius * MathF.Max(a.X, a.Z);
        float length = MathF.Max(_height * a.Y - 2 * r, 0f);
        into.Add(Place(new CapsuleShape(r, length), toBody, scale));
    }
}

/// <summary>
/// A triangle mesh for terrain and scenery. Triangles have no inside, so a mesh collides with the other
/// shapes but is best left static (or kinematic); its triangles are taken once, at the object's scale.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets the triangles (three indices each) in the object's local space.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("MeshCollider.SetTriangles: the index count is not a multiple of three.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"MeshCollider.SetTriangles: index {i} is outside the {vertices.Length} vertices.");
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        ShapeChanged();
    }

    private protected override void CreateShapes(Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(Center * scale) * toBody;
        var tris = new JTriangle[_indices.Length / 3];
        for (int t = 0; t < tris.Length; t++)
        {
            tris[t] = new JTriangle(
                Vector3.Transform(_vertices[_indices[3 * t]], m).J(),
                Vector3.Transform(_vertices[_indices[3 * t + 1]], m).J(),
                Vector3.Transform(_vertices[_indices[3 * t + 2]], m).J());
        }
        var mesh = new TriangleMesh(tris, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
