using System.Numerics;
using static Kovel.Rendering.GlApi;

namespace Kovel.Rendering;

/// <summary>
/// Meshes: one buffer per mesh holding only the channels it has. A static mesh interleaves them (the layout
/// vertex fetch likes best); a dynamic one keeps each channel in its own block (positions, then normals, ...)
/// with room to grow, so it re-uploads in place just the channels that changed. Colours are 8-bit unless a
/// value leaves 0..1, uvs two floats unless z or w is used, and indices 16-bit when the vertices fit.
/// Missing channels read one shared element of defaults (normal up, white, uv 0) as a per-instance
/// attribute: drivers then need no per-draw upload of current-attribute values.
/// </summary>
public sealed unsafe partial class GlGraphicsDevice
{
    private const int Channels = 8;
    private static readonly Vector4[] Defaults =
        [default, new(0, 1, 0, 0), new(1, 0, 0, 1), new(1, 1, 1, 1), default, default, default, default];
    private byte[] _scratch = [], _interleaved = [];
    private uint _defaultsVbo;

    public void UploadMesh(Mesh mesh)
    {
        CheckThread();
        FlushImmediate();
        EnsureMesh(mesh);
    }

    /// <summary>Bytes one vertex of <paramref name="mesh"/> takes on the device (0 before its first upload).</summary>
    public int VertexBytes(Mesh mesh) => mesh.DeviceHandle is GlMesh gm ? gm.Stride : 0;

    /// <summary>Bytes per index of <paramref name="mesh"/> on the device (2 or 4; 0 before its first upload).</summary>
    public int IndexBytes(Mesh mesh) => mesh.DeviceHandle is GlMesh gm ? gm.IndexSize : 0;

    private GlMesh EnsureMesh(Mesh mesh)
    {
        var gm = mesh.DeviceHandle as GlMesh;
        if (gm == null)
        {
            gm = new GlMesh();
            uint id;
            GenVertexArrays(1, &id); gm.Vao = id;
            GenBuffers(1, &id); gm.Vbo = id;
            GenBuffers(1, &id); gm.Ebo = id;
            mesh.DeviceHandle = gm;
            mesh.DirtyChannels = Mesh.AllChannels;
        }
        if (gm.Version == mesh.Version) return gm;
        int dirty = mesh.DirtyChannels;
        mesh.DirtyChannels = 0;
        gm.Version = mesh.Version;
        int n = mesh.VertexCount;
        Span<int> formats = stackalloc int[Channels];
        Layout(mesh, formats);
        bool relayout = n != gm.VertexCount || !formats.SequenceEqual(gm.Formats);
        _gl.BindVertexArray(gm.Vao);
        BindBuffer(ArrayBuffer, gm.Vbo);
        if (relayout)
        {
            // Dynamic meshes keep room to grow, so a changing vertex count re-lays out less often.
            int capacity = mesh.IsDynamic && n <= gm.Capacity && gm.Capacity <= n * 2 ? gm.Capacity : mesh.IsDynamic ? n + n / 2 : n;
            formats.CopyTo(gm.Formats);
            gm.VertexCount = n;
            gm.Capacity = capacity;
            gm.Interleaved = !mesh.IsDynamic;
            int offset = 0, stride = 0;
            for (int c = 0; c < Channels; c++)
            {
                int size = ElementSize(gm.Formats[c]);
                gm.Offsets[c] = gm.Interleaved ? stride : offset;
                offset += size * capacity;
                stride += size;
            }
            gm.Stride = stride;
            BufferData(ArrayBuffer, Math.Max(1, offset), null, mesh.IsDynamic ? DynamicDraw : StaticDraw);
            for (uint c = 0; c < Channels; c++)
            {
                int f = gm.Formats[c];
                EnableVertexAttribArray(c);
                if (f == 0)
                {
                    BindBuffer(ArrayBuffer, DefaultsBuffer());
                    VertexAttribPointer(c, 4, GlApi.Float, 0, 16, (nint)c * 16);
                    VertexAttribDivisor(c, 1);
                    BindBuffer(ArrayBuffer, gm.Vbo);
                    continue;
                }
                VertexAttribPointer(c, Components(f), f == ColorBytes ? UnsignedByte : GlApi.Float, f == ColorBytes ? (byte)1 : (byte)0, gm.Interleaved ? stride : ElementSize(f), gm.Offsets[c]);
                VertexAttribDivisor(c, 0);
            }
            dirty = Mesh.AllChannels;
        }
        if (gm.Interleaved) UploadInterleaved(mesh, gm, dirty);
        else UploadChannels(mesh, gm, dirty);
        if ((dirty & Mesh.ChannelIndices) != 0 || relayout) UploadIndices(mesh, gm);
        CheckGl("EnsureMesh");
        return gm;
    }

