using System.Numerics;

namespace Kovel;

/// <summary>A plane: points p with dot(Normal, p) + Distance = 0; the normal is a unit vector.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance)
    {
        Normal = Maths.Normalize(normal);
        Distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Maths.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 a, Vector3 b, Vector3 c) : this(Vector3.Cross(b - a, c - a), a) { }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0;

    public readonly Vector3 ClosestPoint(Vector3 p) => p - Normal * GetDistanceToPoint(p);

    /// <summary>Moves the plane by a translation.</summary>
    public readonly Plane Translated(Vector3 t) => new() { Normal = Normal, Distance = Distance - Vector3.Dot(Normal, t) };

    public readonly bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-12f)
        {
            enter = 0;
            return false;
        }
        enter = num / denom;
        return enter > 0;
    }

    /// <summary>As a 4-vector (normal, distance), the form shaders take.</summary>
    public readonly Vector4 AsVector4 => new(Normal, Distance);
}
