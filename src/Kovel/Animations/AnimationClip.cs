/*
 * Holds the data of an animation: curves bound to a path and property, and events kept in time
 * order. SetCurve and ClearCurves raise Version, which tells players that their bindings are out
 * of date. FromJson fills a clip through the same SetCurve and AddEvent that callers use, so their
 * checks and ordering also apply to loaded assets, and it turns content errors into
 * FormatException. ToJson writes the same form back, leaving out values that are at their
 * defaults.
 */
using System.Globalization;
using System.Text.Json;

namespace Kovel.Animations;

/// <summary>
/// Curves over time on the properties of an object tree, with a frame rate, a wrap mode and events. A binding
/// names an object by its path below the animated object ("" for itself) and a property:
/// "localPosition.x|y|z", "localRotation.x|y|z|w", "localScale.x|y|z", "material.NAME.r|g|b|a" (a colour),
/// "material.NAME" (a float), "blendShape.NAME" (a weight of the skinned mesh, 0 to 100), "renderer.enabled"
/// and "active" (on when the value is above 0.5).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<CurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    /// <summary>
    /// Null means no length was set, and Length is then worked out from the keys and events.
    /// </summary>
    private float? _length;

    public AnimationClip(string name = "") => Name = name;

    /// <summary>
    /// Holds a reference to the curve, so changing that curve in place does not raise Version.
    /// </summary>
    public readonly record struct CurveBinding(string Path, string Property, Curve Curve);

    public float FrameRate { get; set; } = 30f;

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Seconds: the set length, or the time of the latest key of any curve or event.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            // Computed afresh on each read. Starting from 0 makes an empty clip 0 seconds long;
            // curves ending at 1.2 and an event at 1.5 give 1.5.
            float end = 0f;
            foreach (var c in _curves) end = MathF.Max(end, c.Curve.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = value;
    }

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Sets (or with null removes) the curve of a property.</summary>
    public void SetCurve(string path, string property, Curve? curve)
    {
        // An empty path is valid and means the animated object itself, so only null is refused; a
        // property must have a name.
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(property);
        // Path and property together identify a binding, so a second curve for the same pair
        // replaces the first in its place in the list.
        int at = _curves.FindIndex(c => c.Path == path && c.Property == property);
        if (curve == null) { if (at >= 0) _curves.RemoveAt(at); }
        else if (at >= 0) _curves[at] = new CurveBinding(path, property, curve);
        else _curves.Add(new CurveBinding(path, property, curve));
        // Rises on each call, even when null was passed and there was no curve to remove.
        Version++;
    }

    public void ClearCurves() { _curves.Clear(); Version++; }

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // Walks back from the end past later events only, so events with equal times keep the
        // order they were added in. With events at 1, 2 and 2, a new one at 2 goes last and one at
        // 1.5 goes to index 1.
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
    }

    /// <summary>Changes whenever curves are set, so players rebuild their bindings.</summary>
    internal int Version { get; private set; }

    // ---- the asset form ----

    /// <summary>
    /// The JSON asset: {"name", "frameRate", "length", "wrapMode", "curves": [{"path", "property", "preWrap",
    /// "postWrap", "keys": [[time, value, inTangent, outTangent], ...]}], "events": [{"time", "function",
    /// "string", "float", "int"}]}.
    /// </summary>
    public static AnimationClip FromJson(ReadOnlySpan<byte> utf8, string source = "clip")
    {
        JsonDocument doc;
        // Parse works on memory that must outlive the document, which a span cannot promise, hence
        // the copy.
        try { doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: malformed JSON: {e.Message}"); }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: a clip is a JSON object");
            try
            {
                var clip = new AnimationClip(r.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "");
                if (r.TryGetProperty("frameRate", out var fr)) clip.FrameRate = fr.GetSingle();
                // The negated test refuses NaN along with zero and negatives. A number too large
                // for a float, such as 1e99, is read as infinity and needs the second test.
                if (!(clip.FrameRate > 0f) || float.IsInfinity(clip.FrameRate)) throw new FormatException($"{source}: the frame rate must be positive");
                if (r.TryGetProperty("length", out var len)) clip.Length = len.GetSingle();
                // Case is ignored and a JSON null means Once. An unknown name throws
                // ArgumentException, which the catch below converts.
                if (r.TryGetProperty("wrapMode", out var wm)) clip.WrapMode = Enum.Parse<WrapMode>(wm.GetString() ?? "Once", true);
                if (r.TryGetProperty("curves", out var curves))
                    foreach (var c in curves.EnumerateArray())
                    {
                        var keys = new List<CurveKey>();
                        foreach (var k in c.GetProperty("keys").EnumerateArray())
                        {
                            int count = k.GetArrayLength();
                            // Tangents are optional and default to 0: [0.5, 2] is a flat key,
                            // while [0.5] or five numbers are refused.
                            if (count is < 2 or > 4) throw new FormatException($"{source}: a key is [time, value, inTangent, outTangent]");
                            keys.Add(new CurveKey(k[0].GetSingle(), k[1].GetSingle(), count > 2 ? k[2].GetSingle() : 0f, count > 3 ? k[3].GetSingle() : 0f));
                        }
                        var curve = new Curve(keys.ToArray());
                        if (c.TryGetProperty("preWrap", out var pre)) curve.PreWrap = Enum.Parse<CurveWrap>(pre.GetString() ?? "Clamp", true);
                        if (c.TryGetProperty("postWrap", out var post)) curve.PostWrap = Enum.Parse<CurveWrap>(post.GetString() ?? "Clamp", true);
                        // A missing path means the object itself. A missing property throws in
                        // GetProperty, and a null one becomes "", which SetCurve refuses; both end
                        // as FormatException. For a repeated pair the last curve wins.
                        clip.SetCurve(c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", c.GetProperty("property").GetString() ?? "", curve);
                    }
                if (r.TryGetProperty("events", out var events))
                    foreach (var e in events.EnumerateArray())
                        clip.AddEvent(new AnimationEvent
                        {
                            Time = e.GetProperty("time").GetSingle(),
                            FunctionName = e.GetProperty("function").GetString() ?? "",
                            StringParameter = e.TryGetProperty("string", out var s) ? s.GetString() ?? "" : "",
                            FloatParameter = e.TryGetProperty("float", out var f) ? f.GetSingle() : 0f,
                            IntParameter = e.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                        });
                return clip;
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException or FormatException)
            {
                // Messages that already start with the source pass unchanged, so the prefix is not
                // doubled. Library errors, such as a wrong value kind or a missing key, get it
                // here.
                throw e is FormatException f && f.Message.StartsWith(source, StringComparison.Ordinal) ? f : new FormatException($"{source}: {e.Message}");
            }
        }
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before ToArray, since that flushes its buffered output into
        // the stream.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteNumber("frameRate", FrameRate);
            // Written only when set, so a computed length stays computed after a round trip.
            if (_length is { } l) w.WriteNumber("length", l);
            w.WriteString("wrapMode", WrapMode.ToString());
            w.WriteStartArray("curves");
            foreach (var c in _curves)
            {
                w.WriteStartObject();
                w.WriteString("path", c.Path);
                w.WriteString("property", c.Property);
                if (c.Curve.PreWrap != CurveWrap.Clamp) w.WriteString("preWrap", c.Curve.PreWrap.ToString());
                if (c.Curve.PostWrap != CurveWrap.Clamp) w.WriteString("postWrap", c.Curve.PostWrap.ToString());
                w.WriteStartArray("keys");
                for (int i = 0; i < c.Curve.Length; i++)
                {
                    var k = c.Curve[i];
                    w.WriteStartArray();
                    // The writer throws ArgumentException on NaN or infinity, so a clip holding
                    // such a key cannot be saved.
                    w.WriteNumberValue(k.Time); w.WriteNumberValue(k.Value); w.WriteNumberValue(k.InTangent); w.WriteNumberValue(k.OutTangent);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in _events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.Time);
                w.WriteString("function", e.FunctionName);
                // Empty and zero parameters are left out because FromJson fills in the same values
                // when they are absent.
                if (e.StringParameter.Length > 0) w.WriteString("string", e.StringParameter);
                if (e.FloatParameter != 0f) w.WriteNumber("float", e.FloatParameter);
                if (e.IntParameter != 0) w.WriteNumber("int", e.IntParameter);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on any system, as in "Walk (1.5 s, 3 curves)".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Length:0.###} s, {_curves.Count} curves)");
}
