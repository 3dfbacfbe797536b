using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>A character's additive effect: redrawn by the effect pass of every managed camera that draws it.</summary>
[SingleInstance]
public sealed class RoleEffect : Behaviour, IWillRenderObjectHandler
{
    private Material? material;
    private Renderer? renderer;
    private int subMeshCount = 1;

    public Material? Material => material;

    public void SetMaterial(Material? m) => material = m;

    public void Init(Renderer renderer, int subMeshCount)
    {
        this.renderer = renderer;
        this.subMeshCount = subMeshCount;
    }

    /// <summary>Records one draw of the renderer with the effect material per sub-mesh.</summary>
    public void Render(CommandBuffer commandBuffer)
    {
        if (material == null || renderer == null || !renderer) return;
        for (int i = 0; i < subMeshCount; i++) commandBuffer.DrawRenderer(renderer, material, i);
    }

    public void OnWillRenderObject()
    {
        if (material == null) return;
        RenderManager.ForCurrentCamera()?.AddRoleEffect(this);
    }
}
