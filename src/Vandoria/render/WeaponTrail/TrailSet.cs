namespace Lumora.WeaponTrail;

/// <summary>A trail and the frames of the clip at which it starts and ends.</summary>
public sealed class TrailSet
{
    public ProceduralSimpleNew? trailObject;
    public TriggerFrame[] triggerFrames = [];
}
