using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The file naming rule every packaged and downloaded resource follows: the MD5 of the logical name with the
/// package's obscuring suffix, as lower-case hex, plus ".bytes". The packer and the client both name files here.
/// </summary>
public static class HotFixNaming
{
    public const string Extension = ".bytes";

    /// <summary>Logical name of the version manifest.</summary>
    public const string VersionName = "Version";

    /// <summary>Logical name of the dependency manifest bundle.</summary>
    public const string ManifestBundleName = "streamingassets";

    /// <summary>Asset inside the dependency manifest bundle.</summary>
    public const string ManifestAssetName = "Assets/AssetBundleManifest.asset";

    /// <summary>32 lower-case hex digits of the MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string Md5Hex(string text) => HexOf(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>32 lower-case hex digits of the MD5 of <paramref name="data"/>.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) => HexOf(MD5.HashData(data));

    /// <summary>
    /// The stored name of a logical name. The bundle manager and the manifest name lower-case first; the bundle
    /// and script loaders hash the name as it is, so the caller chooses.
    /// </summary>
    public static string Md5Name(string logicalName, string resObscur, bool lowerCase)
    {
        ArgumentNullException.ThrowIfNull(logicalName);
        var name = lowerCase ? logicalName.ToLowerInvariant() : logicalName;
        return Md5Hex(name + (resObscur ?? "")) + Extension;
    }

    /// <summary>Like <see cref="Md5Name"/> with lower-casing, but keeping the name's own extension instead of ".bytes".</summary>
    public static string Md5NameKeepExtension(string logicalName, string resObscur)
    {
        var lower = logicalName.ToLowerInvariant();
        return Md5Hex(lower + (resObscur ?? "")) + Path.GetExtension(lower);
    }

    /// <summary>The manifest's own stored name.</summary>
    public static string VersionFileName(string resObscur) => Md5Name(VersionName, resObscur, lowerCase: true);

    /// <summary>The address of a file on the resource server, relative to the server's resource folder.</summary>
    public static string ServerFileName(HotFixFile file) => file.Name + "_" + file.MD5;

    /// <summary>The server copy of the manifest of one resource version.</summary>
    public static string ServerVersionFileName(string resObscur, int resVersion) =>
        VersionFileName(resObscur) + "_" + resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string HexOf(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash);
}
