using System.Globalization;
using System.Text;
using Kovel;

/// <summary>
/// The hot-update controller. On its first frame it compares the package's client version and the three
/// version manifests, then asks for a new client, downloads through the worker, leaves files to the
/// background download, or does nothing, and finally hands over to the script host. It stays alive as the
/// host of fetch routines and the entry point of the background download.
/// </summary>
public class HotFixManager : Behaviour
{
    private static HotFixManager? _instance;
    private HotFixPlayAndDown? _hotFixPlayAndDown;
    private string _versionFileName = "";
    private string _versionFileNameCache = "";
    private HotFixVersion? _localVersion;
    private HotFixVersion? _inSideVersion;
    private HotFixVersion? _httpWebVersion;
    private byte[]? _hotBytes;

    public HotFixManager()
    {
        _instance = this;
    }

    public static HotFixManager GetInstance()
    {
        if (IsAlive(_instance)) return _instance!;
        var go = new GameObject("HitFixManager");
        GameObject.KeepAcrossScenes(go);
        return go.AddComponent<HotFixManager>();
    }

    /// <summary>True once the check has handed over to the script host.</summary>
    public bool IsLaunched { get; private set; }

    /// <summary>The background download while one is pending.</summary>
    internal HotFixPlayAndDown? PlayAndDown => _hotFixPlayAndDown;

    private static string Folder => Application.PersistentDataPath;

