using System.Numerics;
using Kovel;

namespace Lumora;

/// <summary>
/// What distance-culled components share: the switch-off distance and the position and parts recorded on
/// the first frame (or at the first test, when that comes earlier). They are for objects that do not move.
/// </summary>
public abstract class DistanceCulled : Behaviour
{
    /// <summary>Switch-off distance.</summary>
    public float distance = 100f;

    private float sqrDistance;
    private Vector3 position;
    private bool recorded;

    protected override void OnStart() => Record();

    /// <summary>Whether <paramref name="cameraPos"/> is farther than the distance (exactly at it is near).</summary>
    protected bool IsFar(Vector3 cameraPos)
    {
        Record();
        return Vector3.DistanceSquared(cameraPos, position) > sqrDistance;
    }

    private void Record()
    {
        if (recorded) return;
        recorded = true;
        sqrDistance = distance * distance;
        position = Transform.Position;
        RecordParts();
    }

    /// <summary>Takes the renderers and layers the component switches.</summary>
    protected abstract void RecordParts();

    public abstract void Cull(Vector3 cameraPos);
}
