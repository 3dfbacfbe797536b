/*
 * Copies vectors and quaternions component by component, and boxes by their corners, between the
 * engine's types and Jitter's; axes, signs and scale stay as they are, so no call site has to
 * adjust them.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Kovel.Physics;

/// <summary>Conversions between the engine's maths types and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Bounds ToBounds(this in JBoundingBox b) => Bounds.FromMinMax(b.Min.V(), b.Max.V());

    public static JBoundingBox ToBox(this in Bounds b) => new(b.Min.J(), b.Max.J());
}
