using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Kovel;

/// <summary>
/// Values the build fixes: configuration endpoints, page addresses, the name-obscuring string, extra
/// trusted roots and start-up overrides of public static fields. Read from "settings.json" by the host;
/// until then the defaults hold. Values are never written to the log, only key names.
/// </summary>
public static class BuildSettings
{
    public const string FileName = "settings.json";

    public const string DefaultEndpoint1 = "https://127.0.0.1";
    public const string DefaultEndpoint2 = "http://127.0.0.1:83";
    public const string DefaultEndpoint3 = "http://127.0.0.1:83";
    public const string DefaultEndpoint4 = "http://127.0.0.1:83";
    public const string DefaultGameServerIp = "192.168.1.100";
    public const int DefaultGameServerPort = 5200;
    public const string DefaultAndroidActivityClass = "com.vandoria.client.MainActivity";
    public const string DefaultAndroidNotificationClass = "com.vandoria.client.LocalNotification";

    private static Dictionary<string, JsonElement> _raw = new(StringComparer.Ordinal);

    /// <summary>Base address of the main (secure) configuration endpoint.</summary>
    public static string Endpoint1 { get; set; } = DefaultEndpoint1;

    public static string Endpoint2 { get; set; } = DefaultEndpoint2;

    public static string Endpoint3 { get; set; } = DefaultEndpoint3;

    /// <summary>Endpoint of web builds: a numeric host on port 83.</summary>
    public static string Endpoint4 { get; set; } = DefaultEndpoint4;

    public static string GameServerIp { get; set; } = DefaultGameServerIp;

    public static int GameServerPort { get; set; } = DefaultGameServerPort;

    public static string AgreementUrl { get; set; } = "";

    public static string PrivacyUrl { get; set; } = "";

    public static string ResObscur { get; set; } = "";

    /// <summary>PEM files whose certificates are trusted as roots beside the system's.</summary>
    public static IReadOnlyList<string> TrustedRoots { get; set; } = [];

    /// <summary>"Class.Field" to value, applied to the framework's public static fields before launch.</summary>
    public static IReadOnlyDictionary<string, string> Statics { get; set; } = new Dictionary<string, string>();

    public static string AndroidActivityClass { get; set; } = DefaultAndroidActivityClass;

    public static string AndroidNotificationClass { get; set; } = DefaultAndroidNotificationClass;

    /// <summary>A key of the file that no property above covers (the service settings of other subsystems), or null.</summary>
    public static string? GetString(string key) =>
        _raw.TryGetValue(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => null,
        } : null;

