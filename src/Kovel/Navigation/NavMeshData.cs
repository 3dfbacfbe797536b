/*
 * Keeps a walkable surface as flat arrays, works out which polygons touch, and turns the mesh into
 * checksummed bytes and back. Everything is set up in the constructor, whose steps build on each
 * other: it checks and copies the input, evens out the winding, links edges, then derives centres,
 * bounds and the lookup grid. FromBytes decodes the layout ToBytes writes and ends in that same
 * constructor, so links, centres and bounds are rebuilt on load and not stored. A change to the
 * layout therefore has to be made in both methods together.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Kovel.Navigation;

/// <summary>
/// A baked navigation mesh: convex polygons over shared vertices, an area number per polygon and, per edge,
/// the polygon on its other side (-1 for a wall). Polygons are wound counter-clockwise seen from above.
/// Made by <see cref="NavMeshBuilder"/>; stored compactly by <see cref="ToBytes"/> and read back, checked,
/// by <see cref="FromBytes"/>.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    private const uint Magic = 0x5641_4E4B; // "KNAV" little-endian
    private const ushort FormatVersion = 1;
    /// <summary>
    /// Besides limiting polygon size, this is the base LinkEdges uses to pack a polygon and edge
    /// number into one int, so an edge number must stay below it. It must also fit the single byte
    /// ToBytes writes for the size.
    /// </summary>
    public const int MaxPolygonVertices = 8;

    internal readonly Vector3[] Vertices;
    /// <summary>
    /// A quad followed by a triangle gives 0, 4, 7: polygon 1 owns slots 4 to 6, and its size is 7
    /// - 4 = 3.
    /// </summary>
    internal readonly int[] PolyStart; // first index into PolyVerts / Neighbours; PolyStart[n] is the end
    internal readonly int[] PolyVerts;
    /// <summary>
    /// Runs parallel to PolyVerts: slot i belongs to the edge from the vertex in that slot to the
    /// next one of the same polygon, the last edge wrapping to the first vertex.
    /// </summary>
    internal readonly int[] Neighbours;
    internal readonly byte[] Areas;
    internal readonly Vector3[] Centres;
    internal readonly Bounds WorldBounds;
    private readonly PolyGrid _grid;

    public NavMeshData(Vector3[] vertices, int[][] polygons, byte[] areas, string name = "navmesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        ArgumentNullException.ThrowIfNull(areas);
        Name = name;
        if (areas.Length != polygons.Length) throw new ArgumentException($"NavMeshData '{name}': {areas.Length} areas for {polygons.Length} polygons.", nameof(areas));
        // Cloned so that later changes to the caller's array cannot move vertices under the
        // derived centres, bounds and grid.
        Vertices = (Vector3[])vertices.Clone();
        PolyStart = new int[polygons.Length + 1];
        int total = 0;
        for (int p = 0; p < polygons.Length; p++)
        {
            var poly = polygons[p];
            if (poly.Length < 3 || poly.Length > MaxPolygonVertices) throw new ArgumentException($"NavMeshData '{name}': polygon {p} has {poly.Length} vertices (3 to {MaxPolygonVertices}).", nameof(polygons));
            // The cast to uint turns a negative index into a huge number, so one comparison
            // rejects both ends of the range.
            foreach (int v in poly)
                if ((uint)v >= (uint)vertices.Length) throw new ArgumentException($"NavMeshData '{name}': polygon {p} names vertex {v} of {vertices.Length}.", nameof(polygons));
            if (areas[p] > 31) throw new ArgumentException($"NavMeshData '{name}': polygon {p} has area {areas[p]} (0 to 31).", nameof(areas));
            PolyStart[p] = total;
            total += poly.Length;
        }
        // The extra end entry lets the last polygon's size be computed like the others, and leaves
        // a single 0 for a mesh without polygons.
        PolyStart[polygons.Length] = total;
        PolyVerts = new int[total];
        for (int p = 0; p < polygons.Length; p++)
        {
            polygons[p].CopyTo(PolyVerts, PolyStart[p]);
            // Queries rely on counter-clockwise polygons seen from above; turn the others round.
            if (SignedArea(vertices, polygons[p]) < 0) Array.Reverse(PolyVerts, PolyStart[p], polygons[p].Length);
        }
        Areas = (byte[])areas.Clone();
        // Has to follow the winding pass: reversing a polygon afterwards would leave its links on
        // the wrong edges.
        Neighbours = LinkEdges();
        Centres = new Vector3[polygons.Length];
        // Starts at the first vertex, not at the origin, which would otherwise be drawn into the
        // bounds of a mesh lying far from it.
        var bounds = vertices.Length > 0 ? new Bounds(vertices[0], Vector3.Zero) : default;
        foreach (var v in vertices) bounds.Encapsulate(v);
        WorldBounds = bounds;
        for (int p = 0; p < PolygonCount; p++)
        {
            var c = Vector3.Zero;
            for (int i = PolyStart[p]; i < PolyStart[p + 1]; i++) c += Vertices[PolyVerts[i]];
            // The plain average of the corners, not the area centroid. The divisor is at least 3
            // because smaller polygons were rejected above.
            Centres[p] = c / (PolyStart[p + 1] - PolyStart[p]);
        }
        // Comes last because the grid is handed this instance, whose other fields are all filled
        // by now.
        _grid = new PolyGrid(this);
    }

    public int PolygonCount => PolyStart.Length - 1;

    public int VertexCount => Vertices.Length;

    public Bounds Bounds => WorldBounds;

    public int AreaOf(int polygon) => Areas[polygon];

    /// <summary>
    /// A view into the shared array, without a copy.
    /// </summary>
    public ReadOnlySpan<int> PolygonVertices(int polygon) => PolyVerts.AsSpan(PolyStart[polygon], PolyStart[polygon + 1] - PolyStart[polygon]);

    internal PolyGrid Grid => _grid;

    /// <summary>
    /// Twice the signed area on the X/Z plane; height is ignored. The unit square (0,0), (1,0),
    /// (1,1), (0,1) sums to 2, and the same corners in reverse order to -2.
    /// </summary>
    private static float SignedArea(Vector3[] v, int[] poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = v[poly[i]];
            var q = v[poly[(i + 1) % poly.Length]];
            a += p.X * q.Z - p.Z * q.X;
        }
        return a;
    }

    /// <summary>Edges shared by two polygons (same two vertices) link them; any other edge is a wall.</summary>
    private int[] LinkEdges()
    {
        var links = new int[PolyVerts.Length];
        Array.Fill(links, -1);
        var open = new Dictionary<long, int>(PolyVerts.Length);
        for (int p = 0; p < PolygonCount; p++)
        {
            int s = PolyStart[p], n = PolyStart[p + 1] - s;
            for (int i = 0; i < n; i++)
            {
                int a = PolyVerts[s + i], b = PolyVerts[s + (i + 1) % n];
                // The smaller vertex goes in the upper half, so edge 5 to 2 in one polygon and 2
                // to 5 in its neighbour give the same key.
                long key = a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;
                // The first polygon to reach an edge parks it in the table; the second takes it
                // out and links both sides. Because the entry is removed, a third polygon on that
                // edge does not disturb the pair and starts a new open entry.
                if (open.Remove(key, out int other))
                {
                    // Undoes the packing below: polygon 3, edge 2 is stored as 3 * 8 + 2 = 26, and
                    // 26 / 8 = 3, 26 % 8 = 2.
                    int op = other / MaxPolygonVertices, oe = other % MaxPolygonVertices;
                    links[s + i] = op;
                    links[PolyStart[op] + oe] = p;
                }
                else open[key] = p * MaxPolygonVertices + i;
            }
        }
        return links;
    }

    // ---- storage ----

    /// <summary>The compact stored form: header, vertices, then per polygon its size, area, vertex indices.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Magic);
        w.Write(FormatVersion);
        // Two zero bytes that bring the counts to offsets 8 and 12; FromBytes does not look at
        // their value.
        w.Write((ushort)0);
        w.Write(Vertices.Length);
        w.Write(PolygonCount);
        foreach (var v in Vertices)
        {
            w.Write(v.X);
            w.Write(v.Y);
            w.Write(v.Z);
        }
        for (int p = 0; p < PolygonCount; p++)
        {
            var verts = PolygonVertices(p);
            w.Write((byte)verts.Length);
            w.Write(Areas[p]);
            foreach (int v in verts)
            {
                // Vertex indices take 2 bytes when the mesh is small enough, else 4.
                if (Vertices.Length <= ushort.MaxValue) w.Write((ushort)v);
                else w.Write(v);
            }
        }
        // GetBuffer exposes the whole backing array, which can be longer than what was written,
        // hence the cut to Length. The sum covers everything before itself, header included.
        w.Write(Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    /// <summary>Reads a stored mesh; a damaged or foreign file fails with <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static NavMeshData FromBytes(ReadOnlySpan<byte> data, string name = "navmesh")
    {
        string Where(string what) => $"Navigation mesh '{name}': {what}.";
        // 16 bytes of header plus 4 of checksum is the size of an empty mesh, and the fixed-offset
        // reads below need that much.
        if (data.Length < 20) throw new InvalidDataException(Where($"{data.Length} bytes is too short for a navigation mesh"));
        if (BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) throw new InvalidDataException(Where("not a navigation mesh (bad magic)"));
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != FormatVersion) throw new InvalidDataException(Where($"format version {version}, this build reads {FormatVersion}"));
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        if (stored != Checksum(data[..^4])) throw new InvalidDataException(Where("checksum mismatch (the file is damaged)"));
        int vertexCount = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        int polyCount = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        var body = data[16..^4];
        // Checked before the arrays are allocated, so a wrong count cannot ask for a huge one. The
        // products are long because 400,000,000 * 12 would overflow an int. Five bytes per polygon
        // is only a lower bound; the loop below checks each polygon exactly.
        if (vertexCount < 0 || polyCount < 0 || (long)vertexCount * 12 > body.Length || (long)polyCount * 5 > body.Length)
            throw new InvalidDataException(Where($"counts ({vertexCount} vertices, {polyCount} polygons) do not fit the file"));
        var vertices = new Vector3[vertexCount];
        int at = 0;
        for (int i = 0; i < vertexCount; i++, at += 12)
        {
            var v = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(body[at..]), BinaryPrimitives.ReadSingleLittleEndian(body[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(body[(at + 8)..]));
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new InvalidDataException(Where($"vertex {i} is not finite"));
            vertices[i] = v;
        }
        // Must match the choice in ToBytes: 65,535 vertices still use 2 bytes, 65,536 use 4.
        int indexSize = vertexCount <= ushort.MaxValue ? 2 : 4;
        var polys = new int[polyCount][];
        var areas = new byte[polyCount];
        for (int p = 0; p < polyCount; p++)
        {
            if (at + 2 > body.Length) throw new InvalidDataException(Where($"polygon {p} runs past the end"));
            int n = body[at];
            areas[p] = body[at + 1];
            at += 2;
            // The constructor has the same limits but throws ArgumentException; testing here keeps
            // failures as InvalidDataException, the type the asset loader catches.
            if (n < 3 || n > MaxPolygonVertices) throw new InvalidDataException(Where($"polygon {p} has {n} vertices"));
            if (areas[p] > 31) throw new InvalidDataException(Where($"polygon {p} has area {areas[p]}"));
            if (at + n * indexSize > body.Length) throw new InvalidDataException(Where($"polygon {p} runs past the end"));
            var poly = new int[n];
            for (int i = 0; i < n; i++, at += indexSize)
            {
                int v = indexSize == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(body[at..]) : BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
                if ((uint)v >= (uint)vertexCount) throw new InvalidDataException(Where($"polygon {p} names vertex {v} of {vertexCount}"));
                poly[i] = v;
            }
            polys[p] = poly;
        }
        // The polygons must end exactly where the checksum begins, so counts that are too small
        // are caught as well.
        if (at != body.Length) throw new InvalidDataException(Where($"{body.Length - at} bytes left over after the polygons"));
        return new NavMeshData(vertices, polys, areas, name);
    }

    /// <summary>FNV-1a over the bytes.</summary>
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        // The multiplication relies on wrapping at 32 bits. Each byte is mixed in before
        // multiplying, which makes the result depend on byte order.
        foreach (byte b in bytes) h = (h ^ b) * 16777619;
        return h;
    }
}
