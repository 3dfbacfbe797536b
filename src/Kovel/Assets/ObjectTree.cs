using System.Numerics;
using System.Text.Json;

namespace Kovel.Assets;

/// <summary>
/// A parsed prefab or scene: object trees with their components and stored field values. The JSON form:
/// a prefab is one object, a scene is {"roots": [objects]}; an object is
/// {"id", "name", "active", "layer", "tag", "static", "transform": {"type", "id", "position", "rotation" | "euler",
/// "scale", "fields"}, "components": [{"type", "id", "enabled", "fields"}], "children": [objects]}.
/// Field values: numbers, strings, true/false, enum names, [x,y(,z(,w))] vectors, colours ([r,g,b,a] or "#RRGGBBAA"),
/// curves ({"keys": [...], "preWrap", "postWrap"}), arrays, nested records (objects), {"ref": id} for an
/// object or component of the same tree and {"asset": path} for an asset.
/// </summary>
public sealed class ObjectTree
{
    private ObjectTree(List<Node> roots, bool isScene)
    {
        Roots = roots;
        IsScene = isScene;
    }

    public IReadOnlyList<Node> Roots { get; }

    /// <summary>Read from the {"roots": [...]} form.</summary>
    public bool IsScene { get; }

    public sealed class Node
    {
        public int? Id;
        public string Name = "GameObject";
        public bool Active = true;
        public int Layer;
        public string Tag = "Untagged";
        public bool IsStatic;
        public ComponentNode? Transform;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public readonly List<ComponentNode> Components = new();
        public readonly List<Node> Children = new();
    }

    public sealed class ComponentNode
    {
        public int? Id;
        public string TypeName = "";
        public bool Enabled = true;
        public JsonElement Fields;
    }

    /// <summary>Parses the JSON text of a prefab or scene; throws <see cref="FormatException"/> with the cause.</summary>
    public static ObjectTree Parse(ReadOnlySpan<byte> utf8)
    {
        // The JSON reader checks the encoding of a string only when it is read, which would fail later, deep
        // inside building the objects: check all of it here.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new FormatException("the text is not valid UTF-8");
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new FormatException("malformed JSON: " + e.Message);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level must be a JSON object");
        var ids = new HashSet<int>();
        var roots = new List<Node>();
        if (root.TryGetProperty("roots", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"roots\" must be an array");
            foreach (var r in list.EnumerateArray()) roots.Add(ReadNode(r, ids, "roots"));
            return new ObjectTree(roots, true);
        }
        roots.Add(ReadNode(root, ids, ""));
        return new ObjectTree(roots, false);
    }

    private static Node ReadNode(JsonElement e, HashSet<int> ids, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: an object must be a JSON object");
        var node = new Node();
        try
        {
            if (e.TryGetProperty("name", out var name)) node.Name = name.GetString() ?? "GameObject";
            path = path.Length == 0 ? node.Name : path + "/" + node.Name;
            node.Id = ReadId(e, ids, path);
            if (e.TryGetProperty("active", out var active)) node.Active = active.GetBoolean();
            if (e.TryGetProperty("layer", out var layer))
            {
                node.Layer = layer.GetInt32();
                if ((uint)node.Layer > 31) throw new FormatException($"{path}: layer {node.Layer} is not 0 to 31");
            }
            if (e.TryGetProperty("tag", out var tag)) node.Tag = tag.GetString() ?? "Untagged";
            if (e.TryGetProperty("static", out var st)) node.IsStatic = st.GetBoolean();
            if (e.TryGetProperty("transform", out var tr))
            {
                if (tr.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: \"transform\" must be an object");
                var c = new ComponentNode { Id = ReadId(tr, ids, path + " transform"), TypeName = tr.TryGetProperty("type", out var tt) ? tt.GetString() ?? "" : "" };
                if (tr.TryGetProperty("fields", out var tf)) c.Fields = tf;
                node.Transform = c;
                if (tr.TryGetProperty("position", out var p)) node.Position = Vec3(p, path + " position");
                if (tr.TryGetProperty("rotation", out var q)) node.Rotation = Quat(q, path + " rotation");
                else if (tr.TryGetProperty("euler", out var eu)) node.Rotation = Maths.FromEuler(Vec3(eu, path + " euler"));
                if (tr.TryGetProperty("scale", out var s)) node.Scale = Vec3(s, path + " scale");
            }
            if (e.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw new FormatException($"{path}: \"components\" must be an array");
                foreach (var ce in comps.EnumerateArray())
                {
                    if (ce.ValueKind != JsonValueKind.Object || !ce.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                        throw new FormatException($"{path}: every component needs a \"type\" name");
                    var c = new ComponentNode { Id = ReadId(ce, ids, path + " " + type.GetString()), TypeName = type.GetString()! };
                    if (ce.TryGetProperty("enabled", out var en)) c.Enabled = en.GetBoolean();
                    if (ce.TryGetProperty("fields", out var f)) c.Fields = f;
                    node.Components.Add(c);
                }
            }
            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw new FormatException($"{path}: \"children\" must be an array");
                foreach (var ch in children.EnumerateArray()) node.Children.Add(ReadNode(ch, ids, path));
            }
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException($"{path}: {ex.Message}");
        }
        return node;
    }

    private static int? ReadId(JsonElement e, HashSet<int> ids, string path)
    {
        if (!e.TryGetProperty("id", out var id)) return null;
        int v = id.GetInt32();
        if (!ids.Add(v)) throw new FormatException($"{path}: the id {v} is used twice");
        return v;
    }

    private static Vector3 Vec3(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new FormatException($"{path}: expected [x, y, z]");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    private static Quaternion Quat(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw new FormatException($"{path}: expected [x, y, z, w]");
        return Quaternion.Normalize(new Quaternion(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()));
    }
}
