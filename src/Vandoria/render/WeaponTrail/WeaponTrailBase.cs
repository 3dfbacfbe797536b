using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.Rendering;

namespace Lumora.WeaponTrail;

/// <summary>
/// Base of the weapon trails: a ribbon mesh re-sampled from the host's animation every <see cref="STEP"/> seconds
/// of animation time between two frames, so a fast swing leaves the same smooth arc at any frame rate. Holds the
/// recording and mesh machinery both trail kinds share; the kinds decide what a sample holds.
/// </summary>
public abstract class WeaponTrailBase : Behaviour
{
    /// <summary>Seconds of animation time between two samples.</summary>
    public const float STEP = 0.003f;

    /// <summary>The trail length in seconds of animation time.</summary>
    public float _time = 1f;

    /// <summary>One recorded sample: a world position per shape point and, for spreading trails, the spread direction.</summary>
    public sealed class Section
    {
        public Vector3[] points;
        public Vector3 moveDir;

        public Section(int count) => points = new Vector3[count];
    }

    protected Transform? _rootTr;
    protected Kovel.Animations.Animation? _rootAnimation;
    protected List<AnimationState> _allAnimationStates = new();
    protected AnimationState? _lastAnimState;
    protected float _lastAnimStateTime;
    protected Vector3 _lastRootPosition, _lastRootEulerAngles;
    protected Mesh? _mesh;
    /// <summary>Newest first.</summary>
    protected readonly List<Section> _sections = new();
    protected int _vertexCountPerSection;
    protected int _maxSections;
    protected Vector3[] _meshVertices = [];
    protected Transform _tr = null!;
    protected Renderer? _renderer;

    private float _lastSampleTime;

    // Sections dropped by trimming or clearing are reused, so recording allocates nothing once warmed up.
    private readonly Stack<Section> _spare = new();

    /// <summary>The trail is recording.</summary>
    public bool IsUpdating { get; protected set; }

    /// <summary>Samples recorded and not yet trimmed away.</summary>
    public int SectionCount => _sections.Count;

    /// <summary>Mesh sections: ⌊<see cref="_time"/> / <see cref="STEP"/>⌋.</summary>
    public int MaxSections => _maxSections;

    /// <summary>The trail mesh; null when the trail could not be set up.</summary>
    public Mesh? TrailMesh => _mesh;

    /// <summary>Stores the host and collects every state of its animation.</summary>
    public virtual void SetHostInfo(Transform? rootTr, Kovel.Animations.Animation? rootAnim)
    {
        _rootTr = rootTr;
        _rootAnimation = rootAnim;
        _allAnimationStates = new List<AnimationState>();
        if (rootAnim != null) _allAnimationStates.AddRange(rootAnim.States);
    }

    protected override void OnEnable() { }

    protected override void OnDisable() => EndTrail();

    /// <summary>Zeroes the mesh, hides the renderer and forgets the samples.</summary>
    protected virtual void ClearTrail()
    {
        if (_mesh == null) return;
        Array.Clear(_meshVertices);
        _mesh.SetVertices(_meshVertices);
        if (_renderer != null) _renderer.Enabled = false;
        ForgetSections();
    }

    public virtual void StartTrail() => IsUpdating = true;

    public virtual void EndTrail() { }

    /// <summary>Records one sample from the shape points' current world positions.</summary>
    protected abstract void Itterate(Section section);

    /// <summary>Takes the own transform and renderer; false (with the renderer missing) when there is nothing to draw with.</summary>
    private protected bool TakeOwnParts()
    {
        _tr = Transform;
        _renderer = GetComponent<Renderer>();
        return _renderer != null;
    }

    /// <summary>The section count for <see cref="_time"/>; false (component disabled) when the time is not positive.</summary>
    private protected bool SizeFromTime(string owner)
    {
        _maxSections = (int)MathF.Floor(_time / STEP);
        if (_time > 0) return true;
        Enabled = false;
        L.LogError("[" + owner + ".Awake] time MUST be bigger than 0!");
        return false;
    }

