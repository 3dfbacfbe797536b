/*
 * Checks how transforms combine position, rotation and scale through parents, and how reparenting,
 * aiming and sibling order behave. The transforms belong to objects in the engine's static state,
 * so the constructor resets it before each test. Vector results go through Near, because rotation
 * arithmetic seldom gives exact floats.
 */
using System.Numerics;
using Kovel;

namespace Kovel.Tests.Core;

public sealed class TransformTests
{
    public TransformTests() => Engine.Reset();

    /// <summary>
    /// Passes when the points lie within 0.0001 of each other; the message shows both values on
    /// failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_the_hierarchy()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        // Passing false keeps the child's local values as they are, so the parent's rotation and
        // scale act on it in full.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // +Z rotated 90 degrees about Y is +X; scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // Undoes the parent step by step: (12, 0, 0) less the position is (2, 0, 0), rotated back
        // is (0, 0, 2), and divided by the scale is (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Directions are rotated but not scaled, so the length stays 1 despite the scale of 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_values()
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Position);
        b.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Position);

        // b has no parent here, so its local position is (1, 2, 3); passing false carries those
        // numbers over unchanged.
        b.SetParent(a, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        // b is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 200, 100)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Maths.FromEuler(x, y, z);
        // Compares rotations and not angles, since different angle triples can describe the same
        // rotation: 300 and -60 degrees, for example.
        var back = Maths.FromEuler(Maths.ToEuler(q));
        Assert.True(Maths.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject().Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 10));
        Near(Vector3.UnitZ, t.Forward);
        // The target is 10 units away along -X at the same height, so forward turns to -X while up
        // stays vertical.
        t.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Kovel.Maths.Up, t.Up);
    }

    [Fact]
    public void Sibling_order_is_child_order()
    {
        var p = new GameObject("p").Transform;
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.SetParent(p);
        b.SetParent(p);
        Assert.Same(b, p.GetChild(1));
        // Moving b to the front shifts a from index 0 to 1.
        b.SetAsFirstSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Equal(1, a.SiblingIndex);
    }
}
