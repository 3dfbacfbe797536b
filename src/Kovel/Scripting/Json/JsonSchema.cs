/*
 * Checks a parsed JSON value against a schema held as the same kind of node tree, and reports the
 * first failure as a keyword and a document pointer. Validate starts Check at the root. Check
 * follows a reference or tests the type, hands over to the method for the value's kind, then runs
 * CheckCommon; array items, object members, dependencies and combinators lead back into Check one
 * level deeper. A null result means the value passed. The calls share one path list, pushed and
 * popped around each child, and the instance keeps compiled patterns and enum sets between
 * validations.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Kovel.Scripting.Json;

/// <summary>
/// A JSON Schema (draft 4) over <see cref="JsonNode"/> values. A missing or non-object schema accepts
/// everything. A failure names the first keyword that failed and where in the document it did, in
/// the order a streaming validator meets them: the type, then the members or items (their own
/// failures first), then the container's own limits, then enum and the combinators.
/// </summary>
internal sealed class JsonSchema
{
    // Bounds the work a hostile or cyclic schema ("$ref": "#") can cause.
    private const int MaxDepth = 2048;
    /// <summary>
    /// Applies to each match separately, not to a whole validation; Matches turns a timeout into a
    /// failed match.
    /// </summary>
    private static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Also the base that every "$ref" is resolved from, however deep the schema holding it. Null
    /// makes Validate accept any value.
    /// </summary>
    private readonly JsonNode? _root;
    /// <summary>
    /// Keyed by pattern source. A null entry records a pattern that did not compile, so it is not
    /// tried again. Both caches are filled without locking, so concurrent Validate calls on one
    /// instance need synchronisation outside.
    /// </summary>
    private readonly Dictionary<string, Regex?> _patterns = [];
    /// <summary>
    /// Keyed by the identity of the enum's array node, which avoids comparing contents on lookup.
    /// The schema must therefore stay unchanged once used: a set built from an edited array would
    /// keep the old choices.
    /// </summary>
    private readonly Dictionary<JsonNode, HashSet<string>> _enums = new(ReferenceEqualityComparer.Instance);

    public JsonSchema(JsonNode? root) => _root = root;

    /// <summary>True, or false with the failing keyword and the document pointer ("#", "#/a/0").</summary>
    public bool Validate(JsonNode instance, out string keyword, out string pointer)
    {
        // One list serves the whole walk. Whoever adds a token removes it before returning, on
        // failure too, because callers such as anyOf carry on with the same list after a failed
        // branch.
        var path = new List<byte[]>();
        var failure = _root == null ? null : Check(_root, instance, path, 0);
        keyword = failure?.Keyword ?? "";
        pointer = failure?.Pointer ?? "";
        return failure == null;
    }

    private sealed record Failure(string Keyword, string Pointer);

    /// <summary>
    /// Renders the path to text at once, so the failure keeps its position while callers pop their
    /// tokens on the way out.
    /// </summary>
    private Failure Fail(string keyword, List<byte[]> path) => new(keyword, JsonPointer.ToFragment(path));

    private Failure? Check(JsonNode schema, JsonNode value, List<byte[]> path, int depth)
    {
        // This also covers tuple entries, "additionalProperties": true and other non-object
        // subschemas: they accept the value.
        if (schema.Kind != JsonKind.Object) return null;
        // Depth grows with every nested Check, through references as well as through items,
        // members and combinators. A schema that is just {"$ref": "#"} reaches depth 2049 and
        // fails here instead of overflowing the stack.
        if (depth > MaxDepth) return Fail("$ref", path);
        var reference = schema.Member("$ref");
        if (reference is { Kind: JsonKind.String })
        {
            // The reference replaces the schema around it: keywords beside "$ref" are not looked
            // at. A reference that resolves to nothing accepts the value.
            var target = Resolve(reference.Text);
            return target == null ? null : Check(target, value, path, depth + 1);
        }

        if (!TypeMatches(schema.Member("type"), value)) return Fail("type", path);
        // Null and booleans have no keywords of their own and go straight to CheckCommon.
        var failure = value.Kind switch
        {
            JsonKind.Integer or JsonKind.Double => CheckNumber(schema, value, path),
            JsonKind.String => CheckString(schema, value, path),
            JsonKind.Array => CheckArray(schema, value, path, depth),
            JsonKind.Object => CheckObject(schema, value, path, depth),
            _ => null,
        };
        return failure ?? CheckCommon(schema, value, path, depth);
    }

    private JsonNode? Resolve(byte[] reference)
    {
        // Only references into this same schema are followed. "#" gives no tokens and so the root
        // itself, while "#/definitions/a" steps through two members.
        if (reference.Length == 0 || reference[0] != '#') return null;
        var tokens = JsonPointer.Parse(reference);
        return tokens == null ? null : JsonPointer.Get(_root!, tokens);
    }

    /// <summary>
    /// An array of types passes when one of its names fits, so an empty array refuses every value.
    /// A "type" that is neither string nor array sets no constraint.
    /// </summary>
    private static bool TypeMatches(JsonNode? type, JsonNode value)
    {
        if (type == null) return true;
        if (type.Kind == JsonKind.String) return IsType(type.Text, value);
        if (type.Kind != JsonKind.Array) return true;
        foreach (var item in type.Items!)
            if (item.Kind == JsonKind.String && IsType(item.Text, value)) return true;
        return false;
    }

    /// <summary>
    /// An integer satisfies both "integer" and "number"; a value parsed as a double, such as 1.0,
    /// satisfies only "number".
    /// </summary>
    private static bool IsType(ReadOnlySpan<byte> name, JsonNode value) => value.Kind switch
    {
        JsonKind.Null => name.SequenceEqual("null"u8),
        JsonKind.Bool => name.SequenceEqual("boolean"u8),
        JsonKind.Integer => name.SequenceEqual("integer"u8) || name.SequenceEqual("number"u8),
        JsonKind.Double => name.SequenceEqual("number"u8),
        JsonKind.String => name.SequenceEqual("string"u8),
        JsonKind.Array => name.SequenceEqual("array"u8),
        _ => name.SequenceEqual("object"u8),
    };

    private Failure? CheckNumber(JsonNode schema, JsonNode value, List<byte[]> path)
    {
        double number = value.AsDouble;
        var multipleOf = schema.Member("multipleOf");
        // The test for a positive divisor also keeps zero out of the remainder and the division
        // below.
        if (multipleOf is { IsNumber: true } && multipleOf.AsDouble > 0)
        {
            // Two integers use the exact remainder. Otherwise the whole multiples are subtracted:
            // 7.5 by 2.5 leaves 0 and passes, 5.5 by 2.5 leaves 0.5 and fails. The comparison is
            // "<= 0" so that a difference rounded slightly below zero still passes.
            bool multiple = value.Kind == JsonKind.Integer && multipleOf.Kind == JsonKind.Integer
                ? value.Integer % multipleOf.Integer == 0
                : number - Math.Floor(number / multipleOf.AsDouble) * multipleOf.AsDouble <= 0;
            if (!multiple) return Fail("multipleOf", path);
        }
        var maximum = schema.Member("maximum");
        if (maximum is { IsNumber: true })
        {
            // The exclusive keywords are boolean modifiers and do nothing without their limit.
            // With a maximum of 10, the value 10 passes unless exclusiveMaximum is true.
            bool exclusive = schema.Member("exclusiveMaximum") is { Kind: JsonKind.Bool, Bool: true };
            if (exclusive ? number >= maximum.AsDouble : number > maximum.AsDouble) return Fail("maximum", path);
        }
        var minimum = schema.Member("minimum");
        if (minimum is { IsNumber: true })
        {
            bool exclusive = schema.Member("exclusiveMinimum") is { Kind: JsonKind.Bool, Bool: true };
            if (exclusive ? number <= minimum.AsDouble : number < minimum.AsDouble) return Fail("minimum", path);
        }
        return null;
    }

    private Failure? CheckString(JsonNode schema, JsonNode value, List<byte[]> path)
    {
        long length = CodePoints(value.Text);
        if (Limit(schema, "maxLength") is { } max && length > max) return Fail("maxLength", path);
        if (Limit(schema, "minLength") is { } min && length < min) return Fail("minLength", path);
        var pattern = schema.Member("pattern");
        if (pattern is { Kind: JsonKind.String } && !Matches(pattern.Text, value.Text)) return Fail("pattern", path);
        return null;
    }

    private Failure? CheckArray(JsonNode schema, JsonNode value, List<byte[]> path, int depth)
    {
        var items = value.Items!;
        var itemSchema = schema.Member("items");
        var additional = schema.Member("additionalItems");
        for (int i = 0; i < items.Count; i++)
        {
            // Stays null when no schema covers this position, and the item is then skipped.
            JsonNode? applies = null;
            if (itemSchema is { Kind: JsonKind.Object }) applies = itemSchema;
            else if (itemSchema is { Kind: JsonKind.Array })
            {
                // Position by position: with two schemas in "items", items 0 and 1 use their own
                // and item 2 falls to additionalItems. A false there is reported at the array,
                // since no index has been pushed yet.
                if (i < itemSchema.Items!.Count) applies = itemSchema.Items[i];
                else if (additional is { Kind: JsonKind.Bool, Bool: false }) return Fail("additionalItems", path);
                else applies = additional;
            }
            if (applies == null) continue;
            path.Add(Encoding.ASCII.GetBytes(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var failure = Check(applies, items[i], path, depth + 1);
            path.RemoveAt(path.Count - 1);
            if (failure != null) return failure;
        }
        if (Limit(schema, "minItems") is { } min && items.Count < min) return Fail("minItems", path);
        if (Limit(schema, "maxItems") is { } max && items.Count > max) return Fail("maxItems", path);
        if (schema.Member("uniqueItems") is { Kind: JsonKind.Bool, Bool: true })
        {
            // Compares canonical texts, so {"a":1,"b":2} and {"b":2,"a":1} count as duplicates.
            var seen = new HashSet<string>();
            foreach (var item in items)
                if (!seen.Add(Canonical(item))) return Fail("uniqueItems", path);
        }
        return null;
    }

    private Failure? CheckObject(JsonNode schema, JsonNode value, List<byte[]> path, int depth)
    {
        var properties = schema.Member("properties");
        var patternProperties = schema.Member("patternProperties");
        var additional = schema.Member("additionalProperties");
        foreach (var member in value.Members!)
        {
            // Records whether "properties" or any pattern claimed this member; only unclaimed
            // members reach additionalProperties.
            bool matched = false;
            path.Add(member.Name);
            Failure? failure = null;
            var property = properties is { Kind: JsonKind.Object } ? properties.Member(member.Name) : null;
            if (property != null)
            {
                matched = true;
                failure = Check(property, member.Value, path, depth + 1);
            }
            if (failure == null && patternProperties is { Kind: JsonKind.Object })
            {
                // Every matching pattern applies, in addition to a schema from "properties", until
                // one fails.
                foreach (var pattern in patternProperties.Members!)
                {
                    if (!Matches(pattern.Name, member.Name)) continue;
                    matched = true;
                    failure = Check(pattern.Value, member.Value, path, depth + 1);
                    if (failure != null) break;
                }
            }
            if (failure == null && !matched && additional != null)
            {
                if (additional is { Kind: JsonKind.Bool, Bool: false })
                {
                    // The name is taken off first, so the failure points at the object and not at
                    // the unexpected member.
                    path.RemoveAt(path.Count - 1);
                    return Fail("additionalProperties", path);
                }
                failure = Check(additional, member.Value, path, depth + 1);
            }
            path.RemoveAt(path.Count - 1);
            if (failure != null) return failure;
        }

        if (schema.Member("required") is { Kind: JsonKind.Array } required)
            foreach (var name in required.Items!)
                if (name.Kind == JsonKind.String && value.Member(name.Text) == null) return Fail("required", path);
        if (Limit(schema, "minProperties") is { } min && value.Members.Count < min) return Fail("minProperties", path);
        if (Limit(schema, "maxProperties") is { } max && value.Members.Count > max) return Fail("maxProperties", path);
        if (schema.Member("dependencies") is { Kind: JsonKind.Object } dependencies)
        {
            foreach (var dependency in dependencies.Members!)
            {
                // A dependency counts only when the member it is named after is present. An array
                // lists other members that must exist; anything else is a schema for the whole
                // object, whose inner failure is replaced by "dependencies" at this object.
                if (value.Member(dependency.Name) == null) continue;
                if (dependency.Value.Kind == JsonKind.Array)
                {
                    foreach (var name in dependency.Value.Items!)
                        if (name.Kind == JsonKind.String && value.Member(name.Text) == null) return Fail("dependencies", path);
                }
                else if (Check(dependency.Value, value, path, depth + 1) != null) return Fail("dependencies", path);
            }
        }
        return null;
    }

    private Failure? CheckCommon(JsonNode schema, JsonNode value, List<byte[]> path, int depth)
    {
        if (schema.Member("enum") is { Kind: JsonKind.Array } choices && !EnumSet(choices).Contains(Canonical(value)))
            return Fail("enum", path);
        // Combinators drop the failure found inside a branch and report their own keyword at the
        // current value.
        if (schema.Member("allOf") is { Kind: JsonKind.Array } allOf)
            foreach (var sub in allOf.Items!)
                if (Check(sub, value, path, depth + 1) != null) return Fail("allOf", path);
        if (schema.Member("anyOf") is { Kind: JsonKind.Array } anyOf)
        {
            // Remains false for an empty list, so an empty anyOf refuses every value.
            bool any = false;
            foreach (var sub in anyOf.Items!)
                if (Check(sub, value, path, depth + 1) == null)
                {
                    any = true;
                    break;
                }
            if (!any) return Fail("anyOf", path);
        }
        if (schema.Member("oneOf") is { Kind: JsonKind.Array } oneOf)
        {
            int passing = 0;
            // The count rises only when a branch passes, and the second pass ends the loop because
            // the result is already decided.
            foreach (var sub in oneOf.Items!)
                if (Check(sub, value, path, depth + 1) == null && ++passing > 1) break;
            if (passing != 1) return Fail("oneOf", path);
        }
        if (schema.Member("not") is { } not && Check(not, value, path, depth + 1) == null) return Fail("not", path);
        return null;
    }

    /// <summary>
    /// Null when the keyword is missing or not a number, which makes the callers' pattern tests
    /// skip the limit. A limit written as 3.0 reads as 3.
    /// </summary>
    private static long? Limit(JsonNode schema, string keyword)
    {
        var limit = schema.Member(keyword);
        return limit switch
        {
            { Kind: JsonKind.Integer } => limit.Integer,
            { Kind: JsonKind.Double } => (long)limit.Double,
            _ => null,
        };
    }

    private static long CodePoints(ReadOnlySpan<byte> text)
    {
        long count = 0;
        // UTF-8 continuation bytes have the form 10xxxxxx and are not counted, so "é", stored as
        // C3 A9, has length 1.
        foreach (byte b in text)
            if ((b & 0xC0) != 0x80) count++;
        return count;
    }

    /// <summary>
    /// The search is unanchored: pattern "b" matches "abc". A pattern that does not compile matches
    /// everything, so under patternProperties it also claims every member.
    /// </summary>
    private bool Matches(byte[] pattern, byte[] text)
    {
        string source = Encoding.UTF8.GetString(pattern);
        if (!_patterns.TryGetValue(source, out var regex))
        {
            try { regex = new Regex(source, RegexOptions.CultureInvariant, PatternTimeout); }
            catch (ArgumentException) { regex = null; }
            _patterns[source] = regex;
        }
        if (regex == null) return true;
        try { return regex.IsMatch(Encoding.UTF8.GetString(text)); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    private HashSet<string> EnumSet(JsonNode choices)
    {
        if (_enums.TryGetValue(choices, out var set)) return set;
        set = [];
        foreach (var choice in choices.Items!) set.Add(Canonical(choice));
        _enums[choices] = set;
        return set;
    }

    // A text that two equal values share: members sorted by name; 1 and 1.0 stay different.
    private static string Canonical(JsonNode value)
    {
        var writer = JsonWriter.Rent(pretty: false);
        try
        {
            WriteCanonical(value, writer);
            // The text must be copied out before the writer goes back, because Written is a view
            // of the buffer that the next renter overwrites.
            return Encoding.UTF8.GetString(writer.Written);
        }
        finally
        {
            JsonWriter.Return(writer);
        }
    }

    private static void WriteCanonical(JsonNode value, JsonWriter writer)
    {
        switch (value.Kind)
        {
            case JsonKind.Array:
                writer.StartArray();
                foreach (var item in value.Items!) WriteCanonical(item, writer);
                writer.EndArray();
                break;
            case JsonKind.Object:
                writer.StartObject();
                // Sorts a copy, leaving the member order of the validated document untouched.
                var members = value.Members!.ToArray();
                Array.Sort(members, (a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
                foreach (var member in members)
                {
                    writer.Key(member.Name);
                    WriteCanonical(member.Value, writer);
                }
                writer.EndObject();
                break;
            default:
                value.Emit(writer);
                break;
        }
    }
}