    /// <summary>
    /// The mesh layout: S sections of V vertices (vertex k of section i at i × V + k), uv (i / (S − 1), k / (V − 1)),
    /// two triangles per quad between neighbouring sections and shape points; colours when given.
    /// </summary>
    private protected void BuildMesh(Color[]? colors)
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        if (_mesh == null)
        {
            _mesh = filter.SharedMesh != null ? filter.Mesh! : new Mesh(Name + " trail");
            if (filter.SharedMesh == null) filter.SharedMesh = _mesh;
            _mesh.MarkDynamic();
        }
        int s = _maxSections, v = _vertexCountPerSection;
        float sSpan = MathF.Max(s - 1, 1), vSpan = MathF.Max(v - 1, 1);
        _meshVertices = new Vector3[s * v];
        var uv = new Vector2[s * v];
        for (int i = 0; i < s; i++)
            for (int k = 0; k < v; k++)
                uv[i * v + k] = new Vector2(i / sSpan, k / vSpan);
        var triangles = new int[6 * Math.Max(s - 1, 0) * Math.Max(v - 1, 0)];
        for (int i = 0; i < s - 1; i++)
            for (int k = 0; k < v - 1; k++)
            {
                int at = 6 * (k + i * (v - 1));
                triangles[at] = i * v + k;
                triangles[at + 1] = i * v + k + 1;
                triangles[at + 2] = (i + 1) * v + k;
                triangles[at + 3] = (i + 1) * v + k;
                triangles[at + 4] = i * v + k + 1;
                triangles[at + 5] = (i + 1) * v + k + 1;
            }
        _mesh.Clear();
        _mesh.Vertices = _meshVertices;
        if (colors != null) _mesh.Colors = colors;
        _mesh.Uv = uv;
        _mesh.Triangles = triangles;
    }

    /// <summary>
    /// The per-frame recording: re-samples the host's playing state every <see cref="STEP"/> from last frame's time
    /// to this frame's, with the root moved along between its two poses, then rebuilds the mesh. Nothing happens
    /// without a host or a playing state.
    /// </summary>
    private protected void RecordFrame()
    {
        if (_rootTr == null || _rootAnimation == null || _rootAnimation.IsDestroyed) return;
        var state = PlayingState();
        if (state == null) return;
        if (state != _lastAnimState)
        {
            _lastAnimStateTime = state.Time;
            _lastRootPosition = _rootTr.Position;
            _lastRootEulerAngles = _rootTr.EulerAngles;
            _lastAnimState = state;
            _lastSampleTime = state.Time;
        }
        float t1 = state.Time, t0 = _lastAnimStateTime;
        var p1 = _rootTr.Position;
        var r1 = _rootTr.Rotation;
        var e1 = _rootTr.EulerAngles;
        // The last sample of a frame may pass its time by up to a step; the next frame goes on from that sample, so
        // samples keep one 3 ms grid of animation time and the trail is as long and as even at any frame rate.
        float from = MathF.Max(_lastSampleTime, t0);
        if (t1 > t0 && from < t1)
        {
            var turn = new Vector3(ShortTurn(_lastRootEulerAngles.X, e1.X), ShortTurn(_lastRootEulerAngles.Y, e1.Y), ShortTurn(_lastRootEulerAngles.Z, e1.Z));
            float s;
            int step = 0;
            do
            {
                // Counted from the start rather than summed, so long frames do not drift.
                s = from + ++step * STEP;
                state.Time = s;
                float d = Math.Clamp((s - t0) / (t1 - t0), 0f, 1f);
                _rootTr.EulerAngles = _lastRootEulerAngles + turn * d;
                _rootTr.Position = Vector3.Lerp(_lastRootPosition, p1, d);
                _rootAnimation.Sample();
                Itterate(TakeSection());
            }
            while (s < t1);
            _lastSampleTime = s;
            state.Time = t1;
            _rootTr.Position = p1;
            _rootTr.Rotation = r1;
            // The frame is drawn at t1, not at the last sample.
            _rootAnimation.Sample();
        }
        else if (t1 < t0) _lastSampleTime = t1;
        UpdateMesh(trim: true);
        _lastAnimStateTime = t1;
        _lastRootPosition = p1;
        _lastRootEulerAngles = e1;
    }

    /// <summary>The first of the host's states the animation reports as playing.</summary>
    private AnimationState? PlayingState()
    {
        foreach (var s in _allAnimationStates)
            if (_rootAnimation!.IsPlaying(s.Name)) return s;
        return null;
    }

    /// <summary>The turn from one angle to another the shorter way round, in degrees.</summary>
    internal static float ShortTurn(float from, float to)
    {
        float diff = (to - from) % 360f;
        if (diff < 0) diff += 360f;
        return diff > 180f ? diff - 360f : diff;
    }

    /// <summary>A section (reused when one is spare) put at the front of the list.</summary>
    private Section TakeSection()
    {
        var section = _spare.Count > 0 ? _spare.Pop() : new Section(_vertexCountPerSection);
        section.moveDir = Vector3.Zero;
        _sections.Insert(0, section);
        return section;
    }

    private protected void ForgetSections()
    {
        foreach (var s in _sections) _spare.Push(s);
        _sections.Clear();
    }

    /// <summary>
    /// Spreads the mesh sections over the recorded segments, newest sample at uv 0 and oldest at 1, in the trail
    /// object's local space. With <paramref name="trim"/> the samples beyond the mesh length are dropped first.
    /// </summary>
    private protected void UpdateMesh(bool trim)
    {
        if (_mesh == null) return;
        if (trim)
            while (_sections.Count > _maxSections)
            {
                _spare.Push(_sections[^1]);
                _sections.RemoveAt(_sections.Count - 1);
            }
        int n = _sections.Count;
        if (n < 2) return;
        int sCount = _maxSections, v = _vertexCountPerSection;
        int a = Math.Max(sCount / (n - 1), 1);
        int b = sCount - a * (n - 2);
        var toLocal = _tr.WorldToLocalMatrix;
        for (int i = 0; i < sCount; i++)
        {
            int j = Math.Min(i / a, n - 2);
            float f = j < n - 2 ? (float)(i % a) / a : (float)(i - a * (n - 2)) / b;
            f = Math.Clamp(f, 0f, 1f);
            var from = _sections[j].points;
            var to = _sections[j + 1].points;
            for (int k = 0; k < v; k++)
                _meshVertices[i * v + k] = Vector3.Transform(Vector3.Lerp(from[k], to[k], f), toLocal);
        }
        _mesh.SetVertices(_meshVertices);
    }
}
