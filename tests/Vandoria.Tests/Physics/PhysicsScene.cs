using System.Numerics;
using System.Reflection;
using Kovel;

namespace Vandoria.Tests.Physics;

/// <summary>A clean engine with the game's physics layers, no gravity and 50 Hz fixed steps.</summary>
internal static class PhysicsScene
{
    public const float Dt = 0.02f;

    public static void Reset()
    {
        Engine.Reset();
        Time.FixedDeltaTime = Dt;
        PhysicsLayers.Apply();
        Kovel.Physics.Physics.Gravity = Vector3.Zero;
    }

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(Dt);
    }

    /// <summary>Calls a member the game reaches from its own code only (animation events, scripts' set-up).</summary>
    public static void CallPrivate(object target, string method, params object[] args) =>
        target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(target, args);
}

internal sealed class Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
