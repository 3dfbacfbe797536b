/*
 * Moves stored field values onto objects, either from a live object of the same type or from JSON.
 * SerializedFields decides which fields take part in both directions. CopyFields sends each value
 * through the recursive Copy, and ReadFields matches JSON names with FindField and converts values
 * with the recursive TryRead. A field that cannot be converted is logged and the remaining fields
 * still go ahead. When the fields are done, both paths call OnFieldsRestored on a target that
 * implements IFieldsRestored.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kovel.Assets;

/// <summary>Reads stored field values from JSON and deep-copies live ones, remapping references inside a tree.</summary>
internal static class FieldValues
{
    /// <summary>
    /// A field's own value is depth 0 and each array, list or record adds one. The limit also ends
    /// the recursion when records refer to each other in a circle, since Copy keeps no list of
    /// records already visited.
    /// </summary>
    private const int MaxDepth = 10;

    // ---- deep copy ----

    /// <summary>Copies every stored field of <paramref name="source"/> onto <paramref name="target"/> (same type).</summary>
    public static void CopyFields(object source, object target, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.For(source.GetType()))
        {
            // The try covers a single field, so one that fails keeps the target's value and the
            // loop continues.
            try { f.SetValue(target, Copy(f.GetValue(source), f.FieldType, map, 0)); }
            catch (Exception e) when (e is ArgumentException or TargetException or FieldAccessException or InvalidCastException)
            {
                Log.Error($"ObjectCopy: field {source.GetType().Name}.{f.Name} could not be copied: {e.Message}");
            }
        }
        // Runs after the loop so that the hook sees all the copied values together.
        Restored(target);
    }

    /// <summary>
    /// An exception from the hook is logged, not passed on, so one object's hook cannot stop the
    /// caller's work on others.
    /// </summary>
    private static void Restored(object target)
    {
        if (target is not IFieldsRestored restored) return;
        try { restored.OnFieldsRestored(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Cases are tried from the most specific to the most general: engine references, simple
    /// values, curves, containers, then records. Containers and records are rebuilt so that the
    /// copy can change without altering the source; whatever matches no case is returned as it is.
    /// </summary>
    private static object? Copy(object? value, Type type, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        if (value == null) return null;
        if (value is EngineObject eo)
        {
            // References into the copied tree follow the copy; assets and outside objects are shared.
            if (!EngineObject.IsAlive(eo)) return null;
            // With A mapped to A2, a field holding A receives A2, while a texture absent from the
            // map stays the same texture.
            return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var t = value.GetType();
        // Decimal is named because reflection does not count it as primitive. Strings are
        // immutable, so sharing them does no harm.
        if (t.IsPrimitive || t.IsEnum || value is string || value is decimal) return value;
        // Stands after the simple values, so a number at depth 10 is still copied while an array
        // or record there becomes null.
        if (depth >= MaxDepth) return null;
        if (value is Curve curve) return curve.Clone();
        if (value is Array array)
        {
            var element = t.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), element, map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            var source = (IList)value;
            // The list is created from its runtime type with the source's count as capacity, and
            // the non-generic IList lets one code path fill a list of any element type.
            var copy = (IList)Activator.CreateInstance(t, source.Count)!;
            foreach (var item in source) copy.Add(Copy(item, element, map, depth + 1));
            return copy;
        }
        // A struct with no stored fields has nothing to walk and no references to remap here, so
        // the boxed value is handed on whole.
        if (t.IsValueType && SerializedFields.For(t).Length == 0) return value;
        if (SerializedFields.IsRecord(t))
        {
            // The non-public flag admits records whose parameterless constructor is private. The
            // copy stays boxed as object, so SetValue works on a struct as well as on a class.
            // Fields outside the stored set keep what the constructor gave them.
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var f in SerializedFields.For(t)) f.SetValue(copy, Copy(f.GetValue(value), f.FieldType, map, depth + 1));
            return copy;
        }
        return value;
    }

    // ---- reading JSON ----

    /// <summary>What a JSON value refers to: objects of the same tree by id, assets through the context.</summary>
    public sealed class ReadScope(IReadOnlyDictionary<int, EngineObject> ids, AssetContext assets, string origin)
    {
        /// <summary>
        /// An object must be in this map before a field that refers to it is read; otherwise
        /// ReadReference reports the id as missing and the field is not set.
        /// </summary>
        public IReadOnlyDictionary<int, EngineObject> Ids { get; } = ids;
        public AssetContext Assets { get; } = assets;
        public string Origin { get; } = origin;
    }

    /// <summary>Sets the fields named in <paramref name="fields"/> (a JSON object) on <paramref name="target"/>.</summary>
    public static void ReadFields(object target, JsonElement fields, ReadScope scope, string where)
    {
        // Undefined is the kind of a default JsonElement, so a caller may pass one when there is
        // no "fields" entry. This return and the next leave the target untouched and do not call
        // OnFieldsRestored.
        if (fields.ValueKind == JsonValueKind.Undefined || fields.ValueKind == JsonValueKind.Null) return;
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"ObjectTree: {scope.Origin}: {where}: \"fields\" must be an object.");
            return;
        }
        var known = SerializedFields.For(target.GetType());
        foreach (var prop in fields.EnumerateObject())
        {
            var f = FindField(known, prop.Name);
            if (f == null)
            {
                Log.Warning($"ObjectTree: {scope.Origin}: {where} has no stored field '{prop.Name}'; the value is ignored.");
                continue;
            }
            // SetValue runs only on success, so a rejected value leaves the field with whatever
            // the target already held, often its initializer's value.
            if (TryRead(prop.Value, f.FieldType, scope, 0, out var value, out var error)) f.SetValue(target, value);
            else Log.Error($"ObjectTree: {scope.Origin}: {where}.{f.Name}: {error}");
        }
        Restored(target);
    }

    private static FieldInfo? FindField(FieldInfo[] fields, string name)
    {
        // Three separate passes give a fixed priority: exact name, then ignoring case, then
        // ignoring the underscore too. With the fields "_size" and "Size", the name "size" finds
        // "Size" in the second pass, whatever order the fields come in.
        foreach (var f in fields) if (f.Name == name) return f;
        foreach (var f in fields) if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) return f;
        // Private stored fields carry an underscore prefix the file may leave out ("sizeDelta" for "_sizeDelta").
        foreach (var f in fields) if (f.Name.StartsWith('_') && f.Name.AsSpan(1).Equals(name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>
    /// Converts one JSON value to the given type. True means the value may be assigned, and null is
    /// then a valid result for a reference type. False means error holds the reason and value is
    /// null. The depth is passed on one higher for list items and record fields.
    /// </summary>
    public static bool TryRead(JsonElement e, Type type, ReadScope scope, int depth, out object? value, out string error)
    {
        value = null;
        error = "";
        try
        {
            if (depth > MaxDepth) { error = "records nest too deep"; return false; }
            if (e.ValueKind == JsonValueKind.Null)
            {
                // Null cannot be stored in a struct, number or enum, and Nullable types count as
                // value types here too, so they are refused as well.
                if (type.IsValueType) { error = "null for a value type"; return false; }
                return true;
            }
            if (type == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.String) { error = $"expected a string, got {e.ValueKind}"; return false; }
                value = e.GetString();
                return true;
            }
            if (type == typeof(bool))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { error = $"expected true or false, got {e.ValueKind}"; return false; }
                value = e.GetBoolean();
                return true;
            }
            if (type.IsEnum) return ReadEnum(e, type, out value, out error);
            if (type.IsPrimitive || type == typeof(decimal))
            {
                if (e.ValueKind != JsonValueKind.Number) { error = $"expected a number, got {e.ValueKind}"; return false; }
                // A number that does not fit, such as 300 for a byte, makes the getter throw a
                // FormatException, which the catch below turns into an error text.
                value = ReadNumber(e, type);
                return true;
            }
            if (type == typeof(Vector2)) { var f = Floats(e, 2, 2); value = new Vector2(f[0], f[1]); return true; }
            if (type == typeof(Vector3)) { var f = Floats(e, 3, 3); value = new Vector3(f[0], f[1], f[2]); return true; }
            if (type == typeof(Vector4)) { var f = Floats(e, 4, 4); value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
            // Rotations are brought to unit length, so [0, 0, 0, 2] is stored as (0, 0, 0, 1).
            if (type == typeof(Quaternion)) { var f = Floats(e, 4, 4); value = Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); return true; }
            if (type == typeof(Rect)) { var f = Floats(e, 4, 4); value = new Rect(f[0], f[1], f[2], f[3]); return true; }
            if (type == typeof(Color)) return ReadColor(e, out value, out error);
            if (type == typeof(Color32))
            {
                if (!ReadColor(e, out var c, out error)) return false;
                // The result is a boxed Color, which can only be unboxed as Color; the conversion
                // to Color32 has to follow as a second cast.
                value = (Color32)(Color)c!;
                return true;
            }
            if (type == typeof(Curve)) { value = ReadCurve(e); return true; }
            // Engine objects are handled before the record case, so they are read as references
            // and never built from the JSON.
            if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(e, type, scope, out value, out error);
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                if (!ReadList(e, element, scope, depth, out var items, out error)) return false;
                // The items are collected first because an array needs its length when created,
                // and a failed item then leaves no half-filled array behind.
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                value = array;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                if (!ReadList(e, element, scope, depth, out var items, out error)) return false;
                var list = (IList)Activator.CreateInstance(type, items.Count)!;
                foreach (var item in items) list.Add(item);
                value = list;
                return true;
            }
            if (SerializedFields.IsRecord(type))
            {
                if (e.ValueKind != JsonValueKind.Object) { error = $"expected an object for the record {type.Name}, got {e.ValueKind}"; return false; }
                // Properties missing from the JSON keep the values set by the record's
                // constructor, since only named fields are assigned.
                var record = Activator.CreateInstance(type, nonPublic: true)!;
                var known = SerializedFields.For(type);
                foreach (var prop in e.EnumerateObject())
                {
                    var f = FindField(known, prop.Name);
                    // Unlike ReadFields, an unknown name inside a record is skipped without a
                    // warning.
                    if (f == null) continue;
                    // One bad field rejects the whole record. Each level puts its place in front
                    // of the message, so a string as the third number of a list reads "Wave.sizes:
                    // [2]: expected a number, got String".
                    if (!TryRead(prop.Value, f.FieldType, scope, depth + 1, out var v, out error)) { error = $"{type.Name}.{f.Name}: {error}"; return false; }
                    f.SetValue(record, v);
                }
                value = record;
                return true;
            }
            error = $"the type {type.Name} cannot be stored";
            return false;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            // The helpers and JSON getters below report bad input by throwing; here those
            // exceptions become the same false result as the explicit checks.
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the items for both arrays and lists, leaving the caller to build the container. The
    /// first item that fails rejects the whole list, and its zero-based index goes into the error.
    /// </summary>
    private static bool ReadList(JsonElement e, Type element, ReadScope scope, int depth, out List<object?> items, out string error)
    {
        items = new List<object?>();
        error = "";
        if (e.ValueKind != JsonValueKind.Array) { error = $"expected an array, got {e.ValueKind}"; return false; }
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryRead(item, element, scope, depth + 1, out var v, out error)) { error = $"[{i}]: {error}"; return false; }
            items.Add(v);
            i++;
        }
        return true;
    }

    /// <summary>
    /// Each getter checks range and form itself: 1.5 for an int throws, with no rounding.
    /// </summary>
    private static object ReadNumber(JsonElement e, Type type)
    {
        if (type == typeof(float)) return e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(int)) return e.GetInt32();
        if (type == typeof(long)) return e.GetInt64();
        if (type == typeof(short)) return e.GetInt16();
        if (type == typeof(byte)) return e.GetByte();
        if (type == typeof(uint)) return e.GetUInt32();
        if (type == typeof(ulong)) return e.GetUInt64();
        if (type == typeof(ushort)) return e.GetUInt16();
        if (type == typeof(sbyte)) return e.GetSByte();
        if (type == typeof(decimal)) return e.GetDecimal();
        // A char is stored as its UTF-16 code number, so 65 gives 'A'.
        if (type == typeof(char)) return (char)e.GetUInt16();
        throw new FormatException($"unsupported number type {type.Name}");
    }

    private static bool ReadEnum(JsonElement e, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Numbers are not checked against the declared members, so combined flags can be
            // stored this way, and so can a number that has no name.
            value = Enum.ToObject(type, e.GetInt64());
            return true;
        }
        // Enum.TryParse also accepts digits in a string and comma-separated names, so "2" and "A,
        // B" work where the enum allows them.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var parsed))
        {
            value = parsed;
            return true;
        }
        error = $"'{e}' is not a value of {type.Name}";
        return false;
    }

    /// <summary>
    /// Returns an array of max entries, with zeros where the input gave nothing. Max may be 4 at
    /// the highest, the number of names in the object form.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // {"x":..,"y":..} form
            string[] names = ["x", "y", "z", "w"];
            var r = new float[max];
            // The object form is not held to min: for a Vector3, {"y": 2} gives (0, 2, 0).
            for (int i = 0; i < max; i++)
                if (e.TryGetProperty(names[i], out var p)) r[i] = p.GetSingle();
            return r;
        }
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min} numbers, got {e.ValueKind}");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw new FormatException($"expected {min} numbers, got {n}");
        var result = new float[max];
        int k = 0;
        // The length check above keeps k within result; [0.5, 1] read with 2 to 4 numbers gives
        // 0.5, 1, 0, 0.
        foreach (var item in e.EnumerateArray()) result[k++] = item.GetSingle();
        return result;
    }

    private static bool ReadColor(JsonElement e, out object? value, out string error)
    {
        value = null;
        error = "";
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHtml(e.GetString() ?? "", out var c)) { error = $"'{e.GetString()}' is not a colour"; return false; }
            value = c;
            return true;
        }
        if (e.ValueKind != JsonValueKind.Array) { error = $"expected a colour array or \"#RRGGBBAA\", got {e.ValueKind}"; return false; }
        int n = e.GetArrayLength();
        if (n is < 3 or > 4) { error = $"a colour has 3 or 4 numbers, got {n}"; return false; }
        // Alpha starts at 1, so a colour of three numbers is opaque: [1, 0, 0] becomes (1, 0, 0,
        // 1).
        var f = new float[] { 0, 0, 0, 1 };
        int k = 0;
        foreach (var item in e.EnumerateArray()) f[k++] = item.GetSingle();
        value = new Color(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>
    /// Reports malformed input by throwing, relying on the catch in TryRead. A curve without "keys"
    /// is accepted and gets an empty key array.
    /// </summary>
    private static Curve ReadCurve(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a curve is an object with \"keys\"");
        var keys = new List<CurveKey>();
        if (e.TryGetProperty("keys", out var ks))
        {
            foreach (var k in ks.EnumerateArray())
            {
                if (k.ValueKind == JsonValueKind.Array)
                {
                    // [time, value, inTangent, outTangent]
                    var f = Floats(k, 2, 4);
                    // Time and value are required in this form, while missing tangents become 0.
                    keys.Add(new CurveKey(f[0], f[1], f[2], f[3]));
                    continue;
                }
                // In the object form any of the four may be missing and then counts as 0.
                keys.Add(new CurveKey(Num(k, "time"), Num(k, "value"), Num(k, "inTangent"), Num(k, "outTangent")));
            }
        }
        var curve = new Curve(keys.ToArray());
        // Without the property the curve keeps its own default, whereas an explicit null is read
        // as Clamp. An unknown name makes Enum.Parse throw, which rejects the curve.
        if (e.TryGetProperty("preWrap", out var pre)) curve.PreWrap = Enum.Parse<CurveWrap>(pre.GetString() ?? "Clamp", true);
        if (e.TryGetProperty("postWrap", out var post)) curve.PostWrap = Enum.Parse<CurveWrap>(post.GetString() ?? "Clamp", true);
        return curve;

        static float Num(JsonElement o, string name) => o.TryGetProperty(name, out var p) ? p.GetSingle() : 0f;
    }

    /// <summary>
    /// When both keys are present, "ref" decides and "asset" is not looked at. The two differ in
    /// strictness: an id that is missing or of the wrong type is an error, while an asset that does
    /// not resolve succeeds with null.
    /// </summary>
    private static bool ReadReference(JsonElement e, Type type, ReadScope scope, out object? value, out string error)
    {
        value = null;
        error = "";
        if (e.ValueKind != JsonValueKind.Object) { error = "a reference is {\"ref\": id}, {\"asset\": path} or null"; return false; }
        if (e.TryGetProperty("ref", out var refId))
        {
            int id = refId.GetInt32();
            if (!scope.Ids.TryGetValue(id, out var target)) { error = $"no object or component with id {id} in this tree"; return false; }
            value = Adapt(target, type);
            // The message names the type that was found, so a wrong id in the data can be told
            // from a missing one.
            if (value == null) { error = $"id {id} is a {target.GetType().Name}, not a {type.Name}"; return false; }
            return true;
        }
        if (e.TryGetProperty("asset", out var assetPath))
        {
            var path = assetPath.GetString() ?? "";
            // A reference into a bundle that is not open stays empty, as the engine leaves it.
            string? objectName = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            // The wanted type goes along with the path, and objectName is null unless "name" is a
            // string.
            var asset = scope.Assets.Resolve(path, type, objectName);
            if (asset == null) return true;
            value = Adapt(asset, type);
            return true;
        }
        error = "a reference object needs \"ref\" or \"asset\"";
        return false;
    }

    /// <summary>An object of the wanted type: the object itself, its component, or a component's object.</summary>
    private static EngineObject? Adapt(EngineObject target, Type type)
    {
        // The direct match comes first, so a reference to one particular component yields that
        // very component, not the first of its type that GetComponent would find on the object.
        if (type.IsInstanceOfType(target)) return target;
        if (target is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        if (target is Component c && type == typeof(GameObject)) return c.GameObject;
        // Lets an id of one component stand for another on the same GameObject: a reference to a
        // script can fill a field of type Transform. The result is null when the object has no
        // such component.
        if (target is Component c2 && typeof(Component).IsAssignableFrom(type)) return c2.GameObject.GetComponent(type);
        return null;
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator on any machine, so 0.5 gives
    /// "0.5", and "R" writes enough digits to parse back to the same float.
    /// </summary>
    internal static string Invariant(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
