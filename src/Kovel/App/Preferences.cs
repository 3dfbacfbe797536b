/*
 * Keeps typed key/value settings in memory and writes them to disk only when Save is called. The
 * first access through Values loads the file; reads and writes then work on that dictionary, and
 * setters and deletes mark it dirty so that Save knows there is something to write. Each entry is
 * a small JSON object with a kind tag in "t" and the value in "v". The dictionary and the dirty
 * flag are shared by all threads and are touched only while Gate is held.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kovel;

/// <summary>
/// Small values that survive restarts, kept in "preferences.json" of the persistent folder. A key holds
/// one kind of value; reading it as another kind gives the default. Writes replace the file atomically
/// (temporary file, then rename), and a damaged file is reported and read as empty.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static readonly object Gate = new();
    private static Dictionary<string, JsonNode?>? _values; // guarded by Gate
    /// <summary>
    /// True while _values differs from what was last loaded or saved. A failed Save leaves it true,
    /// so the next Save tries again.
    /// </summary>
    private static bool _dirty;

    /// <summary>
    /// Worked out on each use, so Save follows the folder set at that moment, while _values keeps
    /// what was loaded earlier until Reload.
    /// </summary>
    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // The tag must match before the value is cast: after SetInt("volume", 3) the entry is
            // {"t":"i","v":3}, so GetInt gives 3 while GetFloat finds "i" instead of "f" and gives
            // its default.
            if (Values.TryGetValue(key, out var n) && n is JsonObject o && (string?)o["t"] == "i") return (int)o["v"]!;
            return defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var n) && n is JsonObject o && (string?)o["t"] == "f") return (float)o["v"]!;
            return defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var n) && n is JsonObject o && (string?)o["t"] == "s") return (string?)o["v"] ?? defaultValue;
            return defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, "i", JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, "f", JsonValue.Create(value));

    /// <summary>
    /// Null is replaced first because a null node would fail IsValid at the next load and the entry
    /// would be dropped.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, "s", JsonValue.Create(value ?? ""));

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        // The |= keeps an earlier pending change, and deleting a missing key alone causes no
        // write.
        lock (Gate) _dirty |= Values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes to disk.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _values == null) return;
            var root = new JsonObject();
            // A JsonNode can have only one parent, and these already belong to the dictionary's
            // entries for later saves, so root gets copies.
            foreach (var (k, v) in _values) root[k] = v?.DeepClone();
            var path = FilePath;
            var tmp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                    root.WriteTo(w);
                    // The order matters: the writer's buffer goes to the stream, then the stream
                    // goes to the disk, and only then does the rename replace the old file.
                    w.Flush();
                    fs.Flush(true);
                }
                File.Move(tmp, path, overwrite: true);
                // Cleared only after the rename, so a failure in any earlier step keeps the
                // changes pending.
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences.Save: could not write '{path}': {e.Message}");
                try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Forgets the in-memory copy; the next read loads the file of the current persistent folder.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            // Changes not yet saved are dropped with the copy.
            _values = null;
            _dirty = false;
        }
    }

    private static void Set(string key, string kind, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = new JsonObject { ["t"] = kind, ["v"] = value };
            _dirty = true;
        }
    }

    /// <summary>
    /// Use only with Gate held. A missing or damaged file also gives a dictionary, so it is not
    /// read again until Reload.
    /// </summary>
    private static Dictionary<string, JsonNode?> Values => _values ??= Load();

    private static Dictionary<string, JsonNode?> Load()
    {
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject root) throw new JsonException("the top level is not an object");
            foreach (var (k, v) in root)
            {
                // An entry that fails these checks is left out of memory, so the next Save that
                // writes also removes it from the file.
                if (v is JsonObject o && o["t"] is JsonValue t && o.ContainsKey("v") && IsValid((string?)t, o["v"]))
                    result[k] = v.DeepClone();
                else Log.Warning($"Preferences.Load: entry '{k}' in '{path}' is damaged and was skipped.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Error($"Preferences.Load: '{path}' is damaged and is read as empty: {e.Message}");
            result.Clear();
        }
        return result;
    }

    private static bool IsValid(string? kind, JsonNode? v)
    {
        // A JSON null arrives here as a null node and is rejected. For "i" the number must fit an
        // int, so 3.5 or 3000000000 fails.
        if (v is not JsonValue value) return false;
        return kind switch
        {
            "i" => value.TryGetValue(out int _),
            "f" => value.TryGetValue(out double _),
            "s" => value.TryGetValue(out string? _),
            _ => false,
        };
    }
}
