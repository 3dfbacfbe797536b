using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// Draws a mesh with materials. Shared materials are assets; <see cref="Material"/>/<see cref="Materials"/>
/// give this renderer's own copies, made on first access and destroyed with it.
/// </summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> Registry = new();
    private int _registryIndex = -1;
    private bool _enabled = true;
    private Material?[] _materials = [];
    private bool[] _owned = [];
    private int _lastVisibleFrame = -1;
    private readonly HashSet<int> _visibleCameras = new();
    private int _visibleCamerasFrame = -1;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Enabled, on an active object and not destroyed.</summary>
    internal bool CanRender => _enabled && !Destroyed && Owner is { ActiveInHierarchy: true };

    /// <summary>True when some camera drew it in this or the last frame.</summary>
    public bool IsVisible => _lastVisibleFrame >= Time.FrameCount - 1 && _lastVisibleFrame >= 0;

    /// <summary>True when <paramref name="camera"/> drew it in the current frame.</summary>
    public bool IsVisibleFrom(Camera camera) => _visibleCamerasFrame == Time.FrameCount && _visibleCameras.Contains(camera.InstanceId);

    /// <summary>The camera culling this renderer right now (inside its will-render callbacks).</summary>
    internal Camera? WillRenderCamera;

    public int SortingOrder { get; set; }

    public int SortingLayerId { get; set; }

    /// <summary>-1 = no lightmap.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (xy) and offset (zw) of the lightmap uvs.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public bool ReceiveShadows { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    /// <summary>Per-draw overrides; null when none are set.</summary>
    internal MaterialPropertyBlock? PropertyBlock { get; private set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { PropertyBlock = null; return; }
        PropertyBlock ??= new MaterialPropertyBlock();
        PropertyBlock.Sheet.CopyFrom(block.Sheet);
    }

    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        into.Sheet.Clear();
        if (PropertyBlock != null) into.Sheet.CopyFrom(PropertyBlock.Sheet);
    }

    // ---- materials ----

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = [value]; _owned = [false]; return; }
            if (ReferenceEquals(_materials[0], value)) return;
            ReleaseOwned(0);
            _materials[0] = value;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            var next = (Material?[])(value ?? []).Clone();
            var owned = new bool[next.Length];
            // An own copy that is set again stays this renderer's (components swap arrays and put them back).
            for (int i = 0; i < _materials.Length; i++)
            {
                int at = _owned[i] ? Array.IndexOf(next, _materials[i]) : -1;
                if (at >= 0 && !owned[at]) owned[at] = true;
                else ReleaseOwned(i);
            }
            _materials = next;
            _owned = owned;
        }
    }

    internal Material?[] SharedMaterialsRaw => _materials;

    /// <summary>This renderer's own copy of the first material (made on first access).</summary>
    public Material? Material
    {
        get => OwnAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnAt(i);
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>
    /// Hands the renderer's own copies to the caller: they are no longer destroyed with the renderer or when
    /// replaced. Returns, per slot, whether it held an own copy.
    /// </summary>
    public bool[] ReleaseOwnedMaterials()
    {
        var was = (bool[])_owned.Clone();
        Array.Clear(_owned);
        return was;
    }

    /// <summary>Makes the material at <paramref name="index"/> this renderer's own copy (destroyed with it or when replaced).</summary>
    public void AdoptMaterial(int index)
    {
        if ((uint)index < (uint)_materials.Length && _materials[index] is { IsDestroyed: false }) _owned[index] = true;
    }

    /// <summary>True when the material at <paramref name="index"/> is this renderer's own copy.</summary>
    public bool OwnsMaterial(int index) => (uint)index < (uint)_owned.Length && _owned[index];

    private Material? OwnAt(int index)
    {
        if ((uint)index >= (uint)_materials.Length) return null;
        var m = _materials[index];
        if (m is null || m.IsDestroyed || _owned[index]) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _materials[index] = copy;
        _owned[index] = true;
        return copy;
    }

    private void ReleaseOwned(int index)
    {
        if (index < _owned.Length && _owned[index])
        {
            EngineObject.Destroy(_materials[index]);
            _owned[index] = false;
        }
    }

    // ---- geometry ----

    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1, _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    /// <summary>World-space bounds, kept until the transform or the mesh changes.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            var mesh = DrawMesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            int tv = Transform.Version;
            if (tv == _boundsTransformVersion && ReferenceEquals(mesh, _boundsMesh) && mesh.Version == _boundsMeshVersion) return _worldBounds;
            _worldBounds = mesh.Bounds.Transformed(DrawMatrix);
            _boundsTransformVersion = tv;
            _boundsMesh = mesh;
            _boundsMeshVersion = mesh.Version;
            return _worldBounds;
        }
    }

    /// <summary>The mesh the camera draws this frame.</summary>
    internal abstract Mesh? DrawMesh { get; }

    /// <summary>Whether sprite masks cut this renderer (sprites and particle systems say so).</summary>
    internal virtual SpriteMaskInteraction MaskTest => SpriteMaskInteraction.None;

    /// <summary>Added to the camera distance this renderer sorts by (particle systems' sorting fudge).</summary>
    internal virtual float SortDistanceOffset => 0f;

    /// <summary>Object-to-world matrix of <see cref="DrawMesh"/>.</summary>
    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    /// <summary>Per-camera geometry (camera-facing lines) is built here, after culling.</summary>
    internal virtual void PrepareForCamera(Camera camera)
    {
    }

    /// <summary>Once per frame before cameras render (trails, skinning).</summary>
    internal virtual void FrameUpdate()
    {
    }

    internal void MarkVisible(Camera camera)
    {
        int frame = Time.FrameCount;
        _lastVisibleFrame = frame;
        if (_visibleCamerasFrame != frame) { _visibleCameras.Clear(); _visibleCamerasFrame = frame; }
        _visibleCameras.Add(camera.InstanceId);
    }

    internal override void OnAttached()
    {
        _registryIndex = Registry.Count;
        Registry.Add(this);
    }

    internal override void BeforeDetach()
    {
        if (_registryIndex >= 0)
        {
            // Swap-remove keeps removal cheap with thousands of renderers.
            int last = Registry.Count - 1;
            var moved = Registry[last];
            Registry[_registryIndex] = moved;
            moved._registryIndex = _registryIndex;
            Registry.RemoveAt(last);
            _registryIndex = -1;
        }
        for (int i = 0; i < _materials.Length; i++)
            if (_owned[i]) EngineObject.DestroyImmediate(_materials[i]);
        ReleaseExtra();
    }

    /// <summary>Frees meshes the renderer made for itself.</summary>
    internal virtual void ReleaseExtra()
    {
    }
}
