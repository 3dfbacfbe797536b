using System.Numerics;

namespace Kovel;

/// <summary>Turns a transform (its own unless another is set) at a steady rate in game time: sample scenes and prefabs use it to show they run.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second about the local X, Y and Z axes.</summary>
    public Vector3 DegreesPerSecond = new(0, 90, 0);

    /// <summary>The transform to turn; none turns this object's own.</summary>
    public Transform? Target;

    protected override void OnUpdate()
    {
        var t = Target != null ? Target : Transform;
        t.Rotate(DegreesPerSecond * Time.DeltaTime);
    }
}
