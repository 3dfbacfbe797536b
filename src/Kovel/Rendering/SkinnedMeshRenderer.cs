using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// Draws a mesh deformed by bones. Skinning runs on the CPU, at most once per frame and only for a renderer a
/// camera is about to draw (or one that updates off screen): each vertex is moved by up to four bones (bone
/// matrix × bind pose) into world space, so the draw uses the identity matrix. Culling does not skin: it uses
/// the mesh's bind-pose bounds carried by the root bone. Blend shapes of the mesh with a weight move the
/// vertices before the bones do; a mesh with shapes and no bones is morphed in its own space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _skinned;
    private Vector3[] _positions = [];
    private Vector3[]? _normals;
    private Matrix4x4[] _palette = [];
    private int _skinnedFrame = -1;
    private Bounds _bounds;
    private int _boundsRootVersion = -1, _boundsMeshVersion = -1;
    private Transform? _boundsRoot;
    private float[] _shapeWeights = [];
    private Vector3[] _morphed = [];
    private Vector3[]? _morphedNormals;

    public Mesh? SharedMesh { get; set; }

    public Transform?[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }

    /// <summary>Skin every frame, seen or not (for scripts reading the skinned vertices).</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The weight (0 to 100 for the authored offset) of a blend shape of the mesh.</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_shapeWeights.Length ? _shapeWeights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        int count = SharedMesh?.BlendShapeCount ?? 0;
        if ((uint)index >= (uint)count) return;
        if (_shapeWeights.Length != count) Array.Resize(ref _shapeWeights, count);
        if (_shapeWeights[index] == weight) return;
        _shapeWeights[index] = weight;
        _skinnedFrame = -1;
    }

    /// <summary>By the shape's name (the form animation clips bind to).</summary>
    public float GetBlendShapeWeight(string name) => GetBlendShapeWeight(SharedMesh?.GetBlendShapeIndex(name) ?? -1);

    public void SetBlendShapeWeight(string name, float weight) => SetBlendShapeWeight(SharedMesh?.GetBlendShapeIndex(name) ?? -1, weight);

    private bool Skinned(Mesh src) => src.RawBoneWeights != null && Bones.Length > 0;

    private bool Morphed(Mesh src)
    {
        if (src.BlendShapeCount == 0) return false;
        foreach (var w in _shapeWeights) if (w != 0f) return true;
        return false;
    }

    /// <summary>Times this renderer was skinned.</summary>
    public int SkinCount { get; private set; }

    /// <summary>
    /// World bounds for culling: the mesh's bounds in its bind pose, moved by the root bone (the renderer's
    /// transform without one). Cached until the root moves or the mesh changes.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            var src = SharedMesh;
            if (src is null || src.IsDestroyed) return new Bounds(Transform.Position, Vector3.Zero);
            // Unskinned (blend shapes only): the mesh's own bounds, without morphing it to find out.
            if (!Skinned(src)) return src.Bounds.Transformed(Transform.LocalToWorldMatrix);
            var root = RootBone is { IsDestroyed: false } r ? r : Transform;
            if (ReferenceEquals(root, _boundsRoot) && root.Version == _boundsRootVersion && src.Version == _boundsMeshVersion) return _bounds;
            _bounds = src.Bounds.Transformed(RootMatrix(src, root));
            _boundsRoot = root;
            _boundsRootVersion = root.Version;
            _boundsMeshVersion = src.Version;
            return _bounds;
        }
    }

    /// <summary>Mesh space to world through the root: its bind pose times its pose when it is one of the bones.</summary>
    private Matrix4x4 RootMatrix(Mesh src, Transform root)
    {
        if (ReferenceEquals(root, Transform)) return root.LocalToWorldMatrix;
        int i = Array.IndexOf(Bones, root);
        var bind = src.RawBindPoses;
        return i >= 0 && i < bind.Length ? bind[i] * root.LocalToWorldMatrix : root.LocalToWorldMatrix;
    }

    internal override Mesh? DrawMesh
    {
        get
        {
            var src = SharedMesh;
            if (src is null || src.IsDestroyed) return null;
            if (!Skinned(src) && !Morphed(src)) return src;
            if (_skinnedFrame != Time.FrameCount) Skin(src);
            return _skinned;
        }
    }

    internal override Matrix4x4 DrawMatrix
    {
        get
        {
            var src = SharedMesh;
            return src is not null && Skinned(src) ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        }
    }

    /// <summary>Only renderers that update off screen skin here; the rest skin when a camera draws them.</summary>
    internal override void FrameUpdate()
    {
        if (!UpdateWhenOffscreen) return;
        if (SharedMesh is { IsDestroyed: false } src && (Skinned(src) || Morphed(src)) && _skinnedFrame != Time.FrameCount) Skin(src);
    }

    /// <summary>The skinned vertices in world space, written into <paramref name="into"/>.</summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var src = SharedMesh;
        if (src is null) return;
        Skin(src);
        into.SetRaw((Vector3[])_positions.Clone(), (Vector3[]?)_normals?.Clone(), src.RawTangents, src.RawColors,
            [src.RawUv(0), src.RawUv(1), src.RawUv(2), src.RawUv(3)], null, [], Enumerable.Range(0, src.SubMeshCount).Select(src.RawIndices).ToList(), default);
        into.RecalculateBounds();
    }

    private void Skin(Mesh src)
    {
        _skinnedFrame = Time.FrameCount;
        SkinCount++;
        Graphics.Device.Stats.CpuSkinned++;
        int n = src.VertexCount;
        var pos = src.RawVertices;
        var nrm = src.RawNormals;
        if (Morphed(src)) Morph(src, ref pos, ref nrm);
        if (!Skinned(src))
        {
            if (_positions.Length != n) { _positions = new Vector3[n]; _normals = nrm != null ? new Vector3[n] : null; }
            Array.Copy(pos, _positions, n);
            if (_normals != null && nrm != null) Array.Copy(nrm, _normals, n);
            Publish(src);
            return;
        }
        var weights = src.RawBoneWeights!;
        var bind = src.RawBindPoses;
        if (_palette.Length != Bones.Length) _palette = new Matrix4x4[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var bone = Bones[i];
            var b = i < bind.Length ? bind[i] : Matrix4x4.Identity;
            _palette[i] = bone is null || bone.IsDestroyed ? Transform.LocalToWorldMatrix : b * bone.LocalToWorldMatrix;
        }
        if (_positions.Length != n) { _positions = new Vector3[n]; _normals = src.RawNormals != null ? new Vector3[n] : null; }
        for (int v = 0; v < n; v++)
        {
            var w = weights[v];
            var m = Weighted(w.BoneIndex0, w.Weight0) + Weighted(w.BoneIndex1, w.Weight1) + Weighted(w.BoneIndex2, w.Weight2) + Weighted(w.BoneIndex3, w.Weight3);
            _positions[v] = Vector3.Transform(pos[v], m);
            if (_normals != null && nrm != null) _normals[v] = Maths.Normalize(Vector3.TransformNormal(nrm[v], m));
        }
        Publish(src);
    }

    /// <summary>The mesh's vertices moved by the weighted shapes, into buffers kept between frames.</summary>
    private void Morph(Mesh src, ref Vector3[] pos, ref Vector3[]? nrm)
    {
        int n = src.VertexCount;
        if (_morphed.Length != n) _morphed = new Vector3[n];
        Array.Copy(pos, _morphed, n);
        if (nrm != null)
        {
            if (_morphedNormals?.Length != n) _morphedNormals = new Vector3[n];
            Array.Copy(nrm, _morphedNormals, n);
        }
        var shapes = src.RawBlendShapes;
        for (int s = 0; s < shapes.Count && s < _shapeWeights.Length; s++)
        {
            float k = _shapeWeights[s] / shapes[s].FrameWeight;
            if (k == 0f) continue;
            var dv = shapes[s].DeltaVertices;
            for (int v = 0; v < n; v++) _morphed[v] += dv[v] * k;
            if (nrm != null && shapes[s].DeltaNormals is { } dn)
                for (int v = 0; v < n; v++) _morphedNormals![v] += dn[v] * k;
        }
        if (nrm != null) for (int v = 0; v < n; v++) _morphedNormals![v] = Maths.Normalize(_morphedNormals[v]);
        pos = _morphed;
        nrm = nrm != null ? _morphedNormals : null;
    }

    private void Publish(Mesh src)
    {
        if (_skinned == null)
        {
            _skinned = src.Copy();
            _skinned.Name = src.Name + " (Skinned)";
            _skinned.MarkDynamic();
        }
        _skinned.OverwritePositions(_positions, _normals);
    }

    private Matrix4x4 Weighted(int bone, float weight) =>
        weight == 0f || (uint)bone >= (uint)_palette.Length ? default : _palette[bone] * weight;

    internal override void ReleaseExtra()
    {
        EngineObject.DestroyImmediate(_skinned);
        _skinned = null;
    }
}
