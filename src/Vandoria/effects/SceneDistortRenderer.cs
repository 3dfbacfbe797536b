using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>Draws the transition's material over the whole output of its camera after the camera has rendered.</summary>
[SingleInstance]
public sealed class SceneDistortRenderer : Behaviour, IPostRenderHandler
{
    public Material? material;

    public void OnPostRender()
    {
        if (material is { IsDestroyed: false } m) Graphics.Blit(null, Graphics.ActiveTarget, m, 0);
    }
}
