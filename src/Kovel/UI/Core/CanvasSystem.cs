using System.Numerics;
using Kovel.Rendering;

namespace Kovel.UI;

/// <summary>
/// Runs the UI's part of the frame. In the canvas phase (after layout) it applies scalers, fits root canvases,
/// rebuilds the meshes of graphics marked dirty and re-batches the canvases something changed under; with
/// nothing changed it only checks a few flags. Overlay canvases draw in the GUI phase in sorting order, then
/// the immediate-mode labels; camera and world canvases are entries of their camera's transparent queue, so
/// they sort with renderers by sorting layer and order.
/// </summary>
public sealed class CanvasSystem : EngineSystem, ICameraQueueSource
{
    private static CanvasSystem? _current;
    private static bool _structureChanged = true, _tintChanged, _posesChanged;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _drawOrder = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Graphic> _dirty = new();
    private readonly List<Graphic> _fading = new();
    private readonly List<CanvasScaler> _scalers = new();
    private int _atlasGeneration;
    private int _enableCounter;

    private CanvasSystem()
    {
        CameraQueue.AddSource(this);
        _atlasGeneration = GlyphAtlas.Shared.Generation;
    }

    /// <summary>Canvas phase (after layout, so rebuilt layouts are drawn the same frame) and GUI phase (overlays).</summary>
    public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Canvas, FramePhase.Gui];

    protected override void Run(FramePhase phase)
    {
        if (phase == FramePhase.Canvas) Prepare();
        else Gui();
    }

    /// <summary>The system of the running engine, added on first use.</summary>
    public static CanvasSystem Current
    {
        get
        {
            if (_current == null)
            {
                _current = new CanvasSystem();
                Engine.AddSystem(_current);
                _ = LayoutSystem.Current;
            }
            return _current;
        }
    }

    internal static CanvasSystem? Existing => _current;

    /// <summary>Meshes rebuilt so far (a diagnostic for "no work when nothing changed").</summary>
    public int MeshRebuildCount { get; private set; }

    /// <summary>Canvas batch builds so far.</summary>
    public int BatchBuildCount { get; private set; }

    /// <summary>
    /// Moves whenever what a pointer could hit may have changed (a re-batch, a raycast setting, a raycaster
    /// enabled); input modules reuse their last raycast while it and the pointer stay put.
    /// </summary>
    public static int RaycastVersion => Kovel.EventSystems.RaycastInputs.Version;

    internal static void RaycastInputsChanged() => Kovel.EventSystems.RaycastInputs.Changed();

    /// <summary>Interactivity of canvas groups changed (selectables re-evaluate their state).</summary>
    public static int InteractabilityVersion { get; private set; }

    /// <summary>The enabled canvases.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Something under a canvas was added, removed, reordered, enabled or disabled.</summary>
    public static void HierarchyChanged() => _structureChanged = true;

    /// <summary>A group alpha or tint changed: re-batch without rebuilding meshes.</summary>
    public static void TintChanged() => _tintChanged = true;

    /// <summary>A rectangle transform moved.</summary>
    internal static void PoseChanged() => _posesChanged = true;

    internal static void InteractabilityChanged() => InteractabilityVersion++;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) { _canvases.Add(canvas); canvas.EnableOrder = ++_enableCounter; }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(Graphic graphic)
    {
        if (!_graphics.Contains(graphic)) _graphics.Add(graphic);
    }

    internal void Unregister(Graphic graphic) => _graphics.Remove(graphic);

    internal void Register(CanvasScaler scaler)
    {
        if (!_scalers.Contains(scaler)) _scalers.Add(scaler);
    }

    internal void Unregister(CanvasScaler scaler) => _scalers.Remove(scaler);

    internal void MarkDirty(Graphic graphic)
    {
        if (!graphic.InDirtyList) { graphic.InDirtyList = true; _dirty.Add(graphic); }
    }

    internal void AddFading(Graphic graphic)
    {
        if (!_fading.Contains(graphic)) _fading.Add(graphic);
    }


    /// <summary>Brings every canvas's meshes and batches up to date now (also done each frame after layout).</summary>
    public void Prepare()
    {
        for (int i = 0; i < _scalers.Count; i++) _scalers[i].Apply();
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Fit();
        if (GlyphAtlas.Shared.Generation != _atlasGeneration)
        {
            _atlasGeneration = GlyphAtlas.Shared.Generation;
            for (int i = 0; i < _graphics.Count; i++)
                if (_graphics[i].UsesGlyphPages) _graphics[i].SetVerticesDirty();
        }
        for (int i = _fading.Count - 1; i >= 0; i--)
            if (_fading[i].IsDestroyed || !_fading[i].StepFade(Time.UnscaledDeltaTime)) _fading.RemoveAt(i);

        for (int i = 0; i < _dirty.Count; i++)
        {
            var g = _dirty[i];
            g.InDirtyList = false;
            if (g.IsDestroyed || !g.IsActiveAndEnabled || (!g.VerticesDirty && !g.MaterialDirty)) continue;
            try { g.Rebuild(); }
            catch (Exception e) { Log.Exception(e); }
            MeshRebuildCount++;
            var canvas = DrawingCanvas(g);
            if (canvas != null) canvas.BatchDirty = true;
        }
        _dirty.Clear();

        bool everything = _structureChanged || _tintChanged || _posesChanged;
        if (_structureChanged)
        {
            for (int i = 0; i < _graphics.Count; i++) _graphics[i].HierarchyMoved();
            SortCanvases();
        }
        _structureChanged = _tintChanged = _posesChanged = false;
        for (int i = 0; i < _drawOrder.Count; i++)
        {
            var c = _drawOrder[i];
            if (!everything && !c.BatchDirty) continue;
            try { c.Batches.Build(c); }
            catch (Exception e) { Log.Exception(e); }
            BatchBuildCount++;
            RaycastInputsChanged();
        }
    }

    private static Canvas? DrawingCanvas(Graphic g)
    {
        var c = g.Canvas;
        while (c != null && !c.DrawsOnItsOwn) c = c.ParentCanvas;
        return c;
    }

    private void SortCanvases()
    {
        _drawOrder.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].DrawsOnItsOwn) _drawOrder.Add(_canvases[i]);
        _drawOrder.Sort(static (a, b) =>
        {
            int c = a.SortKey.CompareTo(b.SortKey);
            return c != 0 ? c : a.EnableOrder.CompareTo(b.EnableOrder);
        });
    }

    /// <summary>Root canvases (and canvases that override sorting) in the order they draw.</summary>
    public IReadOnlyList<Canvas> DrawOrder => _drawOrder;

    private void Gui()
    {
        if (_structureChanged) Prepare();
        for (int i = 0; i < _drawOrder.Count; i++)
        {
            var c = _drawOrder[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var mode = c.EffectiveRenderMode;
            if (mode == RenderMode.ScreenSpaceOverlay || (mode == RenderMode.ScreenSpaceCamera && c.RootCanvas.WorldCamera == null))
                c.Batches.Draw(c.Transform.LocalToWorldMatrix);
        }
        Kovel.UI.Gui.Flush();
    }

    void ICameraQueueSource.CollectFor(Camera camera, CameraQueue queue)
    {
        for (int i = 0; i < _drawOrder.Count; i++)
        {
            var c = _drawOrder[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var root = c.RootCanvas;
            bool mine = root.RenderMode switch
            {
                RenderMode.ScreenSpaceCamera => ReferenceEquals(root.WorldCamera, camera),
                RenderMode.WorldSpace => (camera.CullingMask & (1 << c.GameObject.Layer)) != 0,
                _ => false,
            };
            if (mine) queue.Add(c, c.SortingLayerId, c.SortingOrder, c.Transform.Position);
        }
    }

    protected override void Shutdown()
    {
        CameraQueue.RemoveSource(this);
        foreach (var c in _canvases) c.Batches.Release();
        _canvases.Clear();
        _drawOrder.Clear();
        _graphics.Clear();
        _dirty.Clear();
        _fading.Clear();
        _scalers.Clear();
        _structureChanged = true;
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
