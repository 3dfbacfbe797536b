/*
 * Holds an origin and a direction that the constructor and the setter both normalize, so distances
 * given to GetPoint are in world units.
 */
using System.Numerics;

namespace Kovel;

/// <summary>A half line in the plane from an origin along a unit direction.</summary>
public struct Ray2D
{
    private Vector2 _direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        _direction = Normalized(direction);
    }

    public Vector2 Origin { get; set; }

    public Vector2 Direction
    {
        readonly get => _direction;
        set => _direction = Normalized(value);
    }

    public readonly Vector2 GetPoint(float distance) => Origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";

    /// <summary>
    /// A vector no longer than 1e-5 becomes zero rather than being divided by a tiny length;
    /// GetPoint then returns the origin for any finite distance.
    /// </summary>
    private static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