    /// <summary>A dynamic mesh: each changed channel goes into its own block, in place.</summary>
    private void UploadChannels(Mesh mesh, GlMesh gm, int dirty)
    {
        for (int c = 0; c < Channels; c++)
        {
            int bit = c == 0 ? Mesh.ChannelPosition : c == 1 ? Mesh.ChannelNormal : c == 2 ? Mesh.ChannelTangent : c == 3 ? Mesh.ChannelColor : Mesh.ChannelUv0 << (c - 4);
            if ((dirty & bit) == 0 || gm.Formats[c] == 0) continue;
            int bytes = Pack(mesh, c, gm.Formats[c]);
            fixed (byte* p = _scratch) BufferSubData(ArrayBuffer, gm.Offsets[c], bytes, p);
            Stats.VertexBytesUploaded += bytes;
        }
    }

    /// <summary>Any change of a static mesh re-packs all of its vertices.</summary>
    private void UploadInterleaved(Mesh mesh, GlMesh gm, int dirty)
    {
        if ((dirty & ~Mesh.ChannelIndices) == 0) return;
        int n = mesh.VertexCount, stride = gm.Stride, total = n * stride;
        if (_interleaved.Length < total) _interleaved = new byte[Math.Max(total, _interleaved.Length * 2)];
        for (int c = 0; c < Channels; c++)
        {
            int f = gm.Formats[c];
            if (f == 0) continue;
            int size = ElementSize(f);
            Pack(mesh, c, f);
            int at = gm.Offsets[c];
            for (int i = 0; i < n; i++) Buffer.BlockCopy(_scratch, i * size, _interleaved, i * stride + at, size);
        }
        fixed (byte* p = _interleaved) BufferSubData(ArrayBuffer, 0, total, p);
        Stats.VertexBytesUploaded += total;
    }

