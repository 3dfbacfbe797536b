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
    private HotFixVersion? _packageVersion;
    private HotFixWork? _work;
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

    /// <summary>True while a failed file of the foreground download waits for its automatic retry.</summary>
    public bool IsRetrying => _work?.IsRetrying == true;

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
                OpenClientAddress(ServerConfig.Client);
                Quit();
            }, false);
            return;
        }
        bool deviceHasOwn = HotFixStore.Exists(Folder, _versionFileName);
        new HotFixDownLoader(_versionFileName).Load(HotFixPathStatus.LocalReques, (evt, bytes) =>
        {
            if (!TryRead(evt, bytes, deviceHasOwn ? "device" : "package", out var local))
            {
                if (!deviceHasOwn)
                {
                    ShowDamaged();
                    return;
                }
                // The device manifest is only an index of the stored files: start from the package's, and the
                // plan keeps every stored file whose digest is the server's.
                L.LogError("HotFixManager.OnCompareHotFix: the device manifest cannot be read; it is rebuilt from the stored files");
                if (!Guard(() => HotFixStore.Delete(Folder, _versionFileName))) return;
                new HotFixDownLoader(_versionFileName).Load(HotFixPathStatus.InSideReques, (evt2, bytes2) =>
                {
                    if (!TryRead(evt2, bytes2, "package", out var package))
                    {
                        ShowDamaged();
                        return;
                    }
                    _localVersion = package;
                    _packageVersion = package;
                    OnCompareLocal();
                });
                return;
            }
            _localVersion = local;
            if (!deviceHasOwn)
            {
                _packageVersion = local;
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
                _packageVersion = inside;
                OnCompareLocal();
            });
        });
    }

    /// <summary>Opens the client download address from the server only when it is a web address.</summary>
    private static void OpenClientAddress(string? address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Application.OpenUrl(uri.AbsoluteUri);
            return;
        }
        L.LogError("HotFixManager.OpenClientAddress: the client address from the server is not an http or https address; it is not opened");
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
        if (baseVersion.IsResFull && baseVersion.ResVersion == ServerConfig.ResVersion && AreStoredFilesWhole(baseVersion))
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
                if (!TryRead(evt, bytes, "cached server", out var cached) || !IsPlausible(cached, "cached server"))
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
        var loader = new HotFixDownLoader(_versionFileName) { MaxBytes = HotFixDownLoader.ManifestMaxBytes };
        loader.SetHttpWebVersion(ServerConfig.ResVersion.ToString(CultureInfo.InvariantCulture));
        loader.Load(HotFixPathStatus.HttpWebReques, (evt, bytes) =>
        {
            // Nothing is deleted or written for a manifest that is not the announced version's.
            if (!TryRead(evt, bytes, "server", out var server) || !IsPlausible(server, "server") || !EndsWhole(bytes!))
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

    /// <summary>
    /// A server manifest (fetched or cached) must describe the version the configuration announced, and may
    /// be empty only when the package's is: an empty answer would otherwise delete every stored file.
    /// </summary>
    private bool IsPlausible(HotFixVersion server, string what)
    {
        if (server.ResVersion != ServerConfig.ResVersion)
        {
            L.LogError("HotFixManager.IsPlausible: the " + what + " manifest is of version " + server.ResVersion.ToString(CultureInfo.InvariantCulture)
                + ", not the announced " + ServerConfig.ResVersion.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (server.ResFileByName.Count == 0 && _packageVersion != null && _packageVersion.ResFileByName.Count > 0)
        {
            L.LogError("HotFixManager.IsPlausible: the " + what + " manifest lists no files while the package's lists " + _packageVersion.ResFileByName.Count.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        return true;
    }

    /// <summary>
    /// The publisher ends every entry line with a line feed; a body that stops inside a line was cut off
    /// (its last entry could carry a shortened size), so it is refused rather than half believed.
    /// </summary>
    private static bool EndsWhole(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes[^1] == (byte)'\n' || Array.IndexOf(bytes, (byte)'\n') < 0) return true;
        L.LogError("HotFixManager.EndsWhole: the server manifest ends inside a line; it was cut off");
        return false;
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
                bool listed = server.ResFileByName.TryGetValue(file.Name, out var now);
                if (listed && now!.MD5 == file.MD5 && IsStoredOrPackaged(file))
                {
                    kept.Add(file);
                    keptNames.Add(file.Name);
                }
                // A base rebuilt from the package may not know that the stored copy is already the server's.
                else if (listed && HotFixStore.HasContent(Folder, now!))
                {
                    kept.Add(now!);
                    keptNames.Add(file.Name);
                }
                else HotFixStore.Delete(Folder, file.Name);
            }
            // A file stored but not yet listed (a kill within the manifest's rewrite interval, a rebuilt
            // manifest) is kept when its digest is the server's, rather than fetched again.
            foreach (var file in server.ResFileByName.Values)
            {
                if (keptNames.Contains(file.Name) || !HotFixStore.HasContent(Folder, file)) continue;
                kept.Add(file);
                keptNames.Add(file.Name);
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
            _work = new HotFixWork(_versionFileName, text, foreground, () =>
            {
                L.Log("End HitFix!");
                _work = null;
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
                // the device keeps the list of what it holds, and the downloader stays to serve those requests.
                HotFixStore.WriteText(Folder, _versionFileName, text);
                playAndDown.AllDone = () =>
                {
                    SaveNewVersion(false);
                    L.Log("End HotFixPlayAndDown: every requested file is stored!");
                };
            }
            L.Log("End HotFixPlayAndDown!");
        });
        _hotFixPlayAndDown = playAndDown;
        return true;
    }

    private void OnLaunch()
    {
        _packageVersion = null;
        _localVersion = null;
        _inSideVersion = null;
        _httpWebVersion = null;
        HotFixWindow.SetdownloadSpeedTxt("");
        HotFixWindow.ShowBubbleTips(L.Language(4), false);
        IsLaunched = true;
        TotalManager.GetInstance();
    }

    /// <summary>One stat per entry: a complete base whose stored files have their listed sizes needs no update.</summary>
    private bool AreStoredFilesWhole(HotFixVersion version)
    {
        foreach (var file in version.ResFileByName.Values)
        {
            long? size = HotFixStore.SizeOf(Folder, file.Name);
            if (size == file.Size) continue;
            if (size == null && _packageVersion != null && _packageVersion.ResFileByName.TryGetValue(file.Name, out var shipped) && shipped.MD5 == file.MD5) continue;
            L.LogError("HotFixManager.AreStoredFilesWhole: the stored " + file.Name + " is missing or has the wrong size; the update check runs");
            return false;
        }
        return true;
    }

    /// <summary>
    /// A kept entry is usable when the device holds it at its listed size (one stat; a truncated or grown
    /// download is deleted and fetched again), or, missing from the device, the package ships it.
    /// </summary>
    private bool IsStoredOrPackaged(HotFixFile file)
    {
        long? size = HotFixStore.SizeOf(Folder, file.Name);
        if (size == file.Size) return true;
        if (size != null)
        {
            L.LogError("HotFixManager.IsStoredOrPackaged: the stored " + file.Name + " has " + size.Value.ToString(CultureInfo.InvariantCulture)
                + " bytes, not " + file.Size.ToString(CultureInfo.InvariantCulture) + "; it is fetched again");
            HotFixStore.Delete(Folder, file.Name);
        }
        return _packageVersion != null && _packageVersion.ResFileByName.TryGetValue(file.Name, out var shipped) && shipped.MD5 == file.MD5;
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

    // ---- damaged stored files ----

    /// <summary>
    /// Called when a file could not be loaded (a bundle that does not open) or before a script bundle is
    /// opened, with its bytes when they are at hand. When it is a stored download whose content no longer matches the device manifest's
    /// digest, it is deleted and dropped from that manifest, so the next update check fetches it again.
    /// Returns true when that happened.
    /// </summary>
    public static bool CheckStoredFile(string pathOrAddress, byte[]? content = null)
    {
        var path = pathOrAddress.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? pathOrAddress[7..] : pathOrAddress;
        var folder = Path.GetFullPath(Folder);
        string name = Path.GetFileName(path);
        if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) return false;
        var manifestName = HotFixNaming.VersionFileName(AssetDataPath.ResObscur);
        try
        {
            var manifestPath = HotFixStore.PathInside(folder, manifestName);
            if (manifestPath == null || !File.Exists(manifestPath) || !HotFixStore.Exists(folder, name)) return false;
            var device = HotFixManifestText.Read(File.ReadAllBytes(manifestPath));
            if (!device.ResFileByName.TryGetValue(name, out var entry)) return false;
            if (content != null ? content.Length == entry.Size && HotFixNaming.Md5Hex(content) == entry.MD5 : HotFixStore.HasContent(folder, entry)) return false;
            L.LogError("HotFixManager.CheckStoredFile: the stored " + name + " does not match its digest; it is deleted and fetched again by the update");
            HotFixStore.Delete(folder, name);
            var text = new StringBuilder(HotFixManifestText.HeaderLine(device.ResVersion, false));
            foreach (var f in device.ResFileByName.Values)
                if (f.Name != name) text.Append(HotFixManifestText.DeviceEntryLine(f));
            HotFixStore.WriteText(folder, manifestName, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException or ArgumentException or InvalidDataException)
        {
            L.LogError("HotFixManager.CheckStoredFile: " + name + " could not be checked: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The script host could not start on a damaged stored file (now removed): it is torn down and the update
    /// check runs again, which fetches the file and hands over to a new script host.
    /// </summary>
    public void RunUpdateAgain()
    {
        L.LogError("HotFixManager.RunUpdateAgain: a stored file was damaged; the update check runs again");
        IsLaunched = false;
        var host = GameObject.Find("TotalManager");
        if (host != null) EngineObject.Destroy(host);
        GameUtils.UnLoadABBytes();
        Engine.AtEndOfFrame(OnStart);
    }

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