    protected override void OnStart()
    {
        if (!AssetDataPath.IsHotFix)
        {
            OnLaunch();
            return;
        }
        L.Log("Check HitFix!");
        HotFixWindow.ShowBubbleTips(L.Language(3), false);
        _versionFileName = GetMd5ByString(HotFixNaming.VersionName);
        _versionFileNameCache = _versionFileName + "_cache";
        try
        {
            HotFixStore.RemoveTemporaryFiles(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            L.LogError("HotFixManager.OnStart: leftover temporary files could not be removed: " + e.Message);
        }
        OnCompareHotFix();
    }

    // ---- manifests ----

    public string GetMd5ByString(string str) => HotFixNaming.Md5Name(str, AssetDataPath.ResObscur, lowerCase: true);

    /// <summary>Reads a manifest; a name or digest that could reach outside its place fails the read.</summary>
    public HotFixVersion ReadHotFixVersion(byte[]? hotBytes)
    {
        var version = HotFixManifestText.Read(hotBytes);
        HotFixStore.CheckEntries(version);
        return version;
    }

    /// <summary>Writes the server's manifest exactly as received, to the device copy or to the cached copy.</summary>
    public void SaveNewVersion(bool cache)
    {
        HotFixStore.Write(Folder, cache ? _versionFileNameCache : _versionFileName, _hotBytes ?? []);
        if (cache) return;
        _hotBytes = null;
        _hotFixPlayAndDown = null;
    }

    public static string GetSizeString(double size)
    {
        if (size <= 0) return "0B";
        if (size < 1024) return size.ToString(CultureInfo.CurrentCulture) + "B";
        if (size < 1048576) return Round2((float)size * 0.0009765625f) + "KB";
        if (size < 1073741824) return Round2((float)size * (1f / 1048576f)) + "MB";
        return (size * (1.0 / 1073741824.0)).ToString("#0.00", CultureInfo.CurrentCulture) + "GB";
    }

    private static string Round2(float value) =>
        MathF.Round(value, 2, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture);

    // ---- the check ----

    private void OnCompareHotFix()
    {
        if (AssetDataPath.ClientVersion < ServerConfig.ClientVersion)
        {
            if (!AssetDataPath.HotFixPlayAndDown) HotFixStore.DeleteStoredFiles(Folder);
            ClientExit.CannotGoOn($"the server needs client package version {ServerConfig.ClientVersion}; this one is {AssetDataPath.ClientVersion}");
            HotFixWindow.ShowTipsOneKey(L.Language(5), _ =>
            {
                Application.OpenUrl(ServerConfig.Client ?? "");
                Quit();
            }, false);
            return;
        }
        new HotFixDownLoader(_versionFileName).Load(HotFixPathStatus.LocalReques, (evt, bytes) =>
        {
            if (!TryRead(evt, bytes, "device", out var local))
            {
                ShowDamaged();
                return;
            }
            _localVersion = local;
            if (!HotFixStore.Exists(Folder, _versionFileName))
            {
                OnCompareLocal();
                return;
            }
            new HotFixDownLoader(_versionFileName).Load(HotFixPathStatus.InSideReques, (evt2, bytes2) =>
            {
                if (!TryRead(evt2, bytes2, "package", out var inside))
                {
                    ShowDamaged();
                    return;
                }
                _inSideVersion = inside;
                OnCompareLocal();
            });
        });
    }

    private void OnCompareLocal()
    {
        HotFixVersion baseVersion = _localVersion!;
        if (_inSideVersion != null && _localVersion!.ResVersion < _inSideVersion.ResVersion)
        {
            if (!Guard(() =>
            {
                foreach (var name in _localVersion.ResFileByName.Keys) HotFixStore.Delete(Folder, name);
                HotFixStore.Delete(Folder, _versionFileName);
            })) return;
            baseVersion = _inSideVersion;
        }
        if (baseVersion.IsResFull && baseVersion.ResVersion == ServerConfig.ResVersion)
        {
            OnLaunch();
            return;
        }
        L.Log("ExtendPath: " + Folder);
        if (HotFixStore.Exists(Folder, _versionFileNameCache))
        {
            new HotFixDownLoader(_versionFileNameCache).Load(HotFixPathStatus.LocalReques, (evt, bytes) =>
            {
                if (evt == HotFixEvent.Error)
                {
                    ShowDamaged();
                    return;
                }
                // The cache is only a copy of the server's manifest: one that cannot be read is fetched again.
                if (!TryRead(evt, bytes, "cached server", out var cached) || cached.ResVersion != ServerConfig.ResVersion)
                {
                    OnCompareHttpWeb(baseVersion.ResFileByName, baseVersion.ResVersion);
                    return;
                }
                _hotBytes = bytes;
                _httpWebVersion = cached;
                OnCompareHotFixNext(baseVersion.ResFileByName, baseVersion.ResVersion);
            });
            return;
        }
        OnCompareHttpWeb(baseVersion.ResFileByName, baseVersion.ResVersion);
    }

    private void OnCompareHttpWeb(Dictionary<string, HotFixFile> resFileByName, int resVersion)
    {
        var loader = new HotFixDownLoader(_versionFileName);
        loader.SetHttpWebVersion(ServerConfig.ResVersion.ToString(CultureInfo.InvariantCulture));
        loader.Load(HotFixPathStatus.HttpWebReques, (evt, bytes) =>
        {
            if (!TryRead(evt, bytes, "server", out var server))
            {
                ClientExit.CannotGoOn("the server's version manifest could not be fetched or read");
                HotFixWindow.ShowTipsOneKey(L.Language(6), _ => Quit(), false);
                return;
            }
            _hotBytes = bytes;
            _httpWebVersion = server;
            if (!Guard(() => SaveNewVersion(true))) return;
            OnCompareHotFixNext(resFileByName, resVersion);
        });
    }

    private void OnCompareHotFixNext(Dictionary<string, HotFixFile> resFileByName, int resVersion)
    {
        var server = _httpWebVersion!;
        var kept = new List<HotFixFile>();
        var keptNames = new HashSet<string>(StringComparer.Ordinal);
        if (!Guard(() =>
        {
            foreach (var file in resFileByName.Values)
            {
                if (server.ResFileByName.TryGetValue(file.Name, out var now) && now.MD5 == file.MD5)
                {
                    kept.Add(file);
                    keptNames.Add(file.Name);
                }
                else HotFixStore.Delete(Folder, file.Name);
            }
        })) return;

        var foreground = new List<HotFixFile>();
        var background = new List<HotFixFile>();
        foreach (var file in server.ResFileByName.Values)
        {
            if (keptNames.Contains(file.Name)) continue;
            if (!AssetDataPath.HotFixPlayAndDown || file.Local) foreground.Add(file);
            else background.Add(file);
        }

        // The window's version labels: what the device holds and what the server offers.
        HotFixWindow.SetVersionValue(resVersion, server.ResVersion);
        var text = new StringBuilder(HotFixManifestText.HeaderLine(server.ResVersion, false));
        foreach (var file in kept) text.Append(HotFixManifestText.DeviceEntryLine(file));

        if (foreground.Count > 0)
        {
            L.Log("Start HitFix!");
            var summary = UpdateSummary(resVersion, server.ResVersion, foreground);
            _ = new HotFixWork(_versionFileName, text, foreground, () =>
            {
                L.Log("End HitFix!");
                Log.Info(summary());
                if (StartBackground(text, background)) OnLaunch();
            });
            return;
        }
        if (StartBackground(text, background)) OnLaunch();
    }

    /// <summary>The one line a finished foreground update leaves in the log, however quick it was.</summary>
    private static Func<string> UpdateSummary(int from, int to, List<HotFixFile> files)
    {
        int count = files.Count;
        long bytes = 0;
        foreach (var f in files) bytes += (long)f.Size;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        return () => string.Create(CultureInfo.InvariantCulture,
            $"HotFixManager: resources updated from version {from} to {to}: {count} files, {bytes} bytes in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:0.00} s");
    }

    /// <summary>Saves the server manifest when nothing is left, else creates the background download.</summary>
    private bool StartBackground(StringBuilder text, List<HotFixFile> background)
    {
        if (background.Count == 0) return Guard(() => SaveNewVersion(false));
        L.Log("Start HotFixPlayAndDown!");
        HotFixPlayAndDown? playAndDown = null;
        playAndDown = new HotFixPlayAndDown(_versionFileName, text, background, () =>
        {
            if (playAndDown!.IsComplete()) SaveNewVersion(false);
            else
            {
                // Files fetched only on request are still missing: the server's manifest would claim them, so
                // the device keeps the list of what it holds and the next start offers the rest again.
                HotFixStore.WriteText(Folder, _versionFileName, text);
                _hotBytes = null;
                _hotFixPlayAndDown = null;
            }
            L.Log("End HotFixPlayAndDown!");
        });
        _hotFixPlayAndDown = playAndDown;
        return true;
    }

    private void OnLaunch()
    {
        _localVersion = null;
        _inSideVersion = null;
        _httpWebVersion = null;
        HotFixWindow.SetdownloadSpeedTxt("");
        HotFixWindow.ShowBubbleTips(L.Language(4), false);
        IsLaunched = true;
        TotalManager.GetInstance();
    }

    private bool TryRead(HotFixEvent evt, byte[]? bytes, string what, out HotFixVersion version)
    {
        version = null!;
        if (evt == HotFixEvent.Error || bytes == null) return false;
        try
        {
            version = ReadHotFixVersion(bytes);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidDataException)
        {
            L.LogError("HotFixManager.ReadHotFixVersion: the " + what + " manifest cannot be read: " + e.Message);
            return false;
        }
    }

    private static void ShowDamaged()
    {
        ClientExit.CannotGoOn("the resource files in the package or the data folder are damaged");
        HotFixWindow.ShowTipsOneKey(L.Language(7), _ => Quit(), false);
    }

    /// <summary>Runs a file-system step; a failure (full disk, no permission) ends in the disk prompt.</summary>
    private static bool Guard(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            L.LogError("HotFixManager: a file step failed: " + e.Message);
            ClientExit.DataFolderFailed(Application.PersistentDataPath, e);
            HotFixWindow.ShowTipsOneKey(L.Language(8), _ => Quit(), false);
            return false;
        }
    }

