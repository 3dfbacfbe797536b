/*
 * Converts a Mesh to and from a single byte array. Write emits the mesh's raw arrays in a fixed
 * order and marks the optional ones in a flags word; Read walks the bytes in the same order and
 * uses the flags to tell which sections are present. Sections carry no offsets, so the two methods
 * must change together: a field added or moved on one side shifts whatever follows on the other.
 * Read pulls its values through the nested Reader, a cursor that checks the remaining length
 * before advancing, and builds the Mesh only once the sections have parsed.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kovel.Rendering;

/// <summary>
/// The binary mesh asset, little-endian:
/// "KMSH", u16 version (1), u16 channel flags (1 normals, 2 tangents, 4 colours, 8/16/32/64 uv0-3, 128 bone weights),
/// u16 name length + UTF-8 name, i32 vertex count, i32 sub-mesh count, bounds (centre xyz, extents xyz),
/// positions (3 f32), normals (3 f32), tangents (4 f32), colours (4 u8 RGBA), each present uv channel (2 f32),
/// bone weights (4 u16 indices, 4 f32 weights), i32 bind-pose count + 16 f32 each (row by row),
/// then per sub-mesh i32 index count + u32 indices; with flag 256, i32 blend-shape count and per shape u16 name
/// length + UTF-8 name, f32 frame weight, u8 1 when normal deltas follow, position deltas (3 f32), normal deltas.
/// </summary>
public static class MeshBinary
{
    private const ushort FormatVersion = 1;
    /// <summary>
    /// Uv0 is the lowest of four adjacent bits: Uv0 &lt;&lt; k gives 8, 16, 32 and 64 for k = 0 to
    /// 3, so the next flag is 128. A mesh with normals, uv0 and uv1 gets 1 | 8 | 16 = 25.
    /// </summary>
    private const int Normals = 1, Tangents = 2, Colors = 4, Uv0 = 8, BoneWeightsFlag = 128, BlendShapesFlag = 256;

    public static byte[] Write(Mesh mesh)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        // The flags precede the sections in the stream, so they are settled first. These
        // conditions must match the ones guarding the sections below; a bit set without its
        // section would make Read take other data for it.
        int flags = 0;
        if (mesh.RawNormals != null) flags |= Normals;
        if (mesh.RawTangents != null) flags |= Tangents;
        if (mesh.RawColors != null) flags |= Colors;
        for (int k = 0; k < 4; k++) if (mesh.RawUv(k) != null) flags |= Uv0 << k;
        if (mesh.RawBoneWeights != null) flags |= BoneWeightsFlag;
        if (mesh.BlendShapeCount > 0) flags |= BlendShapesFlag;
        w.Write("KMSH"u8);
        w.Write(FormatVersion);
        w.Write((ushort)flags);
        var name = Encoding.UTF8.GetBytes(mesh.Name);
        // Counts UTF-8 bytes, not characters. BinaryWriter adds no prefix of its own to a byte
        // array, so Read depends on this length.
        w.Write((ushort)name.Length);
        w.Write(name);
        var v = mesh.RawVertices;
        w.Write(v.Length);
        w.Write(mesh.SubMeshCount);
        var b = mesh.Bounds;
        W3(w, b.Center); W3(w, b.Extents);
        foreach (var p in v) W3(w, p);
        if (mesh.RawNormals is { } n) foreach (var p in n) W3(w, p);
        if (mesh.RawTangents is { } t) foreach (var p in t) { W3(w, new Vector3(p.X, p.Y, p.Z)); w.Write(p.W); }
        // Going through Color32 narrows a channel to one byte, so a colour read back can differ
        // slightly from the one written.
        if (mesh.RawColors is { } c) foreach (var p in c) { Color32 q = p; w.Write(q.R); w.Write(q.G); w.Write(q.B); w.Write(q.A); }
        // Only X and Y are stored; Read fills Z and W with 0.
        for (int k = 0; k < 4; k++)
            if (mesh.RawUv(k) is { } uv) foreach (var p in uv) { w.Write(p.X); w.Write(p.Y); }
        if (mesh.RawBoneWeights is { } bw)
            foreach (var p in bw)
            {
                w.Write((ushort)p.BoneIndex0); w.Write((ushort)p.BoneIndex1); w.Write((ushort)p.BoneIndex2); w.Write((ushort)p.BoneIndex3);
                w.Write(p.Weight0); w.Write(p.Weight1); w.Write(p.Weight2); w.Write(p.Weight3);
            }
        // Written even when there are no bind poses, because no flag covers this section and Read
        // expects the count.
        w.Write(mesh.RawBindPoses.Length);
        foreach (var m in mesh.RawBindPoses)
            for (int r = 0; r < 4; r++) for (int col = 0; col < 4; col++) w.Write(m[r, col]);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.RawIndices(s);
            w.Write(idx.Length);
            foreach (int i in idx) w.Write((uint)i);
        }
        if (mesh.BlendShapeCount > 0)
        {
            w.Write(mesh.BlendShapeCount);
            foreach (var shape in mesh.RawBlendShapes)
            {
                var shapeName = Encoding.UTF8.GetBytes(shape.Name);
                w.Write((ushort)shapeName.Length);
                w.Write(shapeName);
                w.Write(shape.FrameWeight);
                w.Write((byte)(shape.DeltaNormals != null ? 1 : 0));
                // The deltas carry no count of their own: Read takes one per vertex, so both
                // arrays must be as long as the vertex array.
                foreach (var d in shape.DeltaVertices) W3(w, d);
                if (shape.DeltaNormals != null) foreach (var d in shape.DeltaNormals) W3(w, d);
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <exception cref="FormatException">Not a mesh, an unknown version, truncated data or an index out of range.</exception>
    public static Mesh Read(ReadOnlySpan<byte> data, string source = "mesh")
    {
        var r = new Reader(data, source);
        // The length test comes first because slicing four bytes from shorter data would throw a
        // different exception. Eight bytes cover the magic, version and flags.
        if (data.Length < 8 || !data[..4].SequenceEqual("KMSH"u8)) throw new FormatException($"{source}: not a mesh asset");
        r.Skip(4);
        int version = r.U16();
        if (version != FormatVersion) throw new FormatException($"{source}: mesh format version {version} is not supported");
        int flags = r.U16();
        // The inner U16 runs first and moves the cursor past the length, so Bytes starts at the
        // text.
        string name = Encoding.UTF8.GetString(r.Bytes(r.U16()));
        int count = r.I32(), subCount = r.I32();
        if (count < 0 || subCount < 1 || subCount > 4096) throw new FormatException($"{source}: bad counts ({count} vertices, {subCount} sub-meshes)");
        // Checked against the remaining length before allocating, so a corrupt count cannot ask for gigabytes.
        r.Need((long)count * 12);
        var bounds = new Bounds { Center = r.V3(), Extents = r.V3() };
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = r.V3();
        Vector3[]? n = null; Vector4[]? t = null; Color[]? c = null; BoneWeight[]? bw = null;
        var uv = new Vector4[]?[4];
        // Need is repeated for each optional channel, since the check on positions says nothing
        // about the bytes after them. The cast to long keeps the product from overflowing:
        // 500,000,000 vertices * 12 exceeds an int.
        if ((flags & Normals) != 0) { r.Need((long)count * 12); n = new Vector3[count]; for (int i = 0; i < count; i++) n[i] = r.V3(); }
        if ((flags & Tangents) != 0) { r.Need((long)count * 16); t = new Vector4[count]; for (int i = 0; i < count; i++) t[i] = new Vector4(r.V3(), r.F()); }
        if ((flags & Colors) != 0)
        {
            r.Need((long)count * 4);
            c = new Color[count];
            for (int i = 0; i < count; i++) { var q = r.Bytes(4); c[i] = new Color32(q[0], q[1], q[2], q[3]); }
        }
        for (int k = 0; k < 4; k++)
            if ((flags & (Uv0 << k)) != 0) { r.Need((long)count * 8); var a = new Vector4[count]; for (int i = 0; i < count; i++) a[i] = new Vector4(r.F(), r.F(), 0, 0); uv[k] = a; }
        if ((flags & BoneWeightsFlag) != 0)
        {
            // 24 bytes per vertex: four 2-byte indices and four 4-byte weights. The initializer
            // below reads in the order its members are listed, so that order is part of the
            // format.
            r.Need((long)count * 24);
            bw = new BoneWeight[count];
            for (int i = 0; i < count; i++)
                bw[i] = new BoneWeight { BoneIndex0 = r.U16(), BoneIndex1 = r.U16(), BoneIndex2 = r.U16(), BoneIndex3 = r.U16(), Weight0 = r.F(), Weight1 = r.F(), Weight2 = r.F(), Weight3 = r.F() };
        }
        int bindCount = r.I32();
        if (bindCount < 0) throw new FormatException($"{source}: bad bind-pose count");
        r.Need((long)bindCount * 64);
        var bind = new Matrix4x4[bindCount];
        for (int i = 0; i < bindCount; i++)
        {
            var m = new Matrix4x4();
            for (int row = 0; row < 4; row++) for (int col = 0; col < 4; col++) m[row, col] = r.F();
            bind[i] = m;
        }
        var subs = new List<int[]>();
        for (int s = 0; s < subCount; s++)
        {
            int ic = r.I32();
            // Indices form triangles, so 7 is refused while 0 gives an empty sub-mesh.
            if (ic < 0 || ic % 3 != 0) throw new FormatException($"{source}: sub-mesh {s} has {ic} indices");
            r.Need((long)ic * 4);
            var idx = new int[ic];
            for (int i = 0; i < ic; i++)
            {
                uint x = r.U32();
                // Comparing unsigned also catches values above int.MaxValue, which makes the cast
                // below lossless. With 0 vertices no index can pass.
                if (x >= (uint)count) throw new FormatException($"{source}: sub-mesh {s} index {x} is outside the {count} vertices");
                idx[i] = (int)x;
            }
            subs.Add(idx);
        }
        var shapes = new List<BlendShape>();
        if ((flags & BlendShapesFlag) != 0)
        {
            int shapeCount = r.I32();
            if (shapeCount < 0 || shapeCount > 4096) throw new FormatException($"{source}: bad blend-shape count {shapeCount}");
            for (int s = 0; s < shapeCount; s++)
            {
                string shapeName = Encoding.UTF8.GetString(r.Bytes(r.U16()));
                float frameWeight = r.F();
                bool hasNormals = r.Bytes(1)[0] != 0;
                // The negated comparison catches NaN as well as zero and negatives; infinity
                // passes it and is caught by IsFinite. AddBlendShapeFrame applies the same rule,
                // which SetBlendShapes does not check.
                if (!(frameWeight > 0f) || !float.IsFinite(frameWeight)) throw new FormatException($"{source}: blend shape '{shapeName}' has a bad frame weight");
                r.Need((long)count * (hasNormals ? 24 : 12));
                var dv = new Vector3[count];
                for (int i = 0; i < count; i++) dv[i] = r.V3();
                Vector3[]? dn = null;
                if (hasNormals) { dn = new Vector3[count]; for (int i = 0; i < count; i++) dn[i] = r.V3(); }
                shapes.Add(new BlendShape(shapeName, frameWeight, dv, dn));
            }
        }
        // A mesh stored without a name takes the source label instead.
        var mesh = new Mesh(name.Length > 0 ? name : source);
        mesh.SetRaw(v, n, t, c, uv, bw, bind, subs, bounds);
        mesh.SetBlendShapes(shapes);
        return mesh;
    }

    private static void W3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    /// <summary>
    /// Being a struct, it must be used through one variable: a copy would advance its own cursor
    /// and leave the first behind.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _d;
        private readonly string _source;
        /// <summary>
        /// Stays between 0 and the data length, because it moves only after Need has accepted the
        /// step.
        /// </summary>
        private int _p;

        public Reader(ReadOnlySpan<byte> d, string source) { _d = d; _source = source; _p = 0; }

        /// <summary>
        /// Checks without advancing. The sum is computed as a long, so a large request cannot wrap
        /// past the test: at position 20 of 30 bytes, 10 passes and 11 throws.
        /// </summary>
        public void Need(long n)
        {
            if (n < 0 || _p + n > _d.Length) throw new FormatException($"{_source}: the mesh data is truncated");
        }

        public void Skip(int n) { Need(n); _p += n; }

        /// <summary>
        /// Returns a view into the caller's data, not a copy. The numeric readers below go through
        /// here, so they share its length check.
        /// </summary>
        public ReadOnlySpan<byte> Bytes(int n) { Need(n); var s = _d.Slice(_p, n); _p += n; return s; }

        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));

        public float F() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

        public Vector3 V3() => new(F(), F(), F());
    }
}
