using System.Security.Cryptography;
using DevServer;
using DevServer.Game;
using DevServer.Services;
using Kovel;
using Packer;

namespace Vandoria.Desktop;

/// <summary>
/// The default run with nothing pointing elsewhere: the sample content is packed twice (the package, and a
/// newer version on the resource server, so a new user sees a real download), and the dev server runs
/// in-process on 127.0.0.1 with the configuration endpoint, the resource tree, the web-service stand-ins
/// and the sample game server. The build settings are pointed at it.
/// </summary>
public sealed class EmbeddedDefault : IAsyncDisposable
{
    private const string UpdateOverlay = "Update";

    /// <summary>Temporary work folders are this plus the owning process id.</summary>
    public const string WorkFolderPrefix = "vandoria-embedded-";
    private string? _startedLine;
    private HeldLines? _gameLines;

    /// <summary>Log lines kept until <see cref="Release"/>, then written as they come.</summary>
    private sealed class HeldLines
    {
        private List<string>? _held = new();

        public void Write(string line)
        {
            lock (this)
            {
                if (_held != null)
                {
                    _held.Add(line);
                    return;
                }
            }
            Log.Info(line);
        }

        public void Release()
        {
            List<string> held;
            lock (this)
            {
                held = _held ?? [];
                _held = null;
            }
            foreach (var line in held) Log.Info(line);
        }
    }
    private readonly DevServerHost _http;
    private readonly GameServer _game;

    private readonly string _workFolder;

    private EmbeddedDefault(string workFolder, DevServerHost http, GameServer game, PackBuilder.Result package, PackBuilder.Result server)
    {
        _workFolder = workFolder;
        _http = http;
        _game = game;
        Package = package;
        Server = server;
    }

    public PackBuilder.Result Package { get; }

    public PackBuilder.Result Server { get; }

    public Uri BaseAddress => _http.BaseAddress;

    public int GamePort => _game.Port;

