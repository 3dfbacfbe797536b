using System.Security.Cryptography;

namespace Packer;

/// <summary>
/// Signs the server's version manifest with an ECDSA P-256 private key (PEM, PKCS#8 or SEC1) from a file
/// (--sign-key) or the VANDORIA_SIGNING_KEY environment variable; the key stays outside the repository and
/// never reaches a message. Writes the signature beside the manifest and the public key (for the build
/// settings' "manifestPublicKey") as "manifest-public-key.txt" into the output folder.
/// </summary>
public static class ManifestSigning
{
    public const string EnvironmentVariable = "VANDORIA_SIGNING_KEY";
    public const string PublicKeyFile = "manifest-public-key.txt";

    /// <summary>The key's PEM text from the file, else from the environment; null when neither is given.</summary>
    public static string? FindKey(string? keyFile)
    {
        if (keyFile != null)
        {
            try { return File.ReadAllText(keyFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackException($"--sign-key: '{keyFile}' cannot be read: {e.Message}");
            }
        }
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(env) ? null : env;
    }

    /// <summary>Signs the version's server manifest; returns the public key's base64.</summary>
    public static string Sign(PackBuilder.Result result, PackOptions options, string keyPem)
    {
        using var key = ECDsa.Create();
        try { key.ImportFromPem(keyPem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new PackException("the signing key is not an ECDSA private key in PEM form.");
        }
        if (key.KeySize != 256) throw new PackException("the signing key is not a P-256 key.");
        var settings = PackSettings.Read(options.SettingsFile ?? Path.Combine(Path.GetFullPath(options.ContentFolder), "settings.json"));
        var manifest = Path.Combine(result.ServerFolder, HotFixNaming.ServerVersionFileName(settings.ResObscur, result.Version));
        File.WriteAllBytes(manifest + HotFixSignature.Suffix, HotFixSignature.Sign(File.ReadAllBytes(manifest), key));
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        File.WriteAllText(Path.Combine(Path.GetFullPath(options.OutputFolder), PublicKeyFile), publicKey + "\n");
        return publicKey;
    }
}
