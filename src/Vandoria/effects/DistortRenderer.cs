using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>Marks an object that samples the screen copy: each camera with a render manager about to draw it takes the copy that frame.</summary>
public class DistortRenderer : Behaviour, IWillRenderObjectHandler
{
    public void OnWillRenderObject() => RenderManager.ForCurrentCamera()?.AddDistortRenderer();
}
