/*
 * Animates a texture offset by writing a scale-and-offset vector into a renderer's property block
 * every frame. OnStart prepares the block, and without a renderer OnUpdate stays idle. Enabling
 * restarts the clock; disabling removes the block, so the material's own values show again.
 */
using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>Scrolls the main texture by two curves over seconds, through a property block (the material is shared).</summary>
public class UVOffsetModifier : Behaviour
{
    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    private static readonly int MainTexStId = Shader.PropertyToId("_MainTex_ST");

    public Curve offsetU = Curve.Constant(0, 1, 0);
    public Curve offsetV = Curve.Constant(0, 1, 0);

    private float currentTime;
    private Renderer? renderer;
    /// <summary>
    /// Scale 1 and offset 0, used when the renderer has no shared material.
    /// </summary>
    private Vector4 scaleOffset = new(1, 1, 0, 0);
    private MaterialPropertyBlock? block;

    protected override void OnStart()
    {
        renderer = GetComponent<Renderer>();
        if (renderer == null) return;
        CurveWrapping.Normalise(offsetU);
        CurveWrapping.Normalise(offsetV);
        if (renderer.SharedMaterial is { } shared) scaleOffset = shared.GetTextureScaleOffset(MainTexId);
        block = new MaterialPropertyBlock();
    }

    protected override void OnEnable() => currentTime = 0;

    protected override void OnDisable() => renderer?.SetPropertyBlock(null);

    protected override void OnUpdate()
    {
        if (renderer == null || block == null) return;
        // X and Y keep the material's tiling; Z and W take the curve values in place of its
        // offset.
        block.SetVector(MainTexStId, new Vector4(scaleOffset.X, scaleOffset.Y, offsetU.Evaluate(currentTime), offsetV.Evaluate(currentTime)));
        renderer.SetPropertyBlock(block);
        currentTime += Kovel.Time.DeltaTime;
    }
}
