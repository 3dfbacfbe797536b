/*
 * Passes the source image to the destination through Material, as a camera image effect.
 */
using Kovel;
using Kovel.Rendering;

namespace Render.Tests.Rendering;

public sealed class BlitEffect : Behaviour, IRenderImageHandler
{
    public Material? Material { get; set; }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material!);
}
