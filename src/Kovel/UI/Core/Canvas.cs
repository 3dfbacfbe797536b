using System.Numerics;
using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// The root of a drawn UI tree. A root canvas sizes itself to the screen (overlay), to its world camera's
/// view at <see cref="PlaneDistance"/> (camera mode) or keeps its own rectangle (world space), and draws its
/// graphics in hierarchy order, later siblings over earlier ones. A nested canvas draws inline with its
/// parent unless it overrides sorting, in which case it draws on its own at its sorting order.
/// </summary>
public sealed class Canvas : Behaviour, ICameraQueueDrawable
{
    [Serialized] private RenderMode _renderMode;
    [Serialized] private float _scaleFactor = 1f;
    [Serialized] private int _sortingOrder;
    [Serialized] private int _sortingLayerId;
    [Serialized] private bool _overrideSorting;
    [Serialized] private Camera? _worldCamera;
    [Serialized] private float _planeDistance = 100f;
    [Serialized] private float _referencePixelsPerUnit = 100f;
    [Serialized] private AdditionalCanvasShaderChannels _additionalShaderChannels;

    internal readonly CanvasBatches Batches = new();
    internal readonly List<Graphic> DrawOrder = new();
    internal bool BatchDirty = true;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { if (_renderMode != value) { _renderMode = value; BatchDirty = true; CanvasSystem.HierarchyChanged(); } }
    }

    /// <summary>The camera of camera-mode canvases (and the event camera of world-space ones); none means overlay.</summary>
    public Camera? WorldCamera { get => _worldCamera; set => _worldCamera = value; }

    /// <summary>Distance in front of the world camera at which a camera-mode canvas stands.</summary>
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }

    /// <summary>Canvases draw in ascending order; among equal orders, in the order they were enabled.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            CanvasSystem.HierarchyChanged();
            SortingOrderChanged?.Invoke(this, value);
        }
    }

    /// <summary>Raised after <see cref="SortingOrder"/> changes, with the new order (objects sorted against the panel follow it).</summary>
    public event Action<Canvas, int>? SortingOrderChanged;

    /// <summary>Sorting layer of camera and world canvases in their camera's queue (with renderers' sorting layers).</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set { if (_sortingLayerId != value) { _sortingLayerId = value; CanvasSystem.HierarchyChanged(); } }
    }

    /// <summary>A nested canvas with this set draws on its own at its sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; CanvasSystem.HierarchyChanged(); } }
    }

    /// <summary>UI units to pixels (set by a scaler on root canvases).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            value = MathF.Max(0.0001f, value);
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            CanvasSystem.HierarchyChanged();
        }
    }

    /// <summary>Pixels per unit a sprite of 100 pixels per unit is drawn at.</summary>
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    /// <summary>Extra vertex channels handed to shaders (texture coordinate 1 for effects reading uv1).</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels
    {
        get => _additionalShaderChannels;
        set { if (_additionalShaderChannels != value) { _additionalShaderChannels = value; CanvasSystem.HierarchyChanged(); } }
    }

    /// <summary>Drawn on its own: a canvas without an enclosing canvas, or one that overrides sorting.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public bool DrawsOnItsOwn => IsRootCanvas || _overrideSorting;

    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The render mode of the root canvas (nested canvases follow it).</summary>
    public RenderMode EffectiveRenderMode => IsRootCanvas ? _renderMode : RootCanvas._renderMode;

    /// <summary>The camera that maps screen points for this canvas: null for overlays.</summary>
    public IScreenCamera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceOverlay || (root._renderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera == null)
                ? null : (IScreenCamera?)(root.WorldCamera ?? Camera.Main);
        }
    }

    /// <summary>Sorting of root canvases across the screen: overlays above camera canvases.</summary>
    internal int SortKey => _sortingOrder;

    internal int EnableOrder;

    /// <summary>Graphics drawn by this canvas last frame, in draw order.</summary>
    public IReadOnlyList<Graphic> Graphics => DrawOrder;

    /// <summary>Draw calls this canvas issued in its last draw.</summary>
    public int BatchCount => Batches.Count;

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected override void OnCreate() => _ = RectTransform;

    void ICameraQueueDrawable.DrawForCamera(Camera camera) => Batches.Draw(Transform.LocalToWorldMatrix);

    protected override void OnEnable()
    {
        CanvasSystem.Current.Register(this);
        BatchDirty = true;
        CanvasSystem.HierarchyChanged();
    }

    protected override void OnDisable()
    {
        CanvasSystem.Existing?.Unregister(this);
        CanvasSystem.HierarchyChanged();
    }

    protected override void OnDestroy() => Batches.Release();

    /// <summary>Places a root canvas over the screen or its camera's view; true when that moved it.</summary>
    internal bool Fit()
    {
        if (!IsRootCanvas) return false;
        var rt = RectTransform;
        float s = _scaleFactor;
        switch (_renderMode)
        {
            case RenderMode.ScreenSpaceOverlay:
                return Place(rt, new Vector2(Screen.Width, Screen.Height), s, new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0), Quaternion.Identity, s);
            case RenderMode.ScreenSpaceCamera when WorldCamera is { } cam && !cam.IsDestroyed:
                {
                    var px = cam.PixelRect;
                    float worldHeight = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
                    float unit = worldHeight / MathF.Max(1f, px.Height) * s;
                    var ct = cam.Transform;
                    return Place(rt, new Vector2(px.Width, px.Height), s, ct.Position + ct.Forward * PlaneDistance, ct.Rotation, unit);
                }
            case RenderMode.ScreenSpaceCamera:
                return Place(rt, new Vector2(Screen.Width, Screen.Height), s, new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0), Quaternion.Identity, s);
            default:
                return false;
        }
    }

    private static bool Place(RectTransform rt, Vector2 pixels, float scale, Vector3 position, Quaternion rotation, float unit)
    {
        var size = pixels / scale;
        int before = rt.Version;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) rt.Set(Vector2.Zero, Vector2.Zero, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.Parent == null)
        {
            if (rt.Position != position) rt.Position = position;
            if (rt.Rotation != rotation) rt.Rotation = rotation;
            var ls = new Vector3(unit, unit, unit);
            if (rt.LocalScale != ls) rt.LocalScale = ls;
        }
        return rt.Version != before;
    }
}
