namespace Kovel.Rendering;

/// <summary>A behaviour on a camera's object: called after culling, before drawing; may change the camera's target for this render.</summary>
public interface IPreRenderHandler
{
    void OnPreRender();
}
