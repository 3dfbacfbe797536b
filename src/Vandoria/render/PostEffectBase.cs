using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>
/// Base of single-material image effects: a subclass names its shader in <see cref="_shaderName"/> and asks
/// <see cref="CreateResources"/> before each image; the material is made on demand and destroyed on disable.
/// </summary>
public abstract class PostEffectBase : Behaviour
{
    protected Shader? _shader;
    protected Material? _material;
    protected string? _shaderName;
    protected bool _supported;
    protected Transform? _tr;
    protected Camera? _camera;

    protected override void OnCreate()
    {
        _tr = Transform;
        _camera = GetComponent<Camera>();
    }

    /// <summary>The first-frame hook; nothing by default.</summary>
    protected override void OnStart()
    {
    }

    protected override void OnDisable()
    {
        DestroyImmediate(_material);
        _material = null;
    }

    /// <summary>True once resources were made; otherwise false without image effects, else the shader's support.</summary>
    public virtual bool Supported()
    {
        if (_supported) return true;
        if (!SystemInfo.SupportsImageEffects || _shader == null) return false;
        _supported = _shader.IsSupported;
        return _supported;
    }

    /// <summary>Finds the shader by <see cref="_shaderName"/> once, then makes the material (hidden, not saved) if needed.</summary>
    public virtual bool CreateResources()
    {
        if (_shader == null && !string.IsNullOrEmpty(_shaderName)) _shader = ShaderCache.Find(_shaderName);
        if (_shader == null || !_shader.IsSupported) return false;
        if (!_material) _material = new Material(_shader) { Name = GetType().Name, HideFlags = HideFlags.HideAndDontSave };
        return Supported();
    }
}
