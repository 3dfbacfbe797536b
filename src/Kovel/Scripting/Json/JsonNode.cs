namespace Kovel.Scripting.Json;

internal enum JsonKind { Null, Bool, Integer, Double, String, Array, Object }

/// <summary>
/// A JSON value held by a document or a schema. Object members keep their order (as parsed or as
/// inserted); a lookup finds the first member of a name.
/// </summary>
internal sealed class JsonNode
{
    public JsonKind Kind;
    public bool Bool;
    public long Integer;
    public double Double;
    public byte[] Text = [];
    public List<JsonNode>? Items;
    public List<JsonMember>? Members;

    public static JsonNode Null() => new() { Kind = JsonKind.Null };

    public static JsonNode NewArray() => new() { Kind = JsonKind.Array, Items = [] };

    public static JsonNode NewObject() => new() { Kind = JsonKind.Object, Members = [] };

    public bool IsNumber => Kind is JsonKind.Integer or JsonKind.Double;

    public double AsDouble => Kind == JsonKind.Integer ? Integer : Double;

    public JsonNode? Member(ReadOnlySpan<byte> name)
    {
        if (Members == null) return null;
        foreach (var member in Members)
            if (name.SequenceEqual(member.Name)) return member.Value;
        return null;
    }

    public JsonNode? Member(string name) => Member(System.Text.Encoding.UTF8.GetBytes(name));

    /// <summary>Replaces this node's content with <paramref name="other"/>'s (the parent keeps its reference).</summary>
    public void Assign(JsonNode other)
    {
        Kind = other.Kind;
        Bool = other.Bool;
        Integer = other.Integer;
        Double = other.Double;
        Text = other.Text;
        Items = other.Items;
        Members = other.Members;
    }

    /// <summary>Feeds this value to a handler, depth first; false when the handler stopped.</summary>
    public bool Emit(IJsonHandler handler)
    {
        switch (Kind)
        {
            case JsonKind.Null: return handler.Null();
            case JsonKind.Bool: return handler.Bool(Bool);
            case JsonKind.Integer: return handler.Integer(Integer);
            case JsonKind.Double: return handler.Double(Double);
            case JsonKind.String: return handler.String(Text);
            case JsonKind.Array:
                if (!handler.StartArray()) return false;
                foreach (var item in Items!)
                    if (!item.Emit(handler)) return false;
                return handler.EndArray();
            default:
                if (!handler.StartObject()) return false;
                foreach (var member in Members!)
                    if (!handler.Key(member.Name) || !member.Value.Emit(handler)) return false;
                return handler.EndObject();
        }
    }
}

internal sealed class JsonMember(byte[] name, JsonNode value)
{
    public byte[] Name { get; } = name;
    public JsonNode Value { get; set; } = value;
}
