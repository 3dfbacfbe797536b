/*
 * Parses an asset's settings text once and reads typed values out of the result. Callers pass the
 * element from Parse, or an object nested in it, to the readers. String, Float and Bool treat a
 * value of the wrong kind as absent, while Floats and Enum throw when a value is present but
 * unusable.
 */
using System.Text.Json;

namespace Kovel.Assets;

/// <summary>Reads loader settings (the JSON stored next to an asset).</summary>
internal static class AssetMeta
{
    /// <summary>The settings as a JSON object, or an empty object when there are none; throws on malformed JSON.</summary>
    public static JsonElement Parse(string meta)
    {
        if (string.IsNullOrWhiteSpace(meta)) return EmptyObject;
        try
        {
            using var doc = JsonDocument.Parse(meta);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("settings must be a JSON object");
            // The clone outlives the document, which is disposed on leaving this block.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // Rethrown as FormatException, so bad syntax and a non-object top level reach callers
            // as the same type.
            throw new FormatException("malformed settings JSON: " + e.Message);
        }
    }

    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    public static string? String(JsonElement o, string name) =>
        o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    public static float Float(JsonElement o, string name, float fallback) =>
        o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : fallback;

    public static bool Bool(JsonElement o, string name, bool fallback) =>
        o.TryGetProperty(name, out var p) && p.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.GetBoolean() : fallback;

    public static float[]? Floats(JsonElement o, string name, int count)
    {
        // A missing name gives null so the caller can choose its default; a wrong length throws.
        if (!o.TryGetProperty(name, out var p)) return null;
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != count) throw new FormatException($"\"{name}\" must be an array of {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = p[i].GetSingle();
        return r;
    }

    public static TEnum Enum<TEnum>(JsonElement o, string name, TEnum fallback) where TEnum : struct, System.Enum
    {
        var s = String(o, name);
        if (s == null) return fallback;
        // Letter case is ignored, and the message lists the accepted names.
        if (!System.Enum.TryParse<TEnum>(s, true, out var v)) throw new FormatException($"\"{name}\": '{s}' is not one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
        return v;
    }
}
