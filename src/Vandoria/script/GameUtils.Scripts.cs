using System.Collections;
using Kovel;
using Kovel.Assets;
using Kovel.Networking;

/// <summary>
/// The script text of the game: the two scrambled script bundles (code and configuration tables), or loose
/// files in builds without them, and the module lookup that answers the VM's <c>require</c> from them.
/// </summary>
public static partial class GameUtils
{
    private const string ScriptFolder = "Assets/Script/";
    private const string ConfigFolder = "Assets/Script/Config/";
    private const string CodeFolder = "Assets/Script/Lua/";
    private const string DebugCodeBundleFile = "1/a2fc31484c7b8a7ee13062cc36ae3847.bytes";

    /// <summary>The configuration-script bundle while it is loaded.</summary>
    public static Bundle? ConfigBundle;

    /// <summary>The code-script bundle while it is loaded.</summary>
    public static Bundle? CodeBundle;

    /// <summary>Loose-file mode: every configuration script path, "/"-separated.</summary>
    public static List<string>? ConfigFileName;

    /// <summary>Loose-file mode: every code script path, "/"-separated.</summary>
    public static List<string>? CodeFileName;

    /// <summary>True from the start of <see cref="LoadABBytes"/> until <see cref="UnLoadABBytes"/>; while false the module lookup answers nothing.</summary>
    public static bool HaveBundle;

    // Exact, case-sensitive asset names of the open bundles: the bundle's own lookup also accepts other
    // letter cases and short names, which would let a module answer to a name it does not have.
    private static HashSet<string>? _configNames;
    private static HashSet<string>? _codeNames;

    /// <summary>
    /// The folder that holds "Assets/Script/" in loose-file and debug modes (the project folder); the
    /// working directory unless the host points elsewhere.
    /// </summary>
    public static string ProjectFolder { get; set; } = Directory.GetCurrentDirectory();

    /// <summary>
    /// Fetches the script bundles (release builds), the debug code bundle with loose configuration files
    /// (debug builds), or lists the loose files (editor). A routine; when it ends the lookup is ready.
    /// A failed request or bytes that are no bundle end it with an error.
    /// </summary>
    public static IEnumerator LoadABBytes()
    {
        HaveBundle = true;
        if (ProjectSetting.Debugging)
        {
            ConfigFileName = ListScripts(ConfigFolder);
            using var request = WebRequest.Get(Application.StreamingAssetsPath + DebugCodeBundleFile);
            yield return request.Send();
            (CodeBundle, _codeNames) = OpenScriptBundle(request, "debug code bundle");
        }
        else if (AssetDataPath.IsScriptBundle)
        {
            using (var config = WebRequest.Get(GetWWWFullPathByMd5(ScriptBundleCipher.ConfigBundleName)))
            {
                yield return config.Send();
                (ConfigBundle, _configNames) = OpenScriptBundle(config, ScriptBundleCipher.ConfigBundleName);
            }
            yield return WaitEndOfFrame.Instance;
            using (var code = WebRequest.Get(GetWWWFullPathByMd5(ScriptBundleCipher.CodeBundleName)))
            {
                yield return code.Send();
                (CodeBundle, _codeNames) = OpenScriptBundle(code, ScriptBundleCipher.CodeBundleName);
            }
            yield return WaitEndOfFrame.Instance;
        }
        else
        {
            ConfigFileName = ListScripts(ConfigFolder);
            CodeFileName = ListScripts(CodeFolder);
        }
    }

    private static (Bundle, HashSet<string>) OpenScriptBundle(WebRequest request, string what)
    {
        var bytes = request.DownloadHandler?.Data;
        if (request.Result != WebRequestResult.Success || bytes == null)
            throw new InvalidOperationException($"GameUtils.LoadABBytes: the {what} could not be fetched from {request.Url}: {request.Error}");
        // A stored download is checked against its digest first (the bundle format has no check of its own, and
        // these two are small): a damaged one is removed and the update fetches it again, rather than the
        // scripts failing on every start.
        if (HotFixManager.CheckStoredFile(request.Url, bytes))
        {
            HotFixManager.GetInstance().RunUpdateAgain();
            throw new InvalidOperationException($"GameUtils.LoadABBytes: the stored {what} at {request.Url} is damaged; it is fetched again.");
        }
        var bundle = Bundle.OpenMemory(ABDecryption(bytes))
            ?? throw new InvalidOperationException($"GameUtils.LoadABBytes: the {what} from {request.Url} is not a bundle after unscrambling (wrong bundle key?).");
        return (bundle, new HashSet<string>(bundle.AssetNames, StringComparer.Ordinal));
    }

