/*
 * Holds the settings of one pass, with defaults that suit opaque geometry: no blending, depth
 * tested and written, back faces culled, stencil off.
 */
namespace Kovel.Rendering;

/// <summary>Fixed-function state of a shader pass: blending, depth, culling, colour mask and stencil.</summary>
public sealed class RenderState
{
    public bool BlendEnabled { get; set; }

    /// <summary>
    /// One and Zero give source * 1 + target * 0, so turning blending on without setting factors
    /// still overwrites the target.
    /// </summary>
    public StateValue SrcBlend { get; set; } = (int)BlendFactor.One;

    public StateValue DstBlend { get; set; } = (int)BlendFactor.Zero;

    public StateValue SrcBlendAlpha { get; set; } = (int)BlendFactor.One;

    public StateValue DstBlendAlpha { get; set; } = (int)BlendFactor.Zero;

    /// <summary>1 writes depth, 0 does not.</summary>
    public StateValue ZWrite { get; set; } = 1;

    public StateValue ZTest { get; set; } = (int)CompareFunction.LessEqual;

    public StateValue Cull { get; set; } = (int)CullMode.Back;

    public ColorWriteMask ColorMask { get; set; } = ColorWriteMask.All;

    public bool StencilEnabled { get; set; }

    public StateValue StencilRef { get; set; } = 0;

    public int StencilReadMask { get; set; } = 255;

    public int StencilWriteMask { get; set; } = 255;

    /// <summary>
    /// Always together with the Keep operations leaves the stencil buffer unchanged until a pass
    /// sets its own values.
    /// </summary>
    public CompareFunction StencilComp { get; set; } = CompareFunction.Always;

    public StencilOp StencilPass { get; set; } = StencilOp.Keep;

    public StencilOp StencilFail { get; set; } = StencilOp.Keep;

    public StencilOp StencilZFail { get; set; } = StencilOp.Keep;

    /// <summary>
    /// A shallow copy: setting a property on the clone does not change the source state.
    /// </summary>
    public RenderState Clone() => (RenderState)MemberwiseClone();
}
