namespace Lumora.WeaponTrail;

/// <summary>A start and an end in frames of the clip, with whether each has fired in the current replay.</summary>
public sealed class TriggerFrame
{
    public float start;
    public float end;
    public bool isStartTriggered;
    public bool isEndTriggered;
}