    private void UploadIndices(Mesh mesh, GlMesh gm)
    {
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetIndexCount(s);
        int size = gm.Capacity <= ushort.MaxValue + 1 ? 2 : 4;
        if (gm.SubOffsets.Length != mesh.SubMeshCount) { gm.SubOffsets = new int[mesh.SubMeshCount]; gm.Counts = new int[mesh.SubMeshCount]; }
        Grow(total * size);
        int at = 0;
        fixed (byte* p = _scratch)
        {
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var idx = mesh.RawIndices(s);
                gm.SubOffsets[s] = at;
                gm.Counts[s] = idx.Length;
                if (size == 2) for (int i = 0; i < idx.Length; i++) ((ushort*)p)[at + i] = (ushort)idx[i];
                else for (int i = 0; i < idx.Length; i++) ((uint*)p)[at + i] = (uint)idx[i];
                at += idx.Length;
            }
            // The element buffer binding belongs to the vertex array bound in EnsureMesh.
            BindBuffer(ElementArrayBuffer, gm.Ebo);
            int usage = mesh.IsDynamic ? DynamicDraw : StaticDraw;
            if (mesh.IsDynamic && size == gm.IndexSize && total * size <= gm.IndexCapacity) BufferSubData(ElementArrayBuffer, 0, total * size, p);
            else
            {
                gm.IndexCapacity = mesh.IsDynamic ? total * size * 3 / 2 : total * size;
                BufferData(ElementArrayBuffer, Math.Max(1, gm.IndexCapacity), null, usage);
                BufferSubData(ElementArrayBuffer, 0, total * size, p);
            }
        }
        gm.IndexSize = size;
        Stats.IndexBytesUploaded += total * size;
    }

    // Channel formats: 0 absent, else the component count of floats, or 8-bit normalised colour.
    private const int ColorBytes = 100;

    private static int ElementSize(int format) => format == ColorBytes ? 4 : format * 4;

    private static int Components(int format) => format == ColorBytes ? 4 : format;

    private static void Layout(Mesh mesh, Span<int> formats)
    {
        formats[0] = 3;
        formats[1] = mesh.RawNormals != null ? 3 : 0;
        formats[2] = mesh.RawTangents != null ? 4 : 0;
        var colors = mesh.RawColors;
        formats[3] = colors == null ? 0 : InUnitRange(colors) ? ColorBytes : 4;
        for (int k = 0; k < 4; k++)
        {
            var uv = mesh.RawUv(k);
            formats[4 + k] = uv == null ? 0 : UsesZw(uv) ? 4 : 2;
        }
    }

    private static bool InUnitRange(Color[] colors)
    {
        foreach (var c in colors)
            if (c.R < 0 || c.R > 1 || c.G < 0 || c.G > 1 || c.B < 0 || c.B > 1 || c.A < 0 || c.A > 1) return false;
        return true;
    }

    private static bool UsesZw(Vector4[] uv)
    {
        foreach (var u in uv)
            if (u.Z != 0 || u.W != 0) return true;
        return false;
    }

    private void Grow(int bytes)
    {
        if (_scratch.Length < bytes) _scratch = new byte[Math.Max(bytes, _scratch.Length * 2)];
    }

    /// <summary>Packs channel <paramref name="c"/> into the scratch buffer; returns its byte count.</summary>
    private int Pack(Mesh mesh, int c, int format)
    {
        int n = mesh.VertexCount;
        int bytes = ElementSize(format) * n;
        Grow(bytes);
        fixed (byte* b = _scratch)
        {
            float* f = (float*)b;
            switch (c)
            {
                case 0: new ReadOnlySpan<Vector3>(mesh.RawVertices).CopyTo(new Span<Vector3>(b, n)); break;
                case 1: new ReadOnlySpan<Vector3>(mesh.RawNormals).CopyTo(new Span<Vector3>(b, n)); break;
                case 2: new ReadOnlySpan<Vector4>(mesh.RawTangents).CopyTo(new Span<Vector4>(b, n)); break;
                case 3:
                    var colors = mesh.RawColors!;
                    if (format == ColorBytes) for (int i = 0; i < n; i++) ((Color32*)b)[i] = colors[i];
                    else new ReadOnlySpan<Color>(colors).CopyTo(new Span<Color>(b, n));
                    break;
                default:
                    var uv = mesh.RawUv(c - 4)!;
                    if (format == 4) new ReadOnlySpan<Vector4>(uv).CopyTo(new Span<Vector4>(b, n));
                    else for (int i = 0; i < n; i++) { f[i * 2] = uv[i].X; f[i * 2 + 1] = uv[i].Y; }
                    break;
            }
        }
        return bytes;
    }

    /// <summary>One vec4 per channel: what a mesh without that channel reads for every vertex.</summary>
    private uint DefaultsBuffer()
    {
        if (_defaultsVbo != 0) return _defaultsVbo;
        uint id;
        GenBuffers(1, &id);
        _defaultsVbo = id;
        BindBuffer(ArrayBuffer, id);
        fixed (Vector4* p = Defaults) BufferData(ArrayBuffer, Channels * 16, p, StaticDraw);
        return id;
    }
}
