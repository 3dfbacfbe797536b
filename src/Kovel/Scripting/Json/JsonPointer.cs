using System.Text;

namespace Kovel.Scripting.Json;

/// <summary>
/// JSON Pointer paths ("" the whole value, "/a/0", "~0" for '~' and "~1" for '/'), also in the
/// URI-fragment form ("#/a%20b"). An index token is "0" or digits without a leading zero.
/// </summary>
internal static class JsonPointer
{
    /// <summary>The tokens of <paramref name="pointer"/>, or null when it is not a pointer.</summary>
    public static List<byte[]>? Parse(ReadOnlySpan<byte> pointer)
    {
        var tokens = new List<byte[]>();
        bool fragment = pointer.Length > 0 && pointer[0] == '#';
        if (fragment) pointer = pointer[1..];
        if (pointer.Length == 0) return tokens;
        if (pointer[0] != '/') return null;
        var token = new List<byte>();
        for (int i = 1; i <= pointer.Length; i++)
        {
            if (i == pointer.Length || pointer[i] == '/')
            {
                tokens.Add(token.ToArray());
                token.Clear();
                continue;
            }
            byte c = pointer[i];
            if (c == '~')
            {
                if (i + 1 >= pointer.Length || (pointer[i + 1] != '0' && pointer[i + 1] != '1')) return null;
                token.Add(pointer[++i] == '0' ? (byte)'~' : (byte)'/');
            }
            else if (fragment && c == '%')
            {
                if (i + 2 >= pointer.Length || !IsHex(pointer[i + 1]) || !IsHex(pointer[i + 2])) return null;
                token.Add((byte)(Hex(pointer[i + 1]) * 16 + Hex(pointer[i + 2])));
                i += 2;
            }
            else token.Add(c);
        }
        return tokens;
    }

    public static JsonNode? Get(JsonNode root, List<byte[]> tokens)
    {
        var node = root;
        foreach (var token in tokens)
        {
            node = Step(node, token);
            if (node == null) return null;
        }
        return node;
    }

    private static JsonNode? Step(JsonNode node, byte[] token)
    {
        if (node.Kind == JsonKind.Object) return node.Member(token);
        if (node.Kind == JsonKind.Array && TryIndex(token, out int index) && index < node.Items!.Count) return node.Items[index];
        return null;
    }

    /// <summary>
    /// Puts <paramref name="value"/> at the pointer, creating what is missing on the way: objects for
    /// name tokens, arrays padded with nulls for index tokens, "-" appending to an array.
    /// </summary>
    public static void Set(JsonNode root, List<byte[]> tokens, JsonNode value)
    {
        var node = root;
        foreach (var token in tokens)
        {
            bool append = token is [(byte)'-'];
            bool isIndex = TryIndex(token, out int index);
            if (node.Kind == JsonKind.Object && !append)
            {
                var next = node.Member(token);
                if (next == null)
                {
                    next = JsonNode.Null();
                    node.Members!.Add(new JsonMember(token, next));
                }
                node = next;
                continue;
            }
            if (node.Kind != JsonKind.Array)
            {
                if (isIndex || append) node.Assign(JsonNode.NewArray());
                else
                {
                    node.Assign(JsonNode.NewObject());
                    var created = JsonNode.Null();
                    node.Members!.Add(new JsonMember(token, created));
                    node = created;
                    continue;
                }
            }
            var items = node.Items!;
            if (append)
            {
                var added = JsonNode.Null();
                items.Add(added);
                node = added;
                continue;
            }
            if (!isIndex)
            {
                // A name on an array: the array gives way to an object, as any other value in the way.
                node.Assign(JsonNode.NewObject());
                var created = JsonNode.Null();
                node.Members!.Add(new JsonMember(token, created));
                node = created;
                continue;
            }
            if (index >= MaxPadding + items.Count) throw new JsonEncodeException("array index too large");
            while (items.Count <= index) items.Add(JsonNode.Null());
            node = items[index];
        }
        node.Assign(value);
    }

    // A pointer such as "/a/999999999" must not make the document allocate a billion nulls.
    private const int MaxPadding = 1 << 20;

    private static bool TryIndex(byte[] token, out int index)
    {
        index = 0;
        if (token.Length == 0 || token.Length > 9 || (token.Length > 1 && token[0] == '0')) return false;
        foreach (byte c in token)
        {
            if (c is < (byte)'0' or > (byte)'9') return false;
            index = index * 10 + (c - '0');
        }
        return true;
    }

    /// <summary>The URI-fragment form of a path of tokens: "#", "#/a/0", "#/a%20b".</summary>
    public static string ToFragment(IEnumerable<byte[]> tokens)
    {
        var text = new StringBuilder("#");
        foreach (var token in tokens)
        {
            text.Append('/');
            foreach (byte c in token)
            {
                if (c == '~') text.Append("~0");
                else if (c == '/') text.Append("~1");
                else if (char.IsAsciiLetterOrDigit((char)c) || c is (byte)'-' or (byte)'.' or (byte)'_') text.Append((char)c);
                else text.Append('%').Append(c.ToString("X2"));
            }
        }
        return text.ToString();
    }

    private static bool IsHex(byte c) => c is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int Hex(byte c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
