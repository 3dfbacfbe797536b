/*
 * Stores geometry as parallel arrays, with one index list per sub-mesh, and tracks what the device
 * still has to fetch. Public setters copy and check their input, then call Changed, which moves
 * Version and marks channels in DirtyChannels. Assign vertices before the other channels and the
 * triangles, as those are checked against the vertex count. The internal raw members skip both
 * copies and checks for speed, so their callers must keep the arrays consistent. Recalculation and
 * combining work on the arrays held here.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// Vertex channels (positions, normals, tangents, colours, uv channels 0-3, bone weights) and triangle lists
/// per sub-mesh. Change channels, then the device uploads the new <see cref="Version"/> on its next draw.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    /// <summary>
    /// Null means that the channel is absent. Through the public setters a present channel has
    /// exactly one entry per vertex, and the loops over vertices index it on that basis.
    /// </summary>
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    private Color[]? _colors;
    private readonly Vector4[]?[] _uvs = new Vector4[]?[4];
    private BoneWeight[]? _boneWeights;
    private Matrix4x4[] _bindPoses = [];
    /// <summary>
    /// Starts with one empty list, and Clear, CombineMeshes and SetRaw restore it, so sub-mesh 0
    /// always exists.
    /// </summary>
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh() { Name = "Mesh"; }

    public Mesh(string name) { Name = name; }

    /// <summary>Moves on every change; the device re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the mesh changes often (the device keeps its buffers in dynamic memory).</summary>
    public bool IsDynamic { get; private set; }

    public bool IsReadable { get; private set; } = true;

    public int VertexCount => _vertices.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "Mesh.SubMeshCount: at least one sub-mesh.");
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            // Shrinking drops the last sub-meshes with their indices; the vertices they used stay.
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Changed();
        }
    }

    /// <summary>Set by hand, it moves <see cref="Version"/> (renderers cache their world bounds by it) but uploads nothing.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        // A mask of 0 moves Version without marking any channel for upload.
        set { _bounds = value; Changed(0); }
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>The device's buffers for this mesh (owned by the device).</summary>
    internal object? DeviceHandle { get; set; }

    public Vector3[] Vertices
    {
        // Returns a copy, so editing the result changes nothing until it is assigned back. Throws
        // once the mesh is no longer readable.
        get => (Vector3[])Readable(_vertices).Clone();
        set
        {
            int before = _vertices.Length;
            _vertices = (Vector3[])(value ?? []).Clone();
            // Channels of another length no longer describe these vertices.
            int n = _vertices.Length;
            // An absent channel has a null length, which also differs from n, so it simply stays
            // null.
            if (_normals?.Length != n) _normals = null;
            if (_tangents?.Length != n) _tangents = null;
            if (_colors?.Length != n) _colors = null;
            if (_boneWeights?.Length != n) _boneWeights = null;
            for (int k = 0; k < 4; k++) if (_uvs[k]?.Length != n) _uvs[k] = null;
            // Indices past the new end would make the device read outside its buffers.
            for (int s = 0; s < _subMeshes.Count; s++)
                foreach (int i in _subMeshes[s])
                    if (i >= n) { _subMeshes[s] = []; break; }
            // Same count: the other channels and the indices still hold, only positions go to the device again.
            Changed(n == before ? ChannelPosition : AllChannels);
            // Bounds come from the positions, so they must follow every change of them; a box set
            // by hand is replaced here.
            RecalculateBounds();
        }
    }

    /// <summary>
    /// Positions from a span: of the current vertex count they are copied in place (no allocation, only positions
    /// go to the device again); of another count they replace the vertices like <see cref="Vertices"/>.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        // Another length goes through the Vertices setter, which also drops channels and indices
        // that no longer fit.
        if (vertices.Length != _vertices.Length) { Vertices = vertices.ToArray(); return; }
        // Writes into the array already in use, so code holding it through RawVertices sees the
        // new positions.
        vertices.CopyTo(_vertices);
        Changed(ChannelPosition);
        RecalculateBounds();
    }

    /// <summary>Null or empty removes the channel.</summary>
    public Vector3[] Normals
    {
        get => _normals == null ? [] : (Vector3[])_normals.Clone();
        set { _normals = Channel(value); Changed(ChannelNormal); }
    }

    public Vector4[] Tangents
    {
        get => _tangents == null ? [] : (Vector4[])_tangents.Clone();
        set { _tangents = Channel(value); Changed(ChannelTangent); }
    }

    public Color[] Colors
    {
        get => _colors == null ? [] : (Color[])_colors.Clone();
        set { _colors = Channel(value); Changed(ChannelColor); }
    }

    public Color32[] Colors32
    {
        get => _colors == null ? [] : Array.ConvertAll(_colors, c => (Color32)c);
        // Colours are kept in the Color form, so they are converted on the way in and back again
        // on the way out.
        set { _colors = value is { Length: > 0 } ? CheckLength(Array.ConvertAll(value, c => (Color)c)) : null; Changed(ChannelColor); }
    }

    public Vector2[] Uv { get => GetUv2(0); set => SetUVs(0, value); }

    /// <summary>The second uv channel (lightmap coordinates).</summary>
    public Vector2[] Uv2 { get => GetUv2(1); set => SetUVs(1, value); }

    public Vector2[] Uv3 { get => GetUv2(2); set => SetUVs(2, value); }

    public Vector2[] Uv4 { get => GetUv2(3); set => SetUVs(3, value); }

    public BoneWeight[] BoneWeights
    {
        get => _boneWeights == null ? [] : (BoneWeight[])_boneWeights.Clone();
        // Marks no channel for upload, but Version still moves so that holders of older weights
        // can notice.
        set { _boneWeights = Channel(value); Changed(0); }
    }

    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set { _bindPoses = (Matrix4x4[])(value ?? []).Clone(); Changed(0); }
    }

    public bool HasNormals => _normals != null;

    public bool HasTangents => _tangents != null;

    public bool HasColors => _colors != null;

    public bool HasUv(int channel) => _uvs[channel] != null;

    public void SetUVs(int channel, Vector2[]? uvs)
    {
        CheckChannel(channel);
        // Two-component coordinates are widened with Z and W at 0, because all four uv channels
        // are stored as four-component vectors.
        _uvs[channel] = uvs is { Length: > 0 } ? CheckLength(Array.ConvertAll(uvs, u => new Vector4(u, 0, 0))) : null;
        // Each uv channel has its own bit: channel 2 marks 16 << 2 = 64.
        Changed(ChannelUv0 << channel);
    }

    public void SetUVs(int channel, Vector4[]? uvs)
    {
        CheckChannel(channel);
        _uvs[channel] = Channel(uvs);
        Changed(ChannelUv0 << channel);
    }

    public Vector4[] GetUVs(int channel)
    {
        CheckChannel(channel);
        return _uvs[channel] == null ? [] : (Vector4[])_uvs[channel]!.Clone();
    }

    public int[] Triangles
    {
        get => GetTriangles(-1);
        // Cuts the mesh down to one sub-mesh first, so no indices from former sub-meshes survive
        // beside the new list.
        set { SubMeshCount = 1; SetTriangles(value, 0); }
    }

    /// <summary>Indices of one sub-mesh; -1 gives all sub-meshes joined.</summary>
    public int[] GetTriangles(int subMesh)
    {
        // Lists are joined in sub-mesh order; where one ends and the next begins cannot be told
        // from the result.
        if (subMesh < 0) return _subMeshes.SelectMany(s => s).ToArray();
        return (int[])_subMeshes[subMesh].Clone();
    }

    public int GetIndexCount(int subMesh) => _subMeshes[subMesh].Length;

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= (uint)_subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh.SetTriangles: sub-mesh {subMesh} of {_subMeshes.Count}.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Mesh.SetTriangles: the index count must be a multiple of 3.", nameof(triangles));
        // Every index is checked before anything is stored, so a rejected list leaves the old one
        // in place. The unsigned cast catches negative indices as well. With 4 vertices the valid
        // range is 0 to 3.
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Mesh.SetTriangles: index {i} is outside the {_vertices.Length} vertices.");
        _subMeshes[subMesh] = (int[])triangles.Clone();
        Changed(ChannelIndices);
        // Callers that pass false keep the present box, for instance while filling several
        // sub-meshes in a row.
        if (calculateBounds) RecalculateBounds();
    }

    /// <summary>Removes every channel and sub-mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = null;
        _tangents = null;
        _colors = null;
        Array.Clear(_uvs);
        _boneWeights = null;
        _bindPoses = [];
        _blendShapes.Clear();
        _subMeshes.Clear();
        // An empty list goes back in at once, since the rest of the class counts on at least one
        // sub-mesh.
        _subMeshes.Add([]);
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var b = Bounds.FromMinMax(min, max);
        // Stores the box and moves Version only when it really differs, so recalculating unchanged
        // positions does not invalidate anything cached by Version.
        if (b.Center != _bounds.Center || b.Extents != _bounds.Extents) { _bounds = b; Changed(0); }
    }

    /// <summary>Smooth normals weighted by triangle area, over every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // The cross product is left unnormalised on purpose: its length is twice the
                // triangle's area, so larger faces pull harder on shared vertices. Legs of 2 and 3
                // at a right angle give length 6 for an area of 3.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        // The sums become unit vectors only after every sub-mesh has been added, which also
        // smooths across sub-mesh borders where vertices are shared.
        for (int i = 0; i < n.Length; i++) n[i] = Maths.Normalize(n[i]);
        _normals = n;
        Changed();
    }

    /// <summary>Tangents from uv channel 0 (w = handedness); needs normals and uvs.</summary>
    public void RecalculateTangents()
    {
        var uv = _uvs[0];
        // Leaves quietly when a needed channel is absent, keeping whatever tangents the mesh
        // already had.
        if (uv == null || _normals == null) return;
        var tan = new Vector3[_vertices.Length];
        var bit = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
                float du1 = uv[b].X - uv[a].X, dv1 = uv[b].Y - uv[a].Y, du2 = uv[c].X - uv[a].X, dv2 = uv[c].Y - uv[a].Y;
                // Twice the signed area of the triangle in uv space. For uvs (0, 0), (1, 0), (0,
                // 1) it is 1, and the formulas below reduce to t = e1 and bt = e2.
                float det = du1 * dv2 - du2 * dv1;
                // A triangle whose uvs fall on a line or point has no usable direction, and
                // dividing by its area would blow up, so it adds nothing.
                if (MathF.Abs(det) < 1e-12f) continue;
                float r = 1f / det;
                var t = (e1 * dv2 - e2 * dv1) * r;
                var bt = (e2 * du1 - e1 * du2) * r;
                tan[a] += t; tan[b] += t; tan[c] += t;
                bit[a] += bt; bit[b] += bt; bit[c] += bt;
            }
        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var nrm = _normals[i];
            // Removes the part of the summed tangent that runs along the normal, so the two are at
            // right angles before normalising.
            var t = Maths.Normalize(tan[i] - nrm * Vector3.Dot(nrm, tan[i]));
            // Compares the bitangent rebuilt from normal and tangent with the one summed from the
            // uvs. Where the uvs are mirrored they point opposite ways and w becomes -1.
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        _tangents = result;
        Changed();
    }

    /// <summary>
    /// Joins meshes into this one (cleared first). With <paramref name="mergeSubMeshes"/> every piece goes into
    /// sub-mesh 0, otherwise each piece becomes its own sub-mesh. Channels missing in some pieces get defaults.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        // The first pass only counts vertices and notes which channels appear in any piece, so
        // each output array is allocated once at its full size. A missing mesh is reported here,
        // before anything is changed.
        int total = 0;
        bool normals = false, tangents = false, colors = false;
        var uvs = new bool[4];
        foreach (var c in combine)
        {
            if (c.Mesh == null) throw new ArgumentException("Mesh.CombineMeshes: a piece has no mesh.", nameof(combine));
            total += c.Mesh.VertexCount;
            normals |= c.Mesh.HasNormals;
            tangents |= c.Mesh.HasTangents;
            colors |= c.Mesh.HasColors;
            for (int k = 0; k < 4; k++) uvs[k] |= c.Mesh.HasUv(k);
        }
        var v = new Vector3[total];
        var n = normals ? new Vector3[total] : null;
        var t = tangents ? new Vector4[total] : null;
        var col = colors ? new Color[total] : null;
        var uv = new Vector4[]?[4];
        for (int k = 0; k < 4; k++) uv[k] = uvs[k] ? new Vector4[total] : null;
        var subs = new List<List<int>>();
        if (mergeSubMeshes) subs.Add(new List<int>());
        // Position of the current piece's first vertex in the joined arrays; it grows by each
        // piece's full vertex count.
        int baseVertex = 0;
        foreach (var c in combine)
        {
            var m = c.Mesh;
            var matrix = useMatrices ? c.Transform : Matrix4x4.Identity;
            Matrix4x4.Invert(matrix, out var inv);
            // Normals need the inverse transpose to stay at right angles to a surface under uneven
            // scale: doubling X multiplies a normal's X by 0.5 before normalising. Tangents lie in
            // the surface, so they use the matrix itself.
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.VertexCount; i++)
            {
                int o = baseVertex + i;
                v[o] = Vector3.Transform(m._vertices[i], matrix);
                // A piece without normals gets Maths.Up when another piece has them, so the joined
                // channel has no gaps.
                if (n != null) n[o] = m._normals != null ? Maths.Normalize(Vector3.TransformNormal(m._normals[i], normalMatrix)) : Maths.Up;
                if (t != null)
                {
                    var src = m._tangents != null ? m._tangents[i] : new Vector4(1, 0, 0, 1);
                    t[o] = new Vector4(Maths.Normalize(Vector3.TransformNormal(new Vector3(src.X, src.Y, src.Z), matrix)), src.W);
                }
                if (col != null) col[o] = m._colors != null ? m._colors[i] : Color.White;
                for (int k = 0; k < 4; k++)
                {
                    if (uv[k] == null) continue;
                    var u = m._uvs[k] != null ? m._uvs[k]![i] : Vector4.Zero;
                    // Only channel 1 is moved into the piece's part of the lightmap, and an
                    // all-zero scale and offset means "leave as is". With scale 0.25 and offset
                    // 0.5, a coordinate of 0.5 becomes 0.625.
                    if (k == 1 && c.LightmapScaleOffset != Vector4.Zero)
                        u = new Vector4(u.X * c.LightmapScaleOffset.X + c.LightmapScaleOffset.Z, u.Y * c.LightmapScaleOffset.Y + c.LightmapScaleOffset.W, u.Z, u.W);
                    uv[k]![o] = u;
                }
            }
            // A mirroring matrix flips the winding; swap two indices so faces stay front-facing.
            bool flip = useMatrices && matrix.GetDeterminant() < 0;
            // A negative index selects all sub-meshes of the piece, while 2 selects just that one.
            // The vertex copy above takes the whole piece either way.
            int first = c.SubMeshIndex < 0 ? 0 : c.SubMeshIndex, last = c.SubMeshIndex < 0 ? m.SubMeshCount - 1 : c.SubMeshIndex;
            for (int s = first; s <= last; s++)
            {
                List<int> target;
                // Without merging, a list is added for each sub-mesh taken, so a piece with three
                // selected sub-meshes yields three.
                if (mergeSubMeshes) target = subs[0];
                else { target = new List<int>(); subs.Add(target); }
                var tris = m._subMeshes[s];
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    // Indices are shifted to the joined numbering: after a first piece of 4
                    // vertices, index 1 of the second becomes 5.
                    target.Add(baseVertex + tris[i]);
                    target.Add(baseVertex + (flip ? tris[i + 2] : tris[i + 1]));
                    target.Add(baseVertex + (flip ? tris[i + 1] : tris[i + 2]));
                }
            }
            baseVertex += m.VertexCount;
        }
        // Clearing waits until all pieces have been read, so this mesh may itself be one of them.
        // Bone weights, bind poses and blend shapes are removed here and not rebuilt.
        Clear();
        _vertices = v;
        _normals = n;
        _tangents = t;
        _colors = col;
        for (int k = 0; k < 4; k++) _uvs[k] = uv[k];
        _subMeshes.Clear();
        foreach (var s in subs) _subMeshes.Add(s.ToArray());
        // Unmerged joining of an empty list produces no sub-mesh, so the required empty one is
        // added.
        if (_subMeshes.Count == 0) _subMeshes.Add([]);
        RecalculateBounds();
        Changed();
    }

    /// <summary>Asks the device to upload now; with <paramref name="markNoLongerReadable"/> the memory copy is dropped afterwards.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        // The upload has to come before the flag changes, because from then on reading Vertices
        // throws.
        Graphics.UploadMesh(this);
        if (markNoLongerReadable) IsReadable = false;
    }

    public Mesh Copy()
    {
        // Channels and indices are cloned, so the two meshes can be edited apart. The copy starts
        // with all channels marked for upload and without a device handle or the dynamic hint.
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[]?)_normals?.Clone(),
            _tangents = (Vector4[]?)_tangents?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _boneWeights = (BoneWeight[]?)_boneWeights?.Clone(),
            _bindPoses = (Matrix4x4[])_bindPoses.Clone(),
            _bounds = _bounds,
        };
        for (int k = 0; k < 4; k++) m._uvs[k] = (Vector4[]?)_uvs[k]?.Clone();
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        // The list is separate, but its entries are added as they are, without cloning.
        m._blendShapes.AddRange(_blendShapes);
        return m;
    }

    // ---- raw access for the device, skinning and the binary form (no copies) ----

    internal Vector3[] RawVertices => _vertices;
    internal Vector3[]? RawNormals => _normals;
    internal Vector4[]? RawTangents => _tangents;
    internal Color[]? RawColors => _colors;
    internal Vector4[]? RawUv(int channel) => _uvs[channel];
    internal BoneWeight[]? RawBoneWeights => _boneWeights;
    internal Matrix4x4[] RawBindPoses => _bindPoses;
    internal int[] RawIndices(int subMesh) => _subMeshes[subMesh];

    /// <summary>Replaces positions and normals in place (CPU skinning) without re-validating indices.</summary>
    internal void OverwritePositions(Vector3[] positions, Vector3[]? normals)
    {
        // Keeps the caller's arrays, so later writes to them show in the mesh. The positions must
        // cover every index in use, and the normals must match them in length.
        _vertices = positions;
        _normals = normals;
        Changed(ChannelPosition | ChannelNormal);
        RecalculateBounds();
    }

    /// <summary>
    /// Takes over the arrays as given, without copying or checking; the caller must supply matching
    /// lengths, valid indices and four uv slots. The sub-mesh list is copied, but the index arrays
    /// in it are shared.
    /// </summary>
    internal void SetRaw(Vector3[] v, Vector3[]? n, Vector4[]? t, Color[]? c, Vector4[]?[] uv, BoneWeight[]? bw, Matrix4x4[] bind, List<int[]> subs, Bounds b)
    {
        _vertices = v; _normals = n; _tangents = t; _colors = c;
        for (int k = 0; k < 4; k++) _uvs[k] = uv[k];
        _boneWeights = bw; _bindPoses = bind;
        _subMeshes.Clear();
        _subMeshes.AddRange(subs);
        if (_subMeshes.Count == 0) _subMeshes.Add([]);
        _bounds = b;
        Changed();
    }

    /// <summary>Reads the binary mesh asset (see <see cref="MeshBinary"/>).</summary>
    public static Mesh FromBytes(ReadOnlySpan<byte> data, string sourceName = "mesh") => MeshBinary.Read(data, sourceName);

    /// <summary>Writes the binary mesh asset.</summary>
    public byte[] ToBytes() => MeshBinary.Write(this);

    /// <summary>
    /// One bit per channel, so several can be joined with a bitwise or. The uv channels take 16,
    /// 32, 64 and 128, which is why indices begin at 256; all bits together make 511.
    /// </summary>
    internal const int ChannelPosition = 1, ChannelNormal = 2, ChannelTangent = 4, ChannelColor = 8, ChannelUv0 = 16, ChannelIndices = 256, AllChannels = 511;

    /// <summary>Channels changed since the device last took them (it clears the bits it uploaded).</summary>
    internal int DirtyChannels = AllChannels;

    private void Changed(int channels = AllChannels)
    {
        // Version moves even when the mask is 0, while the marks add up until the device clears
        // them, so several edits before a draw are all remembered.
        Version++;
        DirtyChannels |= channels;
    }

    private T[] Readable<T>(T[] a) => IsReadable ? a : throw new InvalidOperationException($"Mesh '{Name}' is not readable: its data was released after upload.");

    /// <summary>
    /// Cloning keeps the caller's array separate from the mesh. Null and empty both become null,
    /// the one form in which an absent channel is stored.
    /// </summary>
    private T[]? Channel<T>(T[]? value) => value is { Length: > 0 } ? CheckLength((T[])value.Clone()) : null;

    /// <summary>
    /// Demands exactly one entry per vertex and throws before the caller assigns the field, so the
    /// old channel survives a rejected one.
    /// </summary>
    private T[] CheckLength<T>(T[] value) => value.Length == _vertices.Length ? value
        : throw new ArgumentException($"Mesh '{Name}': a channel of {value.Length} entries for {_vertices.Length} vertices.");

    /// <summary>
    /// Drops Z and W, so coordinates set with four components lose them when read this way; GetUVs
    /// returns all four.
    /// </summary>
    private Vector2[] GetUv2(int channel) => _uvs[channel] == null ? [] : Array.ConvertAll(_uvs[channel]!, u => new Vector2(u.X, u.Y));

    private static void CheckChannel(int channel)
    {
        if ((uint)channel > 3) throw new ArgumentOutOfRangeException(nameof(channel), "Mesh: uv channels are 0 to 3.");
    }

    /// <summary>
    /// Lets the device free its buffers for this mesh when the object's resources are released.
    /// </summary>
    protected override void ReleaseResources() => Graphics.ReleaseMesh(this);
}
