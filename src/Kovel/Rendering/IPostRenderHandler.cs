namespace Kovel.Rendering;

/// <summary>A behaviour on a camera's object: called after the scene is drawn, before image effects; may draw into the output.</summary>
public interface IPostRenderHandler
{
    void OnPostRender();
}
