/*
 * Builds a material from JSON text in one pass. Parse checks the root object and finds the shader
 * first, because ReadProperty consults the shader's declarations to decide how a plain number or
 * array is stored. Name, queue, keywords and tags of an unexpected kind at the top level are
 * skipped, while a malformed property stops the load with an exception. A texture that cannot be
 * found only logs a warning.
 */
using System.Numerics;
using System.Text.Json;

namespace Kovel.Rendering;

/// <summary>
/// Reads material assets:
/// <code>
/// { "name": "Ground", "shader": "Kovel/Standard", "renderQueue": -1,
///   "keywords": ["FOG_ON"], "tags": { "RenderType": "Opaque" },
///   "properties": { "_Glossiness": 0.5, "_Color": [1, 0.5, 0.5, 1], "_Mode": { "int": 1 },
///                   "_MainTex": { "asset": "textures/ground.png", "scale": [2, 2], "offset": [0, 0] },  ("texture" works too)
///                   "_Shear": { "matrix": [16 numbers, row by row] } } }
/// </code>
/// Texture paths go through the caller's resolver; an unresolved path leaves the shader's default.
/// </summary>
public static class MaterialLoader
{
    /// <exception cref="FormatException">Malformed JSON or an unknown shader; the message says which.</exception>
    public static Material Parse(string json, Func<string, Texture?>? resolveTexture = null, string sourceName = "material")
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted in hand-written assets. A syntax error is
        // rethrown as FormatException with the source name, keeping the parser's exception inside
        // it.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"{sourceName}: not valid JSON ({e.Message})", e); }
        // The document's elements are valid only until it is disposed, so everything is read out
        // into the material within this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{sourceName}: a material is a JSON object");
            string shaderName = root.TryGetProperty("shader", out var sh) && sh.ValueKind == JsonValueKind.String ? sh.GetString()! : "";
            // The shader has to be loaded before its materials are parsed; a failed lookup ends
            // here, before any material exists.
            var shader = Shader.Find(shaderName) ?? throw new FormatException($"{sourceName}: shader '{shaderName}' is not loaded");
            var m = new Material(shader);
            if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) m.Name = n.GetString()!;
            if (root.TryGetProperty("renderQueue", out var q) && q.ValueKind == JsonValueKind.Number) m.RenderQueue = q.GetInt32();
            // Entries that are not strings are passed over without stopping the load.
            if (root.TryGetProperty("keywords", out var kws) && kws.ValueKind == JsonValueKind.Array)
                foreach (var k in kws.EnumerateArray())
                    if (k.ValueKind == JsonValueKind.String) m.EnableKeyword(k.GetString()!);
            if (root.TryGetProperty("tags", out var tags) && tags.ValueKind == JsonValueKind.Object)
                foreach (var t in tags.EnumerateObject()) m.SetOverrideTag(t.Name, t.Value.GetString() ?? "");
            if (root.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
                foreach (var p in props.EnumerateObject()) ReadProperty(m, p, resolveTexture, sourceName);
            return m;
        }
    }

    private static void ReadProperty(Material m, JsonProperty p, Func<string, Texture?>? resolve, string source)
    {
        int id = Shader.PropertyToId(p.Name);
        var v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                // The declared type decides: 1 becomes an integer for an Int property and a float
                // for any other or undeclared one. An Int property given 1.5 throws, since
                // GetInt32 accepts whole numbers only.
                if (m.Shader.FindProperty(id)?.Type == ShaderPropertyType.Int) m.SetInt(id, v.GetInt32());
                else m.SetFloat(id, v.GetSingle());
                return;
            case JsonValueKind.Array:
                var vec = ReadVector(v, source, p.Name);
                // Either the declaration or the name is enough: an undeclared "_RimColor" is
                // stored as a colour, and so is a property declared as a vector if its name
                // contains "color" in any case.
                if (m.Shader.FindProperty(id)?.Type == ShaderPropertyType.Color || p.Name.Contains("Color", StringComparison.OrdinalIgnoreCase)) m.SetColor(id, vec);
                else m.SetVector(id, vec);
                return;
            case JsonValueKind.Object:
                // The keys are tried in a fixed order and the first match wins, so an object with
                // both "int" and "texture" is read as an integer.
                if (v.TryGetProperty("int", out var i)) { m.SetInt(id, i.GetInt32()); return; }
                if (v.TryGetProperty("matrix", out var mat)) { m.SetMatrix(id, ReadMatrix(mat, source, p.Name)); return; }
                // "asset" is the form every asset reference takes in packed content (the Packer reads it for dependencies).
                if (v.TryGetProperty("texture", out var tex) || v.TryGetProperty("asset", out tex))
                {
                    string path = tex.GetString() ?? "";
                    // A missing resolver gives null just like an unknown path, and both lead to
                    // the warning below.
                    var texture = path.Length > 0 ? resolve?.Invoke(path) : null;
                    // SetTexture is skipped for a texture that was not found, but the scale and
                    // offset below are still applied.
                    if (texture != null) m.SetTexture(id, texture);
                    else if (path.Length > 0) Log.Warning($"MaterialLoader.Parse: {source}: texture '{path}' of {p.Name} was not found; the default is used.");
                    var scale = v.TryGetProperty("scale", out var s) ? ReadVector(s, source, p.Name) : new Vector4(1, 1, 0, 0);
                    var offset = v.TryGetProperty("offset", out var o) ? ReadVector(o, source, p.Name) : Vector4.Zero;
                    // Scale [2, 2] with offset [0.5, 0] is packed as (2, 2, 0.5, 0); without
                    // either key the result is (1, 1, 0, 0).
                    m.SetTextureScaleOffset(id, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
                    return;
                }
                throw new FormatException($"{source}: property {p.Name} has no 'int', 'matrix', 'asset' or 'texture'");
            default:
                throw new FormatException($"{source}: property {p.Name} has an unsupported value");
        }
    }

    private static Vector4 ReadVector(JsonElement a, string source, string name)
    {
        // The length test also guards the four-element buffer below, which a fifth number would
        // overrun.
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() is < 1 or > 4) throw new FormatException($"{source}: {name} needs 1 to 4 numbers");
        // Numbers left out keep these values, so [1, 0.5, 0.5] becomes (1, 0.5, 0.5, 1) and a
        // three-number colour gets alpha 1.
        Span<float> f = [0, 0, 0, 1];
        int k = 0;
        foreach (var e in a.EnumerateArray()) f[k++] = e.GetSingle();
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static Matrix4x4 ReadMatrix(JsonElement a, string source, string name)
    {
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 16) throw new FormatException($"{source}: {name} matrix needs 16 numbers");
        var f = new float[16];
        int k = 0;
        foreach (var e in a.EnumerateArray()) f[k++] = e.GetSingle();
        // The first four numbers fill M11 to M14. System.Numerics multiplies row vectors, so a
        // translation belongs in the last row, at f[12], f[13] and f[14].
        return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
    }
}
