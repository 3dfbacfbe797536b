using Kovel;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>An image effect that writes one minus the source colour.</summary>
public sealed class InvertColorsEffect : Behaviour, IRenderImageHandler
{
    public Material? Material { get; set; }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Material is null) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, Material);
    }
}
