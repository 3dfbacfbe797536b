/*
 * Saves game object trees as indented JSON in two walks over the same objects. Number first gives
 * each live object and component an id; WriteObject then emits them, with WriteFields and
 * WriteValue turning stored fields into JSON and WriteReference looking up ids or asset paths. The
 * id table is what links the walks, so both must skip the same destroyed items and the trees must
 * not change in between.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Kovel.Assets;

/// <summary>
/// Writes live objects in the prefab and scene JSON form that <see cref="ObjectTree"/> reads: references inside
/// the written trees by id, loaded assets by the path they came from (see <see cref="AssetOrigins"/>). A
/// reference to anything else (an object outside the trees, an asset made in code) is written as null with a warning.
/// </summary>
public static class ObjectTreeWriter
{
    /// <summary>One object tree as a prefab.</summary>
    public static byte[] WritePrefab(GameObject root) => Write([root], scene: false);

    /// <summary>Several root objects as a scene.</summary>
    public static byte[] WriteScene(IEnumerable<GameObject> roots) => Write(roots.ToList(), scene: true);

    private static byte[] Write(List<GameObject> roots, bool scene)
    {
        // Roots are all numbered before any is written, so a reference may point forward, or into
        // another root's tree.
        var ids = new Dictionary<EngineObject, int>();
        foreach (var r in roots)
        {
            if (!EngineObject.IsAlive(r)) throw new ArgumentException("ObjectTreeWriter: a root is missing or destroyed.");
            Number(r, ids);
        }
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer into the stream,
        // which has to happen before the newline is added and the bytes are taken.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            if (scene)
            {
                w.WriteStartObject();
                w.WriteStartArray("roots");
                foreach (var r in roots) WriteObject(w, r, ids);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            else WriteObject(w, roots[0], ids);
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void Number(GameObject go, Dictionary<EngineObject, int> ids)
    {
        // Ids count up from 1 in walk order, because the count is read before the entry is added:
        // a root with one extra component gets 1, its transform 2, the component 3 and its first
        // child 4.
        ids[go] = ids.Count + 1;
        foreach (var c in go.Components)
            if (!c.IsDestroyed) ids[c] = ids.Count + 1;
        foreach (var child in go.Transform.Children)
            if (!child.IsDestroyed) Number(child.GameObject, ids);
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go, Dictionary<EngineObject, int> ids)
    {
        w.WriteStartObject();
        w.WriteNumber("id", ids[go]);
        w.WriteString("name", go.Name);
        w.WriteBoolean("active", go.ActiveSelf);
        // Layer, tag and static are written only when they differ from what ObjectTree.Node starts
        // with, so leaving them out reads back the same.
        if (go.Layer != 0) w.WriteNumber("layer", go.Layer);
        if (go.Tag != "Untagged") w.WriteString("tag", go.Tag);
        if (go.IsStatic) w.WriteBoolean("static", true);
        var t = go.Transform;
        w.WriteStartObject("transform");
        w.WriteNumber("id", ids[t]);
        if (t.GetType() != typeof(Transform)) w.WriteString("type", ComponentTypes.NameOf(t.GetType()));
        Floats(w, "position", t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        Floats(w, "rotation", t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
        Floats(w, "scale", t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        WriteFields(w, t, ids);
        w.WriteEndObject();
        w.WriteStartArray("components");
        // Starts at 1 because the transform holds slot 0 and has been written above.
        for (int i = 1; i < go.Components.Count; i++)
        {
            var c = go.Components[i];
            if (c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteNumber("id", ids[c]);
            w.WriteString("type", ComponentTypes.NameOf(c.GetType()));
            if (c is Behaviour b && !b.Enabled) w.WriteBoolean("enabled", false);
            WriteFields(w, c, ids);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in go.Transform.Children)
            if (!child.IsDestroyed) WriteObject(w, child.GameObject, ids);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteFields(Utf8JsonWriter w, object target, Dictionary<EngineObject, int> ids)
    {
        var fields = SerializedFields.For(target.GetType());
        if (fields.Length == 0) return;
        w.WriteStartObject("fields");
        foreach (var f in fields)
        {
            w.WritePropertyName(f.Name);
            // The declared type goes along because WriteValue needs it to recognise lists; depth
            // starts afresh at 0 for each field.
            WriteValue(w, f.GetValue(target), f.FieldType, ids, 0);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Type type, Dictionary<EngineObject, int> ids, int depth)
    {
        // Simple values and engine objects are settled here, before the depth check, so they are
        // written at any depth.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            // A character is stored as its code, so 'A' becomes 65.
            case char ch: w.WriteNumberValue(ch); return;
            case int or long or short or sbyte: w.WriteNumberValue(Convert.ToInt64(value)); return;
            case uint or ulong or ushort or byte: w.WriteNumberValue(Convert.ToUInt64(value)); return;
            case Vector2 v2: Floats(w, null, v2.X, v2.Y); return;
            case Vector3 v3: Floats(w, null, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Floats(w, null, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: Floats(w, null, q.X, q.Y, q.Z, q.W); return;
            case Color c: Floats(w, null, c.R, c.G, c.B, c.A); return;
            case Color32 c32: Floats(w, null, c32.R / 255f, c32.G / 255f, c32.B / 255f, c32.A / 255f); return;
            case Rect r: Floats(w, null, r.X, r.Y, r.Width, r.Height); return;
            case Curve curve: WriteCurve(w, curve); return;
            case EngineObject obj: WriteReference(w, obj, ids); return;
        }
        // Records may contain their own type, so this ends the recursion when they form a cycle.
        // Each list or record adds one level: a field's own value is level 0, a list or record at
        // level 10 is still written and one at level 11 becomes null.
        if (depth > 10) { w.WriteNullValue(); return; }
        if (value is IList list && (type.IsArray || type.IsGenericType))
        {
            // The declared element type is passed down so that nested lists are recognised too:
            // the items of an int[][] are written as int[].
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, element, ids, depth + 1);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        foreach (var f in SerializedFields.For(value.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, ids, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteReference(Utf8JsonWriter w, EngineObject obj, Dictionary<EngineObject, int> ids)
    {
        if (!EngineObject.IsAlive(obj)) { w.WriteNullValue(); return; }
        if (ids.TryGetValue(obj, out int id))
        {
            w.WriteStartObject();
            w.WriteNumber("ref", id);
            w.WriteEndObject();
            return;
        }
        var path = AssetOrigins.PathOf(obj);
        if (path == null)
        {
            Log.Warning($"ObjectTreeWriter: '{obj.Name}' ({obj.GetType().Name}) is neither in the written trees nor a loaded asset; it is written as null.");
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("asset", path);
        // The name is added only where the path alone would not give it: a mesh called "Body" from
        // a path whose short name is "hero" carries both.
        if (obj.Name != AssetPaths.ShortName(path)) w.WriteString("name", obj.Name);
        w.WriteEndObject();
    }

    private static void WriteCurve(Utf8JsonWriter w, Curve curve)
    {
        w.WriteStartObject();
        w.WriteStartArray("keys");
        for (int i = 0; i < curve.Length; i++)
        {
            var k = curve[i];
            // Keys go through Floats so that infinite tangents are clamped instead of being
            // rejected by the JSON writer.
            Floats(w, null, k.Time, k.Value, k.InTangent, k.OutTangent);
        }
        w.WriteEndArray();
        w.WriteString("preWrap", curve.PreWrap.ToString());
        w.WriteString("postWrap", curve.PostWrap.ToString());
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes an array under the given name, or a bare one when the name is null, as after
    /// WritePropertyName or inside another array. NaN becomes 0 first, because Math.Clamp would
    /// pass it through and the JSON writer throws on it.
    /// </summary>
    private static void Floats(Utf8JsonWriter w, string? name, params float[] values)
    {
        if (name != null) w.WriteStartArray(name);
        else w.WriteStartArray();
        // JSON has no infinities; stepped curve tangents are stored as the largest float, which curves read as stepped.
        foreach (var v in values) w.WriteNumberValue(float.IsNaN(v) ? 0f : Math.Clamp(v, float.MinValue, float.MaxValue));
        w.WriteEndArray();
    }
}
