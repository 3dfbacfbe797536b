/*
 * Keeps a table of bundle names, each with its direct and its complete dependency list, and
 * converts that table to and from JSON. Write turns a sequence of tuples into UTF-8 bytes, and
 * Read turns such bytes back into tuples, which the constructor then indexes by name. Names are
 * compared ordinally, so two that differ in case are two bundles. The query methods return clones,
 * so a caller may change a result without touching the table.
 */
using System.Text;
using System.Text.Json;

namespace Kovel.Assets;

/// <summary>
/// The build's list of bundles and their dependencies. All dependencies of a bundle come in build order, so
/// loading them in that order loads every bundle after the ones it needs.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    private readonly string[] _bundles;
    /// <summary>
    /// Serves lookups by name, while _bundles keeps the listed order, which a Dictionary does not
    /// promise when enumerated.
    /// </summary>
    private readonly Dictionary<string, (string[] Direct, string[] All)> _byName;

    public BundleManifest(IEnumerable<(string Name, string[] Direct, string[] All)> bundles)
    {
        var list = new List<string>();
        _byName = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        foreach (var (name, direct, all) in bundles)
        {
            // The arrays are stored as passed in, not cloned, so whoever supplies them must leave
            // them alone afterwards.
            if (!_byName.TryAdd(name, (direct, all))) throw new FormatException($"BundleManifest: the bundle '{name}' is listed twice");
            list.Add(name);
        }
        _bundles = list.ToArray();
    }

    public string[] Bundles() => (string[])_bundles.Clone();

    /// <summary>Every bundle <paramref name="bundle"/> needs, directly or not, in build order; empty when unknown.</summary>
    public string[] DependenciesOf(string bundle) => _byName.TryGetValue(bundle, out var d) ? (string[])d.All.Clone() : [];

    public string[] DirectDependenciesOf(string bundle) => _byName.TryGetValue(bundle, out var d) ? (string[])d.Direct.Clone() : [];

    /// <summary>The stored form: {"bundles": [{"name", "dependencies", "allDependencies"}]}.</summary>
    public static byte[] Write(IEnumerable<(string Name, string[] Direct, string[] All)> bundles)
    {
        using var ms = new MemoryStream();
        // The inner using block ends before the newline is added: disposing the writer flushes its
        // buffered JSON into the stream, so the newline lands after the closing brace.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var (name, direct, all) in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("dependencies");
                foreach (var d in direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("allDependencies");
                foreach (var d in all) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    internal static List<(string, string[], string[])> Read(ReadOnlySpan<byte> utf8)
    {
        try
        {
            // JsonDocument needs memory it can hold on to, which a span cannot give, hence the
            // ToArray.
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var result = new List<(string, string[], string[])>();
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new FormatException("the manifest has no \"bundles\" array");
            foreach (var b in bundles.EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? throw new FormatException("a bundle without a name");
                result.Add((name, Strings(b, "dependencies"), Strings(b, "allDependencies")));
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Callers see a FormatException for broken JSON, a missing "name" or a value of the
            // wrong kind; the FormatExceptions thrown above pass the filter unchanged.
            throw new FormatException("malformed bundle manifest: " + e.Message);
        }

        static string[] Strings(JsonElement o, string name)
        {
            // A missing list counts as no dependencies, but a present value that is not an array
            // makes EnumerateArray throw, which rejects the manifest.
            if (!o.TryGetProperty(name, out var a)) return [];
            var list = new List<string>();
            foreach (var s in a.EnumerateArray()) list.Add(s.GetString() ?? "");
            return list.ToArray();
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        // Gives one line per bundle, such as "ui <- core, fonts"; a bundle without dependencies
        // ends after the arrow.
        foreach (var b in _bundles) sb.Append(b).Append(" <- ").AppendJoin(", ", _byName[b].All).Append('\n');
        return sb.ToString();
    }
}
