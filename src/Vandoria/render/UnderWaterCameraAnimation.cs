using Kovel;
using Kovel.Animations;

namespace Lumora;

/// <summary>Marks the player as swimming while the camera animation of its object plays (it never clears the flag).</summary>
public sealed class UnderWaterCameraAnimation : Behaviour
{
    private Animation? animation;

    protected override void OnStart() => animation = GetComponent<Animation>();

    protected override void OnLateUpdate()
    {
        if (animation != null && animation.IsPlaying()) GraphicsManager.IsSwimming = true;
    }
}
