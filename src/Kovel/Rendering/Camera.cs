using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// Renders the renderers of its culling mask from its transform (looking along the transform's forward).
/// One render runs: before-cull callbacks, culling (per-object "will render" callbacks on what it will draw),
/// before-render callbacks, clear, opaque geometry, sky, transparent geometry, after-render callbacks, the
/// image-effect chain, with command buffers at their <see cref="CameraEvent"/> points. Enabled cameras render
/// every frame in <see cref="Depth"/> order; a disabled one renders only through <see cref="Render"/>.
/// Camera space is right-handed with the view along -z; projections put clip z in -1..1.
/// </summary>
public sealed class Camera : Behaviour, IScreenCamera
{
    private static readonly List<Camera> EnabledCameras = new();
    private static readonly Plane[] CullPlanes = new Plane[6];

    private bool _orthographic;
    private float _fov = 60f, _near = 0.3f, _far = 1000f, _orthoSize = 5f, _aspect = -1f;
    private Rect _rect = new(0, 0, 1, 1);
    private Matrix4x4? _worldToCamera, _projection, _culling;
    private readonly List<CommandBuffer>?[] _buffers = new List<CommandBuffer>?[9];
    private readonly CameraFrame _frame;
    private bool _rendering;

    public Camera()
    {
        _frame = new CameraFrame(this);
    }

    /// <summary>The camera rendering right now (inside its callbacks), else null.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in EnabledCameras)
                if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => EnabledCameras;

    public static int AllCamerasCount => EnabledCameras.Count;

    /// <summary>Every camera, before it culls / before it renders / after it rendered.</summary>
    public static event Action<Camera>? PreCullAll, PreRenderAll, PostRenderAll;

