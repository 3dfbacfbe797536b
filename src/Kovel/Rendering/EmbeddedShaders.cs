using System.Reflection;

namespace Kovel.Rendering;

/// <summary>
/// The engine's shader assets compiled into the assembly (Rendering/Shaders/*.shader): found by the name
/// their "@shader" line gives, read and parsed on first use.
/// </summary>
public static class EmbeddedShaders
{
    private const string Prefix = "Kovel.Shaders.";
    private static readonly Assembly Owner = typeof(EmbeddedShaders).Assembly;
    private static readonly Lazy<Dictionary<string, string>> ResourceByName = new(ScanNames);
    private static readonly Dictionary<string, Shader> Parsed = new(StringComparer.Ordinal);

    /// <summary>Names of every embedded shader.</summary>
    public static IEnumerable<string> Names => ResourceByName.Value.Keys;

    /// <summary>The embedded shader of that name, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (name == null || !ResourceByName.Value.TryGetValue(name, out var resource)) return null;
        lock (Parsed)
        {
            if (Parsed.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
            return Parsed[name] = ShaderParser.Parse(ReadText(resource), resource[Prefix.Length..]);
        }
    }

    /// <summary>The source text of an embedded shader file ("UIDefault.shader").</summary>
    public static string Source(string file) => ReadText(Prefix + file);

    private static string ReadText(string resource)
    {
        using var stream = Owner.GetManifestResourceStream(resource)
            ?? throw new FileNotFoundException($"EmbeddedShaders: the engine assembly holds no shader '{resource}'.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Dictionary<string, string> ScanNames()
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var resource in Owner.GetManifestResourceNames())
        {
            if (!resource.StartsWith(Prefix, StringComparison.Ordinal) || !resource.EndsWith(".shader", StringComparison.Ordinal)) continue;
            using var reader = new StringReader(ReadText(resource));
            for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            {
                line = line.Trim();
                if (!line.StartsWith("@shader ", StringComparison.Ordinal)) continue;
                names[line["@shader ".Length..].Trim()] = resource;
                break;
            }
        }
        return names;
    }
}
