using System.Numerics;

namespace Kovel.Navigation;

/// <summary>
/// The navigation meshes loaded into the scene and their queries: the nearest point, a straight walk along
/// the surface and paths (A* over polygons, then the shortest way through the shared edges). Points off every
/// mesh give "not found" results, never exceptions. Main thread only.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly List<NavMeshData> Loaded = new();
    private static readonly Search Scratch = new();

    static NavMesh() => Engine.AddReset(Loaded.Clear);

    public static IReadOnlyList<NavMeshData> Data => Loaded;

    public static void AddData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Loaded.Contains(data)) Loaded.Add(data);
    }

    public static void RemoveData(NavMeshData data) => Loaded.Remove(data);

    public static void RemoveAllData() => Loaded.Clear();

    // ---- geometry ----

    private static float Cross(Vector3 a, Vector3 b) => a.X * b.Z - a.Z * b.X;

    /// <summary>Whether the ground-plan point is inside (or on) the polygon.</summary>
    internal static bool Contains(NavMeshData m, int p, Vector3 q)
    {
        var verts = m.PolygonVertices(p);
        for (int i = 0; i < verts.Length; i++)
        {
            var a = m.Vertices[verts[i]];
            var b = m.Vertices[verts[(i + 1) % verts.Length]];
            if (Cross(b - a, q - a) < -1e-5f) return false;
        }
        return true;
    }

    /// <summary>The surface height under a ground-plan point inside the polygon (fan triangles from the first vertex).</summary>
    internal static float HeightAt(NavMeshData m, int p, Vector3 q)
    {
        var verts = m.PolygonVertices(p);
        var a = m.Vertices[verts[0]];
        for (int i = 1; i + 1 < verts.Length; i++)
        {
            var b = m.Vertices[verts[i]];
            var c = m.Vertices[verts[i + 1]];
            float d = Cross(b - a, c - a);
            if (MathF.Abs(d) < 1e-9f) continue;
            float u = Cross(q - a, c - a) / d;
            float v = Cross(b - a, q - a) / d;
            if (u >= -1e-4f && v >= -1e-4f && u + v <= 1 + 1e-4f) return a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
        }
        return m.Centres[p].Y;
    }

    internal static Vector3 ClosestPoint(NavMeshData m, int p, Vector3 q)
    {
        if (Contains(m, p, q)) return new Vector3(q.X, HeightAt(m, p, q), q.Z);
        var verts = m.PolygonVertices(p);
        var best = m.Vertices[verts[0]];
        float bestD = float.MaxValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var a = m.Vertices[verts[i]];
            var b = m.Vertices[verts[(i + 1) % verts.Length]];
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
            var c = a + ab * t;
            float d = Vector3.DistanceSquared(c, q);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    private static bool InMask(NavMeshData m, int p, int areaMask) => (areaMask & (1 << m.Areas[p])) != 0;

    private struct Nearest
    {
        public NavMeshData Mesh;
        public Vector3 Point, Found;
        public float Best;
        public int Polygon, Mask;
    }

    /// <summary>The polygon nearest to <paramref name="q"/> within <paramref name="radius"/> over every loaded mesh.</summary>
    private static bool FindNearest(Vector3 q, float radius, int areaMask, out NavMeshData mesh, out int polygon, out Vector3 point)
    {
        mesh = null!;
        polygon = -1;
        point = default;
        if (!float.IsFinite(q.X + q.Y + q.Z) || !(radius >= 0)) return false;
        float best = float.MaxValue;
        var r = new Vector3(MathF.Min(radius, 1e6f));
        foreach (var m in Loaded)
        {
            var state = new Nearest { Mesh = m, Point = q, Best = MathF.Min(radius * radius, 1e12f) + 1e-6f, Polygon = -1, Mask = areaMask };
            m.Grid.Query(q - r, q + r, ref state, static (int p, ref Nearest s) =>
            {
                if (!InMask(s.Mesh, p, s.Mask)) return;
                var c = ClosestPoint(s.Mesh, p, s.Point);
                float d = Vector3.DistanceSquared(c, s.Point);
                if (d < s.Best)
                {
                    s.Best = d;
                    s.Found = c;
                    s.Polygon = p;
                }
            });
            if (state.Polygon >= 0 && state.Best < best)
            {
                best = state.Best;
                mesh = m;
                polygon = state.Polygon;
                point = state.Found;
            }
        }
        return polygon >= 0;
    }

    // ---- queries ----

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> on the areas of <paramref name="areaMask"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { Distance = float.PositiveInfinity, Position = new Vector3(float.PositiveInfinity) };
        if (!FindNearest(sourcePosition, maxDistance, areaMask, out var m, out int p, out var point)) return false;
        hit = new NavMeshHit { Position = point, Distance = Vector3.Distance(point, sourcePosition), Mask = 1 << m.Areas[p], Hit = true, Normal = Maths.Up };
        return true;
    }

    /// <summary>
    /// Walks the surface straight (in ground plan) from <paramref name="sourcePosition"/> towards
    /// <paramref name="targetPosition"/>. True when a wall or an excluded area stops it (the hit is where);
    /// false when the way is clear (the hit is the target on the mesh).
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition, Hit = true };
        if (!FindNearest(sourcePosition, 0.5f, areaMask, out var m, out int cur, out var start))
            return true;
        var d = targetPosition - start;
        d.Y = 0;
        // A start on an edge or a corner belongs to the polygon the way leads into.
        if (d.LengthSquared() > 1e-10f && FindNearest(start + Vector3.Normalize(d) * 1e-3f, 1e-2f, areaMask, out var m2, out int ahead, out _) && m2 == m)
            cur = ahead;
        int previous = -1;
        for (int guard = 0; guard <= m.PolygonCount; guard++)
        {
            var verts = m.PolygonVertices(cur);
            int s0 = m.PolyStart[cur];
            float exit = float.MaxValue;
            int exitEdge = -1;
            for (int i = 0; i < verts.Length; i++)
            {
                var a = m.Vertices[verts[i]];
                var b = m.Vertices[verts[(i + 1) % verts.Length]];
                var e = b - a;
                float denom = Cross(e, d);
                if (denom >= -1e-12f) continue; // the segment does not leave through this edge
                if (m.Neighbours[s0 + i] == previous && previous >= 0) continue;
                float t = -Cross(e, start - a) / denom;
                if (t < exit)
                {
                    exit = t;
                    exitEdge = i;
                }
            }
            if (exitEdge < 0 || exit >= 1f)
            {
                var end = new Vector3(targetPosition.X, 0, targetPosition.Z);
                hit = new NavMeshHit { Position = new Vector3(end.X, HeightAt(m, cur, end), end.Z), Distance = Vector3.Distance(start, targetPosition), Mask = 1 << m.Areas[cur], Normal = Maths.Up };
                return false;
            }
            int next = m.Neighbours[s0 + exitEdge];
            if (next < 0 || !InMask(m, next, areaMask))
            {
                var a = m.Vertices[verts[exitEdge]];
                var b = m.Vertices[verts[(exitEdge + 1) % verts.Length]];
                var at = start + d * MathF.Max(exit, 0);
                var ab = b - a;
                float t = Math.Clamp(Vector3.Dot(at - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
                var onEdge = a + ab * t;
                var normal = Maths.Normalize(new Vector3(-ab.Z, 0, ab.X));
                hit = new NavMeshHit { Position = new Vector3(at.X, onEdge.Y, at.Z), Distance = Vector3.Distance(start, at), Normal = normal, Mask = 1 << m.Areas[cur], Hit = true };
                return true;
            }
            previous = cur;
            cur = next;
        }
        return true;
    }

    /// <summary>Fills <paramref name="path"/> from the source to the target; false when no path exists (status invalid).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        const float Reach = 2f;
        if (!FindNearest(sourcePosition, Reach, areaMask, out var m, out int from, out var start)) return false;
        if (!FindNearest(targetPosition, Reach, areaMask, out var m2, out int to, out var end) || m2 != m)
        {
            // The target is off this mesh: head for the nearest point of it that can be found farther out.
            if (!FindNearest(targetPosition, float.PositiveInfinity, areaMask, out m2, out to, out end) || m2 != m) return false;
        }
        bool complete = Scratch.Run(m, from, to, start, end, areaMask, out int last);
        if (!complete) end = ClosestPoint(m, last, targetPosition);
        Scratch.Funnel(m, start, end, last, path.CornerList);
        Straighten(path.CornerList, areaMask);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>
    /// Drops corners the way can cut straight past. The polygon corridor follows the cells' grid, so the funnel
    /// through it can bend where an open line across the mesh does not need to.
    /// </summary>
    private static void Straighten(List<Vector3> corners, int areaMask)
    {
        if (corners.Count < 3) return;
        int write = 1;
        for (int i = 0; i < corners.Count - 1;)
        {
            int j = corners.Count - 1;
            while (j > i + 1 && Raycast(corners[i], corners[j], out _, areaMask)) j--;
            corners[write++] = corners[j];
            i = j;
        }
        corners.RemoveRange(write, corners.Count - write);
    }

    /// <summary>Reusable A* state (main thread only).</summary>
    private sealed class Search
    {
        private float[] _g = [];
        private int[] _parent = [], _stamp = [];
        private Vector3[] _pos = [];
        private int _run;
        private readonly PriorityQueue<int, float> _open = new();
        private readonly List<int> _corridor = new();
        private readonly List<(Vector3 Left, Vector3 Right)> _portals = new();

        public bool Run(NavMeshData m, int from, int to, Vector3 start, Vector3 target, int mask, out int last)
        {
            int n = m.PolygonCount;
            if (_g.Length < n)
            {
                _g = new float[n];
                _parent = new int[n];
                _stamp = new int[n];
                _pos = new Vector3[n];
            }
            _run++;
            _open.Clear();
            _g[from] = 0;
            _parent[from] = -1;
            _stamp[from] = _run;
            _pos[from] = start;
            _open.Enqueue(from, Vector3.Distance(start, target));
            int nearest = from;
            float nearestH = float.MaxValue;
            while (_open.TryDequeue(out int p, out float f))
            {
                if (p == to)
                {
                    last = to;
                    return true;
                }
                float h = Vector3.Distance(_pos[p], target);
                if (f - h > _g[p] + 1e-4f) continue; // a stale queue entry
                if (h < nearestH)
                {
                    nearestH = h;
                    nearest = p;
                }
                var verts = m.PolygonVertices(p);
                int s = m.PolyStart[p];
                for (int i = 0; i < verts.Length; i++)
                {
                    int q = m.Neighbours[s + i];
                    if (q < 0 || !InMask(m, q, mask)) continue;
                    // A polygon is reached at the middle of the edge it is entered by, so costs follow the way walked.
                    var mid = (m.Vertices[verts[i]] + m.Vertices[verts[(i + 1) % verts.Length]]) * 0.5f;
                    float g = _g[p] + Vector3.Distance(_pos[p], mid);
                    if (q == to) g += Vector3.Distance(mid, target);
                    if (_stamp[q] == _run && g >= _g[q]) continue;
                    _stamp[q] = _run;
                    _g[q] = g;
                    _parent[q] = p;
                    _pos[q] = mid;
                    _open.Enqueue(q, g + (q == to ? 0 : Vector3.Distance(mid, target)));
                }
            }
            last = nearest;
            return false;
        }

        /// <summary>The shortest way through the corridor's shared edges (the "funnel"): its corners go into <paramref name="corners"/>.</summary>
        public void Funnel(NavMeshData m, Vector3 start, Vector3 end, int last, List<Vector3> corners)
        {
            _corridor.Clear();
            for (int p = last; p >= 0; p = _parent[p]) _corridor.Add(p);
            _corridor.Reverse();
            // A start or end on a shared edge would make a portal through the funnel's apex: begin and end
            // the corridor in the last polygon that holds them.
            while (_corridor.Count > 1 && Contains(m, _corridor[1], start)) _corridor.RemoveAt(0);
            while (_corridor.Count > 1 && Contains(m, _corridor[^2], end)) _corridor.RemoveAt(_corridor.Count - 1);
            _portals.Clear();
            _portals.Add((start, start));
            for (int i = 0; i + 1 < _corridor.Count; i++)
            {
                int a = _corridor[i], b = _corridor[i + 1];
                var verts = m.PolygonVertices(a);
                for (int e = 0; e < verts.Length; e++)
                {
                    if (m.Neighbours[m.PolyStart[a] + e] != b) continue;
                    // Polygons wind counter-clockwise, so leaving one, the edge's end is on the walker's left.
                    _portals.Add((m.Vertices[verts[(e + 1) % verts.Length]], m.Vertices[verts[e]]));
                    break;
                }
            }
            _portals.Add((end, end));

            corners.Clear();
            corners.Add(start);
            var apex = start;
            var left = start;
            var right = start;
            int apexIndex = 0, leftIndex = 0, rightIndex = 0;
            for (int i = 1; i < _portals.Count; i++)
            {
                var (pl, pr) = _portals[i];
                if (Cross(right - apex, pr - apex) >= 0)
                {
                    if (Same(apex, right) || Cross(left - apex, pr - apex) < 0)
                    {
                        right = pr;
                        rightIndex = i;
                    }
                    else
                    {
                        apex = left;
                        apexIndex = leftIndex;
                        AddCorner(corners, apex);
                        left = right = apex;
                        leftIndex = rightIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
                if (Cross(left - apex, pl - apex) <= 0)
                {
                    if (Same(apex, left) || Cross(right - apex, pl - apex) > 0)
                    {
                        left = pl;
                        leftIndex = i;
                    }
                    else
                    {
                        apex = right;
                        apexIndex = rightIndex;
                        AddCorner(corners, apex);
                        left = right = apex;
                        leftIndex = rightIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
            }
            AddCorner(corners, end);
            if (corners.Count == 1) corners.Add(end);
        }

        private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

        private static void AddCorner(List<Vector3> corners, Vector3 p)
        {
            if (corners.Count > 0 && Same(corners[^1], p)) return;
            corners.Add(p);
        }
    }
}