    /// <summary>The content folder: VANDORIA_CONTENT, else the nearest "content" folder with a content.json above the executable.</summary>
    public static string? FindContent()
    {
        var fromEnv = Environment.GetEnvironmentVariable("VANDORIA_CONTENT");
        if (!string.IsNullOrEmpty(fromEnv)) return File.Exists(Path.Combine(fromEnv, "content.json")) ? Path.GetFullPath(fromEnv) : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "content.json"))) return candidate;
        }
        return null;
    }

    /// <summary>Packs the content into <paramref name="workFolder"/> and starts the services; null (logged) when it cannot.</summary>
    public static EmbeddedDefault? Start(string contentFolder, string workFolder)
    {
        try
        {
            Directory.CreateDirectory(workFolder);
            var package = new PackBuilder(new PackOptions { ContentFolder = contentFolder, OutputFolder = Path.Combine(workFolder, "package-build") }).Build();
            var newer = PrepareNewerContent(contentFolder, Path.Combine(workFolder, "newer-content"), package.Version + 1);
            var server = new PackBuilder(new PackOptions
            {
                ContentFolder = newer,
                OutputFolder = Path.Combine(workFolder, "server-build"),
                SettingsFile = Path.Combine(contentFolder, "settings.json"),
            }).Build();

            var keys = NewKeys();
            var services = new WebServices(keys);
            var config = new ConfigEndpoint();
            var options = new DevServerOptions { Output = null, LogFile = Path.Combine(workFolder, "devserver.log") };
            options.ResourceTrees["/res/android2021"] = server.ServerFolder;
            options.Endpoints.Add(config.Map);
            // The sample scripts' server list: where their game servers are (a JSON array, the scripts' own format).
            int gamePort = 0;
            options.Endpoints.Add(app => Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(app, "/serverlist",
                () => Microsoft.AspNetCore.Http.Results.Text("[{\"id\":1,\"name\":\"Sample realm\",\"ip\":\"127.0.0.1\",\"port\":" + gamePort + "}]", "application/json")));
            options.Endpoints.Add(services.MapStorage);
            var http = DevServerHost.Start(options);
            // Held back until the host has named the package in its first line.
            var gameLines = new HeldLines();
            var game = new GameServer(0, gameLines.Write);
            game.Start();
            gamePort = game.Port;

            string root = http.BaseAddress.ToString();
            config.Default["ResVersion"] = server.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            config.Default["ClientVersion"] = AssetDataPath.ClientVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
            config.Default["Resource"] = root + "res/android/";
            config.Default["PostWebRequestURL"] = root + "store?";
            config.Default["ClientBiUrl"] = root + "bi?g=1";
            config.Default["ServerList"] = root + "serverlist";
            keys.ShareWithClient();
            return new EmbeddedDefault(workFolder, http, game, package, server)
            {
                _startedLine = $"EmbeddedDefault: dev server on {root}, game server on 127.0.0.1:{game.Port}, package version {package.Version}, server version {server.Version}",
                _gameLines = gameLines,
            };
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("EmbeddedDefault.Start: the sample content could not be served: " + e.Message);
            TryDelete(workFolder);
            return null;
        }
    }

    /// <summary>Writes where the services run (after the host's first line).</summary>
    public void LogStarted()
    {
        if (_startedLine != null) Log.Info(_startedLine);
        _gameLines?.Release();
    }

    /// <summary>
    /// Deletes the work folders that earlier runs left behind (killed, or crashed before their clean-up):
    /// those whose process id names no running process.
    /// </summary>
    public static void RemoveStaleWorkFolders(string tempFolder)
    {
        IEnumerable<string> folders;
        try { folders = Directory.EnumerateDirectories(tempFolder, WorkFolderPrefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            var id = Path.GetFileName(folder)[WorkFolderPrefix.Length..];
            if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid != Environment.ProcessId && IsRunning(pid)) continue;
            TryDelete(folder);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The package's folders become the player's (streaming assets, built-in resources, settings).</summary>
    public void UsePackage()
    {
        Application.StreamingAssetsPath = Package.StreamingFolder;
        Application.DataPath = Path.GetDirectoryName(Package.StreamingFolder)!;
    }

    /// <summary>Points the build settings at the services; called after the package's settings file was read.</summary>
    public void PointSettingsHere()
    {
        string root = BaseAddress.ToString().TrimEnd('/');
        BuildSettings.Endpoint1 = root;
        BuildSettings.Endpoint2 = root;
        BuildSettings.Endpoint3 = root;
        BuildSettings.Endpoint4 = root;
        BuildSettings.GameServerIp = "127.0.0.1";
        BuildSettings.GameServerPort = GamePort;
        // A first run shows the agreement; the desktop has no platform SDK.
        AssetDataPath.isUserAgreement = true;
        AssetDataPath.IsSDK = false;
        WriteJoinFile();
    }

    /// <summary>The join file: where a second client finds this one's package, settings and servers (--join).</summary>
    public string JoinFile => Path.Combine(_workFolder, "join.json");

    /// <summary>
    /// The package's settings pointed at this process's services, with the package folder and the switches
    /// of the desktop. It holds the package's settings (the bundle key among them), so only the user may read it.
    /// </summary>
    private void WriteJoinFile()
    {
        var settingsFile = Path.Combine(Application.DataPath, BuildSettings.FileName);
        try
        {
            var settings = File.Exists(settingsFile)
                ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settingsFile))?.AsObject() ?? new()
                : new System.Text.Json.Nodes.JsonObject();
            string root = BaseAddress.ToString().TrimEnd('/');
            foreach (var key in new[] { "endpoint1", "endpoint2", "endpoint3", "endpoint4" }) settings[key] = root;
            settings["gameServerIp"] = "127.0.0.1";
            settings["gameServerPort"] = GamePort;
            if (BuildSettings.TrustedRoots.Count > 0) settings["trustedRoots"] = new System.Text.Json.Nodes.JsonArray([.. BuildSettings.TrustedRoots.Select(r => (System.Text.Json.Nodes.JsonNode?)r)]);
            var statics = settings["statics"] as System.Text.Json.Nodes.JsonObject ?? new System.Text.Json.Nodes.JsonObject();
            statics["AssetDataPath.isUserAgreement"] = "true";
            statics["AssetDataPath.IsSDK"] = "false";
            settings["statics"] = statics;
            settings[HostOptions.JoinPackageKey] = Package.StreamingFolder;
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!System.OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(JoinFile, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(settings.ToJsonString());
            }
            Log.Info($"EmbeddedDefault: a second client joins with: bash scripts/run.sh --join {JoinFile}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Warning("EmbeddedDefault.WriteJoinFile: no join file for a second client: " + e.Message);
        }
    }

    /// <summary>A copy of the content one version newer, with the files of its "Update" folder laid over it.</summary>
    private static string PrepareNewerContent(string content, string target, int version)
    {
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        CopyTree(content, target, skip: Path.Combine(content, UpdateOverlay));
        var overlay = Path.Combine(content, UpdateOverlay);
        if (Directory.Exists(overlay)) CopyTree(overlay, target, skip: null);
        var config = Path.Combine(target, "content.json");
        var text = File.ReadAllText(config);
        var bumped = System.Text.RegularExpressions.Regex.Replace(text, "\"version\"\\s*:\\s*\\d+", "\"version\": " + version, default, TimeSpan.FromSeconds(1));
        File.WriteAllText(config, bumped);
        return target;
    }

    private static void CopyTree(string from, string to, string? skip)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            if (skip != null && (dir == skip || dir.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal))) continue;
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (skip != null && file.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    // Fresh secrets per run: the stand-ins and the client share them in this process only.
    private static WebServiceKeys NewKeys() => new()
    {
        PutKey = Secret(20),
        GetKey = Secret(20),
        GoodReviewKey = Secret(44),
        YoutuUserId = "100000001",
        YoutuAppId = "10000001",
        YoutuSecretId = Secret(36),
        YoutuSecretKey = Secret(32),
    };

    private static string Secret(int length) => RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", length);

    public async ValueTask DisposeAsync()
    {
        await _http.StopAsync();
        await _game.DisposeAsync();
        TryDelete(_workFolder);
    }
}
