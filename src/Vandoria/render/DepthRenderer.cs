namespace Lumora;

/// <summary>An object that only draws into the depth texture, at every detail level.</summary>
public sealed class DepthRenderer : CustomRenderer
{
    protected override void OnCreate()
    {
        renderDepth = true;
        TakeMesh();
    }

    public override void OnValidate()
    {
        receiveShadow = false;
        renderDepth = true;
        useDepthTexture = false;
        if (mesh == null) TakeMesh();
    }

    public override void OnWillRenderObject() => RenderManager.ForCurrentCamera()?.AddDepthRenderer(this);
}
