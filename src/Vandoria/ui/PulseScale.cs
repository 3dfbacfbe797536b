using System.Numerics;
using Kovel;
using Kovel.Tweening;

/// <summary>Pulses the object's scale between full and half size for as long as it lives.</summary>
public class PulseScale : Behaviour
{
    private const float Half = 0.7f;

    protected override void OnCreate() => Grow();

    private void Grow() => Tweens.Scale(Transform, Vector3.One, Half).OnComplete(Shrink);

    private void Shrink() => Tweens.Scale(Transform, new Vector3(0.5f, 0.5f, 1f), Half).OnComplete(Grow);
}