    /// <summary>
    /// A secret setting (a service key): the environment variable "VANDORIA_" + the key in capitals wins
    /// over the file, so that secrets need not be written into it. Never log what this returns.
    /// </summary>
    public static string? GetSecret(string key)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("VANDORIA_" + key.ToUpperInvariant());
        return !string.IsNullOrEmpty(fromEnvironment) ? fromEnvironment : GetString(key);
    }

    /// <summary>
    /// Reads a settings file. A missing file keeps the defaults; a damaged one is reported and changes
    /// nothing (nothing is half-applied); the caller decides whether to go on. Returns whether the file was read.
    /// </summary>
    public static bool Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"BuildSettings.Load: no settings file at '{path}'; the defaults are used.");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var raw = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) raw[p.Name] = p.Value.Clone();
            var baseDir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            // Parse everything first so that a bad value leaves every setting as it was.
            var endpoint1 = Text(raw, "endpoint1", Endpoint1);
            var endpoint2 = Text(raw, "endpoint2", Endpoint2);
            var endpoint3 = Text(raw, "endpoint3", Endpoint3);
            var endpoint4 = Text(raw, "endpoint4", Endpoint4);
            var ip = Text(raw, "gameServerIp", GameServerIp);
            var port = Number(raw, "gameServerPort", GameServerPort);
            var agreement = Text(raw, "agreementUrl", AgreementUrl);
            var privacy = Text(raw, "privacyUrl", PrivacyUrl);
            var obscur = Text(raw, "resObscur", ResObscur);
            var activity = Text(raw, "androidActivityClass", AndroidActivityClass);
            var notification = Text(raw, "androidNotificationClass", AndroidNotificationClass);
            var roots = TrustedRoots;
            if (raw.TryGetValue("trustedRoots", out var r))
            {
                if (r.ValueKind != JsonValueKind.Array) throw new JsonException("'trustedRoots' must be an array of file names");
                var list = new List<string>();
                foreach (var e in r.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) throw new JsonException("'trustedRoots' must be an array of file names");
                    list.Add(Path.GetFullPath(e.GetString()!, baseDir));
                }
                roots = list;
            }
            var statics = Statics;
            if (raw.TryGetValue("statics", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object) throw new JsonException("'statics' must be an object of \"Class.Field\": value");
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in s.EnumerateObject())
                    map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                statics = map;
            }
            _raw = raw;
            Endpoint1 = endpoint1; Endpoint2 = endpoint2; Endpoint3 = endpoint3; Endpoint4 = endpoint4;
            GameServerIp = ip; GameServerPort = port;
            AgreementUrl = agreement; PrivacyUrl = privacy; ResObscur = obscur;
            AndroidActivityClass = activity; AndroidNotificationClass = notification;
            TrustedRoots = roots; Statics = statics;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Error($"BuildSettings.Load: '{path}' could not be read; none of its settings is applied: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Hands the settings to the framework's records (name-obscuring string, game-server address, trusted
    /// roots) and applies <see cref="Statics"/>. The host calls this once, before the launch scene opens.
    /// </summary>
    public static void Apply()
    {
        AssetDataPath.ResObscur = ResObscur;
        ServerConfig.Ip = GameServerIp;
        ServerConfig.Port = GameServerPort;
        CertificateValidator.LoadExtraRoots(TrustedRoots);
        if (GetString("xorCodes") is { Length: > 0 } codes)
        {
            try { SocketEncryption.SetCodes(Convert.FromBase64String(codes)); }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Log.Error("BuildSettings.Apply: 'xorCodes' must be 255 bytes in Base64: " + e.Message.Split(':')[0]);
            }
        }
        foreach (var (name, value) in Statics) SetStatic(name, value);
    }

    /// <summary>
    /// Sets a public static field of a framework type ("AssetDataPath.IsLog", "Lumora.ShaderCache.X") from
    /// text. Only fields of bool, number, string and enumeration types are accepted; anything else is
    /// refused with an error line and changes nothing.
    /// </summary>
    public static bool SetStatic(string classAndField, string value)
    {
        int dot = classAndField.LastIndexOf('.');
        if (dot <= 0 || dot == classAndField.Length - 1)
        {
            Log.Error($"BuildSettings.SetStatic: '{classAndField}' is not of the form Class.Field.");
            return false;
        }
        var type = typeof(BuildSettings).Assembly.GetType(classAndField[..dot], throwOnError: false, ignoreCase: false);
        var field = type?.GetField(classAndField[(dot + 1)..], BindingFlags.Public | BindingFlags.Static);
        if (field == null || field.IsInitOnly || field.IsLiteral)
        {
            Log.Error($"BuildSettings.SetStatic: '{classAndField}' is not a writable public static field of the framework.");
            return false;
        }
        if (!TryConvert(value, field.FieldType, out var converted))
        {
            Log.Error($"BuildSettings.SetStatic: the value given for '{classAndField}' is not a valid {field.FieldType.Name}.");
            return false;
        }
        field.SetValue(null, converted);
        return true;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(bool)) { if (bool.TryParse(text, out var b)) value = b; else if (text is "0" or "1") value = text == "1"; return value != null; }
        if (type == typeof(int)) { if (int.TryParse(text, NumberStyles.Integer, inv, out var i)) value = i; return value != null; }
        if (type == typeof(long)) { if (long.TryParse(text, NumberStyles.Integer, inv, out var l)) value = l; return value != null; }
        if (type == typeof(float)) { if (float.TryParse(text, NumberStyles.Float, inv, out var f)) value = f; return value != null; }
        if (type == typeof(double)) { if (double.TryParse(text, NumberStyles.Float, inv, out var d)) value = d; return value != null; }
        if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: false, out var en) && Enum.IsDefined(type, en!)) { value = en; return true; }
        return false;
    }

    private static string Text(Dictionary<string, JsonElement> raw, string key, string fallback)
    {
        if (!raw.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new JsonException($"'{key}' must be a string");
        return v.GetString()!;
    }

    private static int Number(Dictionary<string, JsonElement> raw, string key, int fallback)
    {
        if (!raw.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        throw new JsonException($"'{key}' must be an integer");
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void ResetState()
    {
        _raw = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        Endpoint1 = DefaultEndpoint1; Endpoint2 = DefaultEndpoint2; Endpoint3 = DefaultEndpoint3; Endpoint4 = DefaultEndpoint4;
        GameServerIp = DefaultGameServerIp; GameServerPort = DefaultGameServerPort;
        AgreementUrl = ""; PrivacyUrl = ""; ResObscur = "";
        TrustedRoots = []; Statics = new Dictionary<string, string>();
        AndroidActivityClass = DefaultAndroidActivityClass; AndroidNotificationClass = DefaultAndroidNotificationClass;
        CertificateValidator.LoadExtraRoots([]);
    }
}