    private static void Quit() => SDKManager.GetInstance().MsdkApi.QuitNow();

    // ---- forwarding to the background download ----

    public void LuaPlayAndDownEvent(EventWithInt evt) => _hotFixPlayAndDown?.LuaPlayAndDownEvent(evt);

    public void StartPlayAndDown(int level) => _hotFixPlayAndDown?.StartPlayAndDown(level);

    public bool IsHotFixFile(string path) => _hotFixPlayAndDown != null && _hotFixPlayAndDown.IsHotFixFile(path);

    public void LoadHoxFixFile(string name, HotFixDownLoaderEvent evt) => _hotFixPlayAndDown?.LoadHoxFixFile(name, evt);

    public void SequenceHoxFixFile(string name, bool sequence)
    {
        if (_hotFixPlayAndDown == null) return;
        if (sequence) _hotFixPlayAndDown.SequenceHoxFixFile(name);
        else _hotFixPlayAndDown.SilenceHoxFixFile(name);
    }

    public bool IsHoxFixComplete() => _hotFixPlayAndDown == null || _hotFixPlayAndDown.IsComplete();

    public double HoxFixSize() => _hotFixPlayAndDown?.Size() ?? 0;

    public double HoxFixTotalSize() => _hotFixPlayAndDown?.TotalSize() ?? 0;

    public double HoxFixEquence2Size() => _hotFixPlayAndDown?.Equence2Size() ?? 0;

    public double HoxFixEquence2TotalSize() => _hotFixPlayAndDown?.Equence2TotalSize() ?? 0;

    public bool IsHoxFixPlayAndDown() => _hotFixPlayAndDown != null && _hotFixPlayAndDown.IsPlayAndDown();

    internal static void ResetState() => _instance = null;
}
