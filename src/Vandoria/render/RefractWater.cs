using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// A refractive surface that needs only the screen copy: its material gets the hidden twin of its shader
/// ("Hidden/" + the shader's name) and it counts as a distorting object for each camera that draws it.
/// </summary>
public sealed class RefractWater : Behaviour, IWillRenderObjectHandler
{
    private Renderer? _renderer;

    protected override void OnStart()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer == null)
        {
            Enabled = false;
            return;
        }
        if (_renderer.SharedMaterial is not { } shared) return;
        var twin = ShaderCache.Find("Hidden/" + shared.Shader.Name);
        if (twin != null) _renderer.Material!.Shader = twin;
    }

    public void OnWillRenderObject() => RenderManager.ForCurrentCamera()?.AddDistortRenderer();
}
