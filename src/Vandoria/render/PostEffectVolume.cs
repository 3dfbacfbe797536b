/*
 * Compares the main camera's position with a fixed box after each frame's updates and writes bloom
 * values into its PostEffect when the camera crosses the border. OnStart builds the box and saves
 * the effect's current values, which OnLateUpdate puts back on leaving. The inside flag remembers
 * the last known side, so values are written at a crossing and not on every frame.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;
using Lumora.ImageEffect;

namespace Lumora;

/// <summary>A box in the scene that swaps the main camera's bloom settings while the camera is inside it.</summary>
public sealed class PostEffectVolume : Behaviour
{
    public Vector3 extends = new(10, 10, 10);
    public float bloomIntensity;
    public float bloomThreshhold = 1f;
    public float bloomSoftKnee = 0.5f;
    public float bloomDiffusion = 7f;
    public Bounds bounds;
    public float bloomIntensityBackup;
    public float bloomThreshholdBackup = 1f;
    public float bloomSoftKneeBackup = 0.5f;
    public float bloomDiffusionBackup = 7f;
    public bool inside;

    protected override void OnStart()
    {
        // The extents reach outwards from the centre, hence the doubling: 10 gives a box 20 wide.
        // It is computed here once, so moving the object later does not move the box.
        bounds = new Bounds(Transform.Position, extends * 2f);
        var effect = MainPostEffect();
        if (effect == null || !effect.BloomEnabled) return;
        bloomIntensityBackup = effect._bloomIntensity;
        bloomThreshholdBackup = effect._bloomThreshhold;
        bloomSoftKneeBackup = effect._bloomSoftKnee;
        bloomDiffusionBackup = effect._bloomDiffusion;
    }

    protected override void OnLateUpdate()
    {
        var effect = MainPostEffect();
        if (effect == null) return;
        // Camera.Main cannot be null here, since an effect was just found on it.
        bool within = bounds.Contains(Camera.Main!.Transform.Position);
        if (within && !inside)
        {
            if (effect.BloomEnabled) SetBloom(effect, bloomIntensity, bloomThreshhold, bloomSoftKnee, bloomDiffusion);
            inside = true;
        }
        else if (!within && inside)
        {
            if (effect.BloomEnabled) SetBloom(effect, bloomIntensityBackup, bloomThreshholdBackup, bloomSoftKneeBackup, bloomDiffusionBackup);
            inside = false;
        }
    }

    private static PostEffect? MainPostEffect() => Camera.Main is { } cam ? cam.GetComponent<PostEffect>() : null;

    private static void SetBloom(PostEffect effect, float intensity, float threshold, float softKnee, float diffusion)
    {
        effect._bloomIntensity = intensity;
        effect._bloomThreshhold = threshold;
        effect._bloomSoftKnee = softKnee;
        effect._bloomDiffusion = diffusion;
    }
}
