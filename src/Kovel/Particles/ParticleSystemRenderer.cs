/*
 * Turns a particle system's live particles into one world-space mesh, rewritten for the camera
 * about to draw. PrepareForCamera does the work: it resizes the arrays through Allocate when the
 * particle maximum or the source mesh changes, fills _order through Order, then writes the
 * particles' vertices in that order and hands the arrays to _mesh. Draw order inside the mesh is
 * therefore the order of the vertices. Triangle indices are fixed at allocation, so only vertex
 * data changes between frames.
 */
using System.Numerics;
using Kovel.Rendering;

namespace Kovel.Particles;

public enum ParticleSystemRenderMode { Billboard, Stretch, HorizontalBillboard, VerticalBillboard, Mesh }

public enum ParticleSystemSortMode { None, Distance, OldestInFront, YoungestInFront }

/// <summary>What a billboard faces: the view plane, the camera position, world axes, the object's axes, or its velocity.</summary>
public enum ParticleSystemRenderSpace { View, World, Local, Facing, Velocity }

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as one mesh built per camera in world
/// space: camera-facing, stretched or flat quads, or copies of a mesh. The vertex buffers are sized by the
/// system's maximum, so drawing allocates nothing per frame.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material? _defaultMaterial;
    private readonly Mesh _mesh = new("Particles") { };
    private Vector3[] _v = [];
    private Color[] _c = [];
    private Vector4[] _uv = [];
    private int[] _tris = [];
    /// <summary>
    /// Slot 0 points at _uv and the rest stay null. Allocate must store the new array here whenever
    /// it replaces _uv, or the mesh would keep receiving the old one.
    /// </summary>
    private readonly Vector4[]?[] _uvSet = new Vector4[]?[4];
    private readonly List<int[]> _subs = new(1);
    private float[] _keys = [];
    private int[] _order = [];
    private ParticleSystem? _system;
    /// <summary>
    /// The mesh whose indices _tris was built from, or null for quads. Two meshes can share a
    /// vertex count yet differ in triangles, so array length alone can't show that a rebuild is
    /// needed.
    /// </summary>
    private Mesh? _builtMesh;

    public ParticleSystemRenderMode RenderMode = ParticleSystemRenderMode.Billboard;
    public ParticleSystemSortMode SortMode = ParticleSystemSortMode.None;
    /// <summary>Moves the system in the transparent order: negative draws it later (in front of) other transparent objects.</summary>
    public float SortingFudge;
    public ParticleSystemRenderSpace Alignment = ParticleSystemRenderSpace.View;
    public float LengthScale = 2f;
    public float VelocityScale;
    public Mesh? Mesh;
    public SpriteMaskInteraction MaskInteraction = SpriteMaskInteraction.None;

    internal override SpriteMaskInteraction MaskTest => MaskInteraction;

    public ParticleSystemRenderer() => _mesh.MarkDynamic();

    /// <summary>
    /// Keeps the component once found and looks it up again when it is missing or destroyed, so a
    /// system added later is picked up.
    /// </summary>
    private ParticleSystem? System => _system is { IsDestroyed: false } ? _system : _system = GameObject.GetComponent<ParticleSystem>();

    /// <summary>The material used when none is set: vertex colour times a soft round spot, alpha blended.</summary>
    public static Material DefaultMaterial => _defaultMaterial is { IsDestroyed: false } ? _defaultMaterial : _defaultMaterial = new Material(ParticleShader.Get()) { Name = "Default-Particle" };

    internal override Mesh? DrawMesh => System is { ParticleCount: > 0 } ? _mesh : null;

    /// <summary>
    /// The vertices are already in world space, so any other matrix would move the particles twice.
    /// </summary>
    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    internal override float SortDistanceOffset => SortingFudge;

    public override Bounds Bounds => System?.WorldBounds() ?? new Bounds(Transform.Position, Vector3.Zero);

    internal override void FrameUpdate()
    {
        if (SharedMaterial is null) SharedMaterial = DefaultMaterial;
    }

    internal override void PrepareForCamera(Camera camera)
    {
        var system = System;
        if (system == null) return;
        // Mesh mode with no mesh, or a destroyed one, leaves src null and draws quads through the
        // default case of the switch below.
        var src = RenderMode == ParticleSystemRenderMode.Mesh && Mesh is { IsDestroyed: false } m ? m : null;
        int perVertex = src?.VertexCount ?? 4;
        int[] srcIdx = src?.RawIndices(0) ?? [];
        int perIndex = src != null ? srcIdx.Length : 6;
        int max = system.Main.MaxParticles;
        // Quads with a maximum of 100 need 400 vertices; raising it to 150 makes that 600 and
        // forces a rebuild. _order and _keys hold max entries, so the live count must not exceed
        // MaxParticles.
        if (_v.Length != max * perVertex || _builtMesh != src) Allocate(max, perVertex, perIndex, src);
        var particles = system.Particles;
        int count = particles.Length;
        Order(particles, camera, system);
        var toWorld = system.LocalToWorld;
        var camRot = camera.Transform.Rotation;
        var eye = camera.Transform.Position;
        Vector3 camRight = Vector3.Transform(Vector3.UnitX, camRot), camUp = Vector3.Transform(new Vector3(0, 1, 0), camRot);
        int v = 0;
        for (int k = 0; k < count; k++)
        {
            ref readonly var p = ref particles[_order[k]];
            var pos = Vector3.Transform(p.Position, toWorld);
            var color = p.Color;
            float half = p.Size * 0.5f;
            if (src != null)
            {
                // Row-vector order: scale, then turn about Z, then move. Only the particle's
                // position has passed through toWorld, so the system's own rotation and scale
                // don't turn or resize the copy.
                var mm = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateRotationZ(p.Rotation * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(pos);
                var sv = src.RawVertices;
                var suv = src.RawUv(0);
                for (int i = 0; i < sv.Length; i++)
                {
                    _v[v + i] = Vector3.Transform(sv[i], mm);
                    _c[v + i] = color;
                    _uv[v + i] = suv != null ? suv[i] : Vector4.Zero;
                }
                v += sv.Length;
                continue;
            }
            Vector3 right, up;
            switch (RenderMode)
            {
                case ParticleSystemRenderMode.Stretch:
                    {
                        var vel = Vector3.TransformNormal(p.Velocity, toWorld);
                        float speed = vel.Length();
                        // Near zero speed there is no usable direction to divide out, so a resting
                        // particle stands along the camera's up.
                        var axis = speed > 1e-5f ? vel / speed : camUp;
                        right = Maths.Normalize(Vector3.Cross(axis, eye - pos)) * half;
                        // Half the length: Size 1, LengthScale 2, speed 4 and VelocityScale 0.5
                        // give 0.5 * 2 + 4 * 0.5 * 0.5 = 2, so the quad is 4 long and still 1
                        // wide.
                        up = axis * (half * LengthScale + speed * VelocityScale * 0.5f);
                        break;
                    }
                case ParticleSystemRenderMode.HorizontalBillboard:
                    right = Vector3.UnitX * half;
                    up = Vector3.UnitZ * half;
                    Rotate(ref right, ref up, p.Rotation);
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                    {
                        var toEye = eye - pos;
                        // Dropping the height difference lets the quad turn to the eye about world
                        // Y only, so it doesn't lean when the camera is above or below.
                        toEye.Y = 0;
                        right = Maths.Normalize(Vector3.Cross(new Vector3(0, 1, 0), toEye)) * half;
                        up = new Vector3(0, 1, 0) * half;
                        Rotate(ref right, ref up, p.Rotation);
                        break;
                    }
                default:
                    {
                        (right, up) = Alignment switch
                        {
                            ParticleSystemRenderSpace.World => (Vector3.UnitX, new Vector3(0, 1, 0)),
                            ParticleSystemRenderSpace.Local => (Transform.Right, Transform.Up),
                            ParticleSystemRenderSpace.Facing => Facing(eye - pos, camUp),
                            _ => (camRight, camUp),
                        };
                        right *= half;
                        up *= half;
                        Rotate(ref right, ref up, p.Rotation);
                        break;
                    }
            }
            _v[v] = pos - right - up;
            _v[v + 1] = pos + right - up;
            _v[v + 2] = pos + right + up;
            _v[v + 3] = pos - right + up;
            _c[v] = _c[v + 1] = _c[v + 2] = _c[v + 3] = color;
            v += 4;
        }
        // Slots past the live particles collapse to a point and draw nothing.
        if (v < _v.Length) Array.Clear(_v, v, _v.Length - v);
        // _subs still lists triangles for the full maximum, so the cleared slots are what keeps
        // dead particles from showing.
        _mesh.SetRaw(_v, null, null, _c, _uvSet, null, [], _subs, Bounds.Transformed(Matrix4x4.Identity));
    }

    /// <summary>
    /// Builds axes square to the line to the eye rather than to the view plane. With f = +Z and
    /// camUp = +Y, r is +X and the second cross product gives +Y back.
    /// </summary>
    private static (Vector3, Vector3) Facing(Vector3 toEye, Vector3 camUp)
    {
        var f = Maths.Normalize(toEye);
        var r = Maths.Normalize(Vector3.Cross(camUp, f));
        return (r, Vector3.Cross(f, r));
    }

    private static void Rotate(ref Vector3 right, ref Vector3 up, float degrees)
    {
        if (degrees == 0f) return;
        float a = degrees * (MathF.PI / 180f), c = MathF.Cos(a), s = MathF.Sin(a);
        // Both new axes need the old right, so it is replaced last. At 90 degrees right becomes
        // the old up, and up becomes minus the old right.
        var r = right * c + up * s;
        up = up * c - right * s;
        right = r;
    }

    private void Order(ReadOnlySpan<Particle> particles, Camera camera, ParticleSystem system)
    {
        int n = particles.Length;
        // Rewritten on each call because an earlier sort has shuffled it; with sorting off, this
        // is the final order.
        for (int i = 0; i < n; i++) _order[i] = i;
        if (SortMode == ParticleSystemSortMode.None || n < 2) return;
        var toWorld = system.LocalToWorld;
        var eye = camera.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            _keys[i] = SortMode switch
            {
                // Farthest first, so nearer particles blend over them.
                ParticleSystemSortMode.Distance => -Vector3.DistanceSquared(Vector3.Transform(particles[i].Position, toWorld), eye),
                ParticleSystemSortMode.OldestInFront => -particles[i].NormalizedAge,
                _ => particles[i].NormalizedAge,
            };
        }
        // Sorts ascending and carries _order along; the length n leaves out stale keys past the
        // live count. In Distance mode, particles 2 and 5 units away get keys -4 and -25, so the
        // farther one is written first.
        Array.Sort(_keys, _order, 0, n);
    }

    private void Allocate(int max, int perVertex, int perIndex, Mesh? src)
    {
        _builtMesh = src;
        _v = new Vector3[max * perVertex];
        _c = new Color[max * perVertex];
        _uv = new Vector4[max * perVertex];
        _tris = new int[max * perIndex];
        _keys = new float[max];
        _order = new int[max];
        var srcIdx = src?.RawIndices(0);
        for (int i = 0; i < max; i++)
        {
            int b = i * perVertex, t = i * perIndex;
            if (srcIdx != null)
            {
                // Shifts the source indices to this particle's own vertices: with 24 vertices per
                // copy, particle 2 starts at 48 and source index 5 becomes 53.
                for (int k = 0; k < srcIdx.Length; k++) _tris[t + k] = b + srcIdx[k];
                continue;
            }
            // Quad corners keep the same coordinates for good, so they are written only here; mesh
            // copies get theirs in PrepareForCamera.
            _uv[b] = new Vector4(0, 0, 0, 0); _uv[b + 1] = new Vector4(1, 0, 0, 0); _uv[b + 2] = new Vector4(1, 1, 0, 0); _uv[b + 3] = new Vector4(0, 1, 0, 0);
            // Clockwise seen from the camera (corners go left-bottom, right-bottom, right-top, left-top on screen).
            _tris[t] = b; _tris[t + 1] = b + 2; _tris[t + 2] = b + 1;
            _tris[t + 3] = b; _tris[t + 4] = b + 3; _tris[t + 5] = b + 2;
        }
        _uvSet[0] = _uv;
        _subs.Clear();
        _subs.Add(_tris);
    }

    /// <summary>
    /// The mesh belongs to this renderer and goes with it; the default material is shared between
    /// renderers and is left alone.
    /// </summary>
    internal override void ReleaseExtra() => EngineObject.DestroyImmediate(_mesh);
}
