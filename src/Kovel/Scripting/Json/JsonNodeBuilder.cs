/*
 * Turns parse events into linked nodes by keeping a stack of the containers still open. Each value
 * goes to the innermost one, under the latest key when that is an object. Calls must come in
 * document order, with each start matched by an end.
 */
namespace Kovel.Scripting.Json;

/// <summary>Builds a <see cref="JsonNode"/> tree from a stream of JSON events.</summary>
internal sealed class JsonNodeBuilder : IJsonHandler
{
    private readonly List<JsonNode> _open = [];
    /// <summary>
    /// One field is enough despite nesting: Add uses the name before events inside the value can
    /// bring another key.
    /// </summary>
    private byte[]? _key;

    public JsonNode? Result { get; private set; }

    private bool Add(JsonNode node)
    {
        if (_open.Count == 0) Result = node;
        else
        {
            var parent = _open[^1];
            if (parent.Kind == JsonKind.Array) parent.Items!.Add(node);
            else parent.Members!.Add(new JsonMember(_key!, node));
        }
        return true;
    }

    public bool Null() => Add(JsonNode.Null());

    public bool Bool(bool value) => Add(new JsonNode { Kind = JsonKind.Bool, Bool = value });

    public bool Integer(long value) => Add(new JsonNode { Kind = JsonKind.Integer, Integer = value });

    public bool Double(double value) => Add(new JsonNode { Kind = JsonKind.Double, Double = value });

    public bool String(ReadOnlySpan<byte> text) => Add(new JsonNode { Kind = JsonKind.String, Text = text.ToArray() });

    public bool Key(ReadOnlySpan<byte> name)
    {
        _key = name.ToArray();
        return true;
    }

    public bool StartObject() => Open(JsonNode.NewObject());

    public bool StartArray() => Open(JsonNode.NewArray());

    private bool Open(JsonNode node)
    {
        // Attached before it is filled, so Result is already set, though incomplete, if parsing
        // stops inside the root.
        Add(node);
        _open.Add(node);
        return true;
    }

    public bool EndObject() => Close();

    public bool EndArray() => Close();

    private bool Close()
    {
        _open.RemoveAt(_open.Count - 1);
        return true;
    }
}