    // ---- projection ----

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fov; set => _fov = Math.Clamp(value, 0.00001f, 179f); }

    public float NearClipPlane { get => _near; set => _near = value; }

    public float FarClipPlane { get => _far; set => _far = value; }

    /// <summary>Half the vertical size of the orthographic view.</summary>
    public float OrthographicSize { get => _orthoSize; set => _orthoSize = value; }

    /// <summary>Width over height; follows the pixel rectangle until set.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>Cameras render in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>Bit n set = layer n is drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Null renders to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Viewport in normalised coordinates of the target (0..1, origin lower-left).</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    public Rect PixelRect
    {
        get
        {
            int w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            float x0 = Maths.Clamp01(_rect.XMin) * w, y0 = Maths.Clamp01(_rect.YMin) * h;
            float x1 = Maths.Clamp01(_rect.XMax) * w, y1 = Maths.Clamp01(_rect.YMax) * h;
            return new Rect(MathF.Round(x0), MathF.Round(y0), MathF.Round(x1) - MathF.Round(x0), MathF.Round(y1) - MathF.Round(y0));
        }
        set
        {
            int w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            _rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Renders into a half-float intermediate texture.</summary>
    public bool AllowHdr { get; set; }

    /// <summary>Renders into a 4x multi-sampled intermediate texture when the quality settings enable anti-aliasing.</summary>
    public bool AllowMsaa { get; set; }

    /// <summary>Kept for content; the engine has no occlusion culling.</summary>
    public bool UseOcclusionCulling { get; set; }

    /// <summary>Renders into an intermediate texture even without image effects (for frames that copy the screen).</summary>
    public bool ForceIntoRenderTexture { get; set; }

    /// <summary>Per-layer culling distances (0 = the far plane).</summary>
    public float[] LayerCullDistances { get; set; } = new float[32];

    public Shader? ReplacementShader { get; private set; }

    public string ReplacementTag { get; private set; } = "";

    /// <summary>World to camera space (right-handed, view along -z); settable until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } m) return m;
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
        set => _worldToCamera = value;
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (_orthographic ? Ortho(_orthoSize, Aspect, _near, _far) : Perspective(_fov, Aspect, _near, _far));
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>The matrix culling tests bounds against (world to clip); defaults to view × projection.</summary>
    public Matrix4x4 CullingMatrix
    {
        get => _culling ?? WorldToCameraMatrix * ProjectionMatrix;
        set => _culling = value;
    }

    public void ResetCullingMatrix() => _culling = null;

    /// <summary>Perspective projection, row-vector form, clip z -1..1.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Maths.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Orthographic projection of half-height <paramref name="size"/>, row-vector form, clip z -1..1.</summary>
    public static Matrix4x4 Ortho(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// The projection with its near plane replaced by <paramref name="clipPlane"/> (camera space, xyz normal, w
    /// distance; points with positive distance are kept).
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var m = ProjectionMatrix;
        Matrix4x4.Invert(m, out var inv);
        var q = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inv);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }

    // ---- point conversion ----

    /// <summary>Viewport point (0..1 across the camera's rectangle) with z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector4.Transform(new Vector4(position, 1), WorldToCameraMatrix);
        var clip = Vector4.Transform(view, ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3(r.X + p.X * r.Width, r.Y + p.Y * r.Height, p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height, p.Z);
    }

    /// <summary>The world point at viewport (x, y) and z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 p)
    {
        var ray = ViewportPointToRay(p);
        var forward = Vector3.TransformNormal(-Vector3.UnitZ, CameraToWorldMatrix);
        float along = Vector3.Dot(ray.Direction, Maths.Normalize(forward));
        return ray.Origin + ray.Direction * (p.Z / (along <= 1e-6f ? 1f : along));
    }

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    public Ray ViewportPointToRay(Vector3 p)
    {
        Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var inv);
        float x = p.X * 2 - 1, y = p.Y * 2 - 1;
        var a = Vector4.Transform(new Vector4(x, y, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(x, y, 1, 1), inv);
        var near = new Vector3(a.X, a.Y, a.Z) / a.W;
        var far = new Vector3(b.X, b.Y, b.Z) / b.W;
        var dir = Maths.Normalize(far - near);
        // Rays start at the camera for perspective views, on the near plane for orthographic ones.
        var origin = Orthographic ? near - dir * _near : Transform.Position;
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));

    Ray IScreenCamera.ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(new Vector3(screenPoint, 0));

    /// <summary>Corners of the view cross-section <paramref name="z"/> in front of the camera over a viewport rectangle, in the transform's local space (bottom-left, top-left, top-right, bottom-right).</summary>
    public void CalculateFrustumCorners(Rect viewport, float z, Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Camera.CalculateFrustumCorners: needs an array of 4.", nameof(corners));
        float h = Orthographic ? _orthoSize : MathF.Tan(_fov * Maths.Deg2Rad * 0.5f) * z, w = h * Aspect;
        float x0 = -w + viewport.XMin * 2 * w, x1 = -w + viewport.XMax * 2 * w, y0 = -h + viewport.YMin * 2 * h, y1 = -h + viewport.YMax * 2 * h;
        corners[0] = new Vector3(x0, y0, z);
        corners[1] = new Vector3(x0, y1, z);
        corners[2] = new Vector3(x1, y1, z);
        corners[3] = new Vector3(x1, y0, z);
    }

    // ---- command buffers ----

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        (_buffers[(int)evt] ??= new List<CommandBuffer>()).Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _buffers[(int)evt]?.Remove(buffer);

    public void RemoveCommandBuffers(CameraEvent evt) => _buffers[(int)evt]?.Clear();

    public void RemoveAllCommandBuffers()
    {
        foreach (var l in _buffers) l?.Clear();
    }

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => _buffers[(int)evt]?.ToArray() ?? [];

    public int CommandBufferCount
    {
        get
        {
            int n = 0;
            foreach (var l in _buffers) n += l?.Count ?? 0;
            return n;
        }
    }

    internal List<CommandBuffer>? BuffersAt(CameraEvent evt) => _buffers[(int)evt];

    /// <summary>Attached buffers holding commands this frame; empty ones need no intermediate texture.</summary>
    internal int RecordedCommandBufferCount
    {
        get
        {
            int n = 0;
            foreach (var l in _buffers)
                if (l != null)
                    foreach (var b in l) if (b.Count > 0) n++;
            return n;
        }
    }

    // ---- rendering ----

    /// <summary>Draws objects with the sub-shader of <paramref name="shader"/> whose <paramref name="tag"/> matches the tag of their own shader (empty tag: every object with the replacement's first sub-shader).</summary>
    public void SetReplacementShader(Shader? shader, string tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>Renders once now (also for disabled cameras and from inside another camera's callbacks).</summary>
    public void Render()
    {
        if (_rendering)
        {
            Log.Error($"Camera.Render: '{Name}' is already rendering; a camera cannot render itself from its own callbacks.");
            return;
        }
        _rendering = true;
        try { _frame.Run(); }
        finally { _rendering = false; }
    }

    /// <summary>Renders once with a replacement shader (see <see cref="SetReplacementShader"/>).</summary>
    public void RenderWithShader(Shader shader, string tag)
    {
        var (s, t) = (ReplacementShader, ReplacementTag);
        SetReplacementShader(shader, tag);
        try { Render(); }
        finally { SetReplacementShader(s, t); }
    }

    internal void ApplyFrameState() => _frame.ApplyState();

    internal static void RaisePreCull(Camera c) => PreCullAll?.Invoke(c);

    internal static void RaisePreRender(Camera c) => PreRenderAll?.Invoke(c);

    internal static void RaisePostRender(Camera c) => PostRenderAll?.Invoke(c);

    /// <summary>Planes of a world-to-clip matrix (normals point inwards) for bounds tests.</summary>
    internal static Plane[] ExtractPlanes(in Matrix4x4 m)
    {
        // Row-vector form: clip = v * m, so the plane coefficients come from m's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        SetPlane(0, c4 + c1); SetPlane(1, c4 - c1);
        SetPlane(2, c4 + c2); SetPlane(3, c4 - c2);
        SetPlane(4, c4 + c3); SetPlane(5, c4 - c3);
        return CullPlanes;
    }

    private static void SetPlane(int i, Vector4 p)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float len = n.Length();
        if (len < 1e-20f) len = 1e-20f;
        CullPlanes[i] = new Plane { Normal = n / len, Distance = p.W / len };
    }

    internal static bool Intersects(Plane[] planes, in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            var n = p.Normal;
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.Distance + r < 0) return false;
        }
        return true;
    }

    protected override void OnEnable()
    {
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected override void OnDisable() => EnabledCameras.Remove(this);

    /// <summary>Enabled cameras in render order (depth, then enable order).</summary>
    internal static void GetRenderOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(EnabledCameras);
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }
}