    private static List<string> ListScripts(string folder)
    {
        var root = Path.GetFullPath(ProjectFolder);
        var full = Path.Combine(root, folder);
        var list = new List<string>();
        if (!Directory.Exists(full)) return list;
        foreach (var f in Directory.EnumerateFiles(full, "*.bytes", SearchOption.AllDirectories))
            list.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// The module lookup: the bytes of module <paramref name="path"/> (the name exactly as given to
    /// <c>require</c>), or null once the bundles are released. "Config/..." names are looked up under
    /// "Assets/Script/", every other name under "Assets/Script/Lua/"; a name that is not there fails
    /// with "NotFind: " and the path.
    /// </summary>
    public static byte[]? ReadAllBytesByBundle(string path)
    {
        if (!HaveBundle) return null;
        bool config = path.StartsWith("Config/", StringComparison.Ordinal);
        string file = (config ? ScriptFolder : CodeFolder) + path + ".bytes";
        var bundle = config ? ConfigBundle : CodeBundle;
        if (bundle != null)
        {
            var names = config ? _configNames : _codeNames;
            if (names != null && names.Contains(file) && bundle.Load<TextAsset>(file) is { } asset) return asset.Bytes;
            throw new FileNotFoundException("NotFind: " + file);
        }
        var list = config ? ConfigFileName : CodeFileName;
        // Only names that the listing found are read: a module name cannot reach other files.
        if (list != null && list.Contains(file)) return File.ReadAllBytes(Path.Combine(ProjectFolder, file));
        throw new FileNotFoundException("NotFind: " + file);
    }

    /// <summary>Releases both script bundles with everything loaded from them; from now on the lookup answers nothing.</summary>
    public static void UnLoadABBytes()
    {
        if (IsAlive(ConfigBundle)) ConfigBundle!.Unload(true);
        if (IsAlive(CodeBundle)) CodeBundle!.Unload(true);
        ConfigBundle = null;
        CodeBundle = null;
        _configNames = null;
        _codeNames = null;
        ConfigFileName = null;
        CodeFileName = null;
        HaveBundle = false;
    }

    private static bool IsAlive(Bundle? bundle) => bundle != null && bundle.IsOpen;

    /// <summary>
    /// The address of a logical file: the downloaded copy in the persistent folder when there is one (an
    /// update wins), otherwise the copy shipped in the package.
    /// </summary>
    public static string GetWWWFullPathByMd5(string path)
    {
        var name = HotFixNaming.Md5Name(path, AssetDataPath.ResObscur, lowerCase: false);
        var folder = Application.PersistentDataPath;
        if (File.Exists(Path.Combine(folder, name))) return "file://" + folder + "/" + name;
        return AssetDataPath.StreamingAssetsPath + name;
    }

    /// <summary>Unscrambles a stored script bundle file with the build's bundle key.</summary>
    public static byte[] ABDecryption(byte[] bt)
    {
        var key = BuildSettings.GetSecret(BundleKeySetting);
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException($"GameUtils.ABDecryption: the build setting '{BundleKeySetting}' is not set.");
        return ScriptBundleCipher.Unscramble(bt, key);
    }

    /// <summary>The build setting that holds the 33-character script bundle key.</summary>
    public const string BundleKeySetting = "bundleKey";

    /// <summary>Closes what a test left open.</summary>
    internal static void ResetScripts()
    {
        UnLoadABBytes();
        Wav = null;
        ProjectFolder = Directory.GetCurrentDirectory();
    }
}
