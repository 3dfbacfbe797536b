namespace Kovel.Rendering;

/// <summary>
/// An image effect on a camera's object. Effects run in component order; each reads <paramref name="source"/>
/// and must write <paramref name="destination"/> (null = the screen), usually with <see cref="Graphics.Blit(Texture, RenderTexture)"/>.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
