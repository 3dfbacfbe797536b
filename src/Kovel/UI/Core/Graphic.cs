using System.Numerics;
using Kovel.Rendering;
using Kovel.Tweening;

namespace Kovel.UI;

/// <summary>
/// Something drawn on a canvas. Its mesh is filled by <see cref="OnPopulateMesh"/> (a rectangle by default)
/// and rewritten by the <see cref="IMeshModifier"/> components beside it, only when marked dirty: setting
/// colour, size or content marks the vertices dirty, setting the material or texture marks the material dirty.
/// The canvas then batches the meshes in hierarchy order. A raycast target takes pointer hits over its
/// rectangle (even with an empty mesh) unless a filter on it or above it refuses them.
/// </summary>
public abstract class Graphic : Behaviour, IAlphaTarget
{
    private static readonly List<IMeshModifier> ModifierScratch = new();
    private static readonly List<ICanvasRaycastFilter> FilterScratch = new();
    private static VertexHelper? _sharedHelper;
    private Color _color = Color.White;
    private Material? _material;
    private Canvas? _canvas;
    private bool _canvasKnown;
    private RectTransform? _rect;
    private Color _tint = Color.White;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintTime, _tintDuration;

    internal readonly UIMeshBuffer Mesh = new();
    internal bool VerticesDirty = true;
    internal bool MaterialDirty = true;
    internal bool InDirtyList;

    /// <summary>Draw order on its canvas (higher is drawn later, over lower); -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Takes pointer hits (false: pointer events pass through it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Clipped by enclosing masks (on by default).</summary>
    public bool Maskable { get; set; } = true;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>The colour's alpha (what fades drive).</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = value };
    }

    /// <summary>The material set on it, or the default UI material.</summary>
    public virtual Material Material
    {
        get => _material ?? UIShaders.DefaultMaterial;
        set { if (!ReferenceEquals(_material, value)) { _material = value; SetMaterialDirty(); } }
    }

    /// <summary>The material as set (null for the default).</summary>
    public Material? MaterialOverride => _material;

    /// <summary>The texture drawn; white when null.</summary>
    public virtual Texture? MainTexture => _material?.MainTexture;

    /// <summary>True for text, whose triangles take their texture from the glyph page in uv0.z.</summary>
    internal virtual bool UsesGlyphPages => false;

    /// <summary>A colour multiplied in at batch time (selectable transitions), so it needs no mesh rebuild.</summary>
    public Color TintColor => _tint;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is { Destroyed: false } && ReferenceEquals(_rect, Transform)) return _rect;
            _rect = Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || _canvas is { Destroyed: true }) { _canvas = GetComponentInParent<Canvas>(); _canvasKnown = true; }
            return _canvas;
        }
    }

    /// <summary>The rectangle snapped to whole pixels on overlay canvases.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var r = RectTransform.Rect;
        var canvas = Canvas;
        if (canvas == null || canvas.RenderMode == RenderMode.WorldSpace || canvas.ScaleFactor <= 0) return r;
        float s = canvas.ScaleFactor;
        float x0 = MathF.Round(r.XMin * s) / s, y0 = MathF.Round(r.YMin * s) / s, x1 = MathF.Round(r.XMax * s) / s, y1 = MathF.Round(r.YMax * s) / s;
        return Rect.MinMax(x0, y0, x1, y1);
    }

    protected override void OnCreate()
    {
        _ = RectTransform;
    }

    protected override void OnEnable()
    {
        _canvasKnown = false;
        RectTransform.RectChanged += OnRectChanged;
        CanvasSystem.Current.Register(this);
        SetAllDirty();
        CanvasSystem.HierarchyChanged();
    }

    protected override void OnDisable()
    {
        if (_rect != null) _rect.RectChanged -= OnRectChanged;
        CanvasSystem.Existing?.Unregister(this);
        CanvasSystem.HierarchyChanged();
        Depth = -1;
    }

    protected override void OnDestroy() => CanvasSystem.HierarchyChanged();

    private void OnRectChanged(RectTransform _) => SetVerticesDirty();

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Rebuilds the mesh before the next draw.</summary>
    public virtual void SetVerticesDirty()
    {
        VerticesDirty = true;
        if (IsActiveAndEnabled) CanvasSystem.Current.MarkDirty(this);
        OnDirtyVertices();
    }

    /// <summary>Re-batches with the new material or texture before the next draw.</summary>
    public virtual void SetMaterialDirty()
    {
        MaterialDirty = true;
        if (IsActiveAndEnabled) CanvasSystem.Current.MarkDirty(this);
        OnDirtyMaterial();
    }

    /// <summary>Called whenever the vertices are marked dirty (subclasses mirror it to dependants).</summary>
    protected virtual void OnDirtyVertices() { }

    protected virtual void OnDirtyMaterial() { }

    /// <summary>Forgets the cached canvas after the hierarchy changed.</summary>
    internal void HierarchyMoved() => _canvasKnown = false;

    /// <summary>Fills the mesh: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = _color;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector4(0, 0, 0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector4(0, 1, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector4(1, 1, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector4(1, 0, 0, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Fills the mesh now and runs the mesh modifiers; the canvas calls this for dirty graphics.</summary>
    public void Rebuild()
    {
        var vh = _sharedHelper ??= new VertexHelper();
        vh.Clear();
        OnPopulateMesh(vh);
        ModifierScratch.Clear();
        GameObject.GetComponents(ModifierScratch);
        for (int i = 0; i < ModifierScratch.Count; i++)
        {
            var modifier = ModifierScratch[i];
            if (modifier is Behaviour { IsActiveAndEnabled: false }) continue;
            try { modifier.ModifyMesh(vh); }
            catch (Exception e) { Log.Exception(e); }
        }
        ModifierScratch.Clear();
        vh.FillMesh(Mesh);
        VerticesDirty = false;
        MaterialDirty = false;
    }

    /// <summary>
    /// True when the screen point is on this graphic and no filter on it or above it refuses the hit
    /// (canvas groups that block no raycasts, masks the point is outside of, alpha hit tests).
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, IScreenCamera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            FilterScratch.Clear();
            t.GameObject.GetComponents(FilterScratch);
            bool stopGroups = false;
            for (int i = 0; i < FilterScratch.Count; i++)
            {
                var filter = FilterScratch[i];
                if (filter is Behaviour { IsActiveAndEnabled: false }) continue;
                if (filter is CanvasGroup group)
                {
                    if (ignoreGroups) continue;
                    if (group.IgnoreParentGroups) stopGroups = true;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) { FilterScratch.Clear(); return false; }
            }
            if (stopGroups) ignoreGroups = true;
            // A nested canvas that overrides sorting cuts off what lies above it.
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) break;
        }
        FilterScratch.Clear();
        return true;
    }

    /// <summary>Blends the tint towards <paramref name="target"/> over <paramref name="duration"/> unscaled seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (_tintTo == target && (_tintDuration <= 0 || _tintTime >= _tintDuration)) { if (_tint != target) { _tint = target; CanvasSystem.TintChanged(); } return; }
        _tintFrom = _tint;
        _tintTo = target;
        _tintDuration = duration;
        _tintTime = 0;
        if (duration <= 0) { _tint = target; CanvasSystem.TintChanged(); }
        else CanvasSystem.Current.AddFading(this);
    }

    /// <summary>Advances a running tint fade; false once it finished.</summary>
    internal bool StepFade(float dt)
    {
        _tintTime += dt;
        float t = _tintDuration <= 0 ? 1 : Math.Clamp(_tintTime / _tintDuration, 0, 1);
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        CanvasSystem.TintChanged();
        return t < 1;
    }
}
