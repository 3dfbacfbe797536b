using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Signed version manifests. The Packer, given a private key, writes beside each server manifest
/// "&lt;manifest&gt;_&lt;version&gt;.sig": the base64 of an ECDSA P-256 signature (SHA-256, r||s) over the manifest's
/// exact bytes. When the build settings carry "manifestPublicKey" (base64 of the public key's
/// SubjectPublicKeyInfo, or its PEM), the client takes a server manifest only with a signature that verifies
/// and only if it is not older than the version it has; files are then accepted only with the digests that
/// signed manifest lists. Without the setting nothing changes.
/// </summary>
public static class HotFixSignature
{
    public const string SettingName = "manifestPublicKey";
    public const string Suffix = ".sig";

    /// <summary>Largest signature file read: a base64 signature is under 100 bytes.</summary>
    public const long MaxSignatureBytes = 1024;

    /// <summary>True when the build settings carry a public key (well-formed or not: a broken one refuses every manifest).</summary>
    public static bool Required => !string.IsNullOrWhiteSpace(BuildSettings.GetString(SettingName));

    /// <summary>The signature file's text for a manifest.</summary>
    public static byte[] Sign(byte[] manifest, ECDsa key) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n");

    /// <summary>Checks a signature file against the configured key; <paramref name="error"/> says why not.</summary>
    public static bool Verify(byte[] manifest, byte[]? signatureFile, out string error)
    {
        var text = BuildSettings.GetString(SettingName) ?? "";
        using var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize != 256) throw new CryptographicException("not a P-256 key");
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            error = "the configured " + SettingName + " is not an ECDSA P-256 public key (" + e.Message + ")";
            return false;
        }
        if (signatureFile == null || signatureFile.Length == 0)
        {
            error = "the server manifest carries no signature";
            return false;
        }
        byte[] signature;
        try { signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim()); }
        catch (FormatException)
        {
            error = "the manifest's signature file is not base64";
            return false;
        }
        if (!key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "the server manifest's signature does not verify";
            return false;
        }
        error = "";
        return true;
    }
}
