using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>The vegetation tool's records that scenes carry.</summary>
public static class Vegetation
{
    public enum ShapeMode
    {
        Single = 0,
        Cross = 1,
    }

    /// <summary>One grass type of the painting tool.</summary>
    public sealed class Prototype
    {
        public ShapeMode _shapeMode = ShapeMode.Single;
        public Material? _material;
        public float _minWidth = 1;
        public float _maxWidth = 2;
        public float _minHeight = 1;
        public float _maxHeight = 2;
        public float _noiseSpread = 0.1f;
        public Color _healthyColor = new(0.263f, 0.976f, 0.165f, 1);
        public Color _dryColor = new(0.804f, 0.737f, 0.102f, 1);
    }
}

/// <summary>The painting tool's scene component; at run time it only marks its object as editor-only.</summary>
public sealed class VegetationEdit : Behaviour
{
    public bool _editMode = true;
    public int _layerMask = -1;
    public float _brushSize = 5;
    public float _density = 5;
    public bool _isKeepInDeep;
    public float _scaleInLightmap = 1;
    public bool _castShadows = true;
    public Texture? _noiseTexture;
    public List<Vegetation.Prototype> _prototypes = new();

    protected override void OnStart() => GameObject.Tag = "EditorOnly";
}
