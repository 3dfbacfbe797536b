namespace Kovel.Rendering;

/// <summary>A behaviour on a renderer's object: called once per camera that is about to draw that renderer (<see cref="Camera.Current"/> is that camera).</summary>
public interface IWillRenderObjectHandler
{
    void OnWillRenderObject();
}
