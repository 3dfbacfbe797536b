/*
 * Turns a list of points into a ribbon mesh with two vertices per point, pushed apart at right
 * angles to both the line and the view. PrepareForCamera refills one shared mesh, so its content
 * fits the camera prepared last. Sample supplies width and colour for each point and can be
 * overridden. Vertices are written in world space whatever UseWorldSpace says, which is why
 * DrawMatrix is the identity.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>A strip through points, facing each camera that draws it; width and colour run from start to end.</summary>
public class LineRenderer : Renderer
{
    private Vector3[] _points = [];
    private readonly Mesh _mesh = new("Line");
    private Vector3[] _v = [];
    private Color[] _c = [];
    private Vector4[] _uv = [];
    private int[] _tris = [];
    private int _builtFor = -1;
    private readonly List<int[]> _subs = new(1);
    private readonly Vector4[]?[] _uvSet = new Vector4[]?[4];

    public LineRenderer()
    {
        _mesh.MarkDynamic();
    }

    /// <summary>Points are world positions when true, else local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _points.Length;
        // Growing keeps the existing points and adds zero vectors, shrinking cuts the tail, and a
        // negative count acts as 0.
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(Vector3[] positions) => _points = (Vector3[])positions.Clone();

    /// <summary>
    /// Shares the array itself, without the copy that SetPositions makes.
    /// </summary>
    internal Vector3[] Points { get => _points; set => _points = value; }

    /// <summary>0..1 along the line → (width, colour); the trail renderer overrides it for age.</summary>
    protected virtual void Sample(int index, int count, out float width, out Color color)
    {
        // Index 2 of 5 points gives 2 / 4 = 0.5; a single point takes the start values and avoids
        // dividing by zero.
        float t = count > 1 ? (float)index / (count - 1) : 0f;
        width = Maths.LerpUnclamped(StartWidth, EndWidth, t);
        color = Color.Lerp(StartColor, EndColor, t);
    }

    internal override Mesh? DrawMesh => _points.Length >= 2 ? _mesh : null;

    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    public override Bounds Bounds
    {
        get
        {
            if (_points.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(_points[0], m), Vector3.Zero);
            float pad = Math.Max(StartWidth, EndWidth);
            foreach (var p in _points) b.Encapsulate(Vector3.Transform(p, m));
            // Half the larger width covers the ribbon on either side of its centre line.
            b.Extents += new Vector3(pad * 0.5f);
            return b;
        }
    }

    internal override void PrepareForCamera(Camera camera)
    {
        int n = _points.Length;
        if (n < 2) return;
        // Rebuilt per camera since the strip faces the viewer.
        _builtFor = camera.InstanceId;
        // Indices depend only on the point count, so they are written only when the arrays are
        // resized.
        if (_v.Length != n * 2)
        {
            _v = new Vector3[n * 2]; _c = new Color[n * 2]; _uv = new Vector4[n * 2]; _tris = new int[(n - 1) * 6];
            for (int i = 0; i < n - 1; i++)
            {
                int a = i * 2, t = i * 6;
                // Even vertices lie on one side and odd ones on the other: segment 0 gives
                // triangles (0, 2, 1) and (1, 2, 3).
                _tris[t] = a; _tris[t + 1] = a + 2; _tris[t + 2] = a + 1;
                _tris[t + 3] = a + 1; _tris[t + 4] = a + 2; _tris[t + 5] = a + 3;
            }
        }
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        var eye = camera.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(_points[i], m);
            // Clamped neighbours let the end points take the direction of their only segment,
            // while inner points use the chord between both neighbours.
            var next = Vector3.Transform(_points[Math.Min(i + 1, n - 1)], m);
            var prev = Vector3.Transform(_points[Math.Max(i - 1, 0)], m);
            var along = Maths.Normalize(next - prev);
            var side = Maths.Normalize(Vector3.Cross(along, eye - p));
            Sample(i, n, out float width, out var color);
            _v[i * 2] = p - side * width * 0.5f;
            _v[i * 2 + 1] = p + side * width * 0.5f;
            _c[i * 2] = _c[i * 2 + 1] = color;
            float u = (float)i / (n - 1);
            _uv[i * 2] = new Vector4(u, 0, 0, 0);
            _uv[i * 2 + 1] = new Vector4(u, 1, 0, 0);
        }
        _subs.Clear();
        _subs.Add(_tris);
        _uvSet[0] = _uv;
        // The mesh keeps these arrays without copying them, and SetRaw marks every channel as
        // changed, so values rewritten in the same arrays still reach the device. The default
        // bounds passed here are replaced by the next call.
        _mesh.SetRaw(_v, null, null, _c, _uvSet, null, [], _subs, default);
        _mesh.RecalculateBounds();
    }

    internal int BuiltForCamera => _builtFor;

    internal override void ReleaseExtra() => EngineObject.DestroyImmediate(_mesh);
}
