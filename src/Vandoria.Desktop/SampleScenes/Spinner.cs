using System.Numerics;
using Kovel;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>Turns its object around an axis at a fixed speed.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 45, 0);

    protected override void OnUpdate() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
