/*
 * Loads and checks the build settings in a single call. Read takes the raw bytes, parses them as
 * JSON, checks both values and only then fills an instance, which other code cannot do because the
 * setters are private. An unreadable file, malformed JSON or a rejected value ends in a
 * PackException that names the path.
 */
using System.Text.Json;

namespace Packer;

/// <summary>The build settings the packer needs: the name-obscuring suffix and the script bundle key.</summary>
public sealed class PackSettings
{
    public string ResObscur { get; private init; } = "";

    public string BundleKey { get; private init; } = "";

    /// <summary>The settings file as read, copied into the package for the player.</summary>
    public byte[] FileBytes { get; private init; } = [];

    public static PackSettings Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"settings '{path}': {e.Message}");
        }
        try
        {
            // Comments and trailing commas are accepted here, and they stay in FileBytes, which
            // holds the bytes as read.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            // A missing property and a JSON null both become an empty string.
            string resObscur = root.TryGetProperty("resObscur", out var r) ? r.GetString() ?? "" : "";
            string key = root.TryGetProperty("bundleKey", out var k) ? k.GetString() ?? "" : "";
            // The key itself never reaches a message.
            if (!ScriptBundleCipher.IsValidKey(key))
                throw new PackException($"settings '{path}': \"bundleKey\" must be 33 lower-case letters or digits.");
            // Both slashes are refused on every platform; an empty suffix passes.
            if (resObscur.IndexOfAny(['/', '\\', '\0']) >= 0)
                throw new PackException($"settings '{path}': \"resObscur\" may not contain path separators.");
            return new PackSettings { ResObscur = resObscur, BundleKey = key, FileBytes = bytes };
        }
        catch (JsonException e)
        {
            throw new PackException($"settings '{path}': malformed JSON: {e.Message}");
        }
    }
}
