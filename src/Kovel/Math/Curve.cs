/*
 * Evaluates a float over time from keys held in a private array. The constructor, the Keys setter
 * and AddKey all pass through Sorted, which keeps that array in time order, as the binary search
 * in Evaluate requires. Evaluate first maps a time outside the keys back into their range with
 * Wrap, then finds the segment and blends its two keys. The array is replaced rather than edited,
 * and callers only get copies of it.
 */
namespace Kovel;

/// <summary>
/// A float curve of keys with tangents, evaluated as cubic Hermite segments; before the first and after the
/// last key it clamps, loops or ping-pongs.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;

    public Curve(params CurveKey[] keys)
    {
        _keys = Sorted(keys ?? []);
    }

    /// <summary>A copy of the keys in time order; assigning sorts them.</summary>
    public CurveKey[] Keys
    {
        get => (CurveKey[])_keys.Clone();
        set => _keys = Sorted(value ?? []);
    }

    public int Length => _keys.Length;

    public CurveKey this[int index] => _keys[index];

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;

    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    public void AddKey(CurveKey key)
    {
        var list = new List<CurveKey>(_keys) { key };
        _keys = Sorted(list.ToArray());
    }

    /// <summary>
    /// Both tangents inside the segment equal the slope, which reduces the Hermite blend to a
    /// straight line. Equal times give slope 0 instead of a division by zero.
    /// </summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(new CurveKey(timeStart, valueStart, 0, slope), new CurveKey(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>Straight lines through the points (each key's tangents are the slopes of its two segments).</summary>
    public static Curve Polyline(params (float Time, float Value)[] points)
    {
        // Slopes come from neighbours in argument order, before the constructor sorts the keys, so
        // the points must already be in time order.
        var keys = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new CurveKey(points[i].Time, points[i].Value, inSlope, outSlope);
        }
        return new Curve(keys);

        static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
            b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);
    }

    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));

    public float Evaluate(float time)
    {
        int n = _keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return _keys[0].Value;
        float start = _keys[0].Time, end = _keys[n - 1].Time, span = end - start;
        // Times within the keys skip Wrap, so the end time itself gives the last key's value even
        // when looping.
        if (time < start) time = Wrap(time, start, span, PreWrap);
        else if (time > end) time = Wrap(time, start, span, PostWrap);
        // Binary search for the segment holding the time.
        int lo = 0, hi = n - 1;
        // Keeps the key at lo at or before the time, and the key at hi after it or the last one.
        // With keys at 0, 1 and 3, time 1 ends on the segment 1..3.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        // Reached when the last two keys share a time; returning here avoids dividing by zero.
        if (dt <= 0f) return b.Value;
        float t = Math.Clamp((time - a.Time) / dt, 0f, 1f);
        // Comes before the stepped test so that a stepped segment still reaches its end value.
        if (t >= 1f) return b.Value;
        if (Math.Abs(a.OutTangent) >= float.MaxValue || Math.Abs(b.InTangent) >= float.MaxValue) return a.Value; // stepped keys
        float t2 = t * t, t3 = t2 * t;
        // Hermite weights for the two values and two slopes; slopes are per unit of time, hence
        // the factor dt below. At t = 0.5 they are 0.5, 0.125, 0.5 and -0.125.
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float start, float span, CurveWrap mode)
    {
        // With all keys at one time there is no range to repeat, and the remainders below would
        // divide by zero.
        if (span <= 0f) return start;
        switch (mode)
        {
            case CurveWrap.Loop:
                float r = (time - start) % span;
                // The remainder keeps the sign of its left side, so times before the start need
                // one span added: with keys from 0 to 2, time -0.5 becomes 1.5.
                if (r < 0) r += span;
                return start + r;
            case CurveWrap.PingPong:
                float p = (time - start) % (2 * span);
                if (p < 0) p += 2 * span;
                // The second half of the double span runs backwards: with keys from 0 to 2, time 3
                // maps to 1.
                return start + (p <= span ? p : 2 * span - p);
            default:
                return Math.Clamp(time, start, start + span);
        }
    }

    /// <summary>An independent copy (keys and wrap modes).</summary>
    public Curve Clone() => new(_keys) { PreWrap = PreWrap, PostWrap = PostWrap };

    private static CurveKey[] Sorted(CurveKey[] keys)
    {
        // Array.Sort works in place, so it sorts a copy and leaves the caller's array alone.
        var copy = (CurveKey[])keys.Clone();
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
