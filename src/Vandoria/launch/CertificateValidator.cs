using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kovel;

/// <summary>
/// Standard validation of a server certificate: a chain to a trusted root (the system's, or one of the
/// extra roots the build settings name), the validity period, the server-authentication purpose and the
/// host name. There is deliberately no switch that turns any of it off.
/// </summary>
public static class CertificateValidator
{
    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    /// <summary>Number of extra roots in use (they live in the engine's one store of trusted roots).</summary>
    public static int ExtraRootCount => Kovel.Networking.TrustedRoots.Count;

    /// <summary>
    /// Replaces the extra roots by the certificates of these PEM files. A file that is missing or holds
    /// no certificate is reported and skipped; the others still count.
    /// </summary>
    public static void LoadExtraRoots(IEnumerable<string> pemFiles)
    {
        Kovel.Networking.TrustedRoots.Clear();
        foreach (var file in pemFiles)
        {
            try
            {
                Kovel.Networking.TrustedRoots.AddPemFile(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                Log.Error($"CertificateValidator.LoadExtraRoots: '{file}' is not a usable PEM certificate file: {e.Message}");
            }
        }
    }

    /// <summary>Validates DER (or PEM) certificate bytes as the server's certificate, for <paramref name="hostName"/> when given.</summary>
    public static bool ValidateCertificateData(byte[]? certificateData, string? hostName, out string reason)
    {
        if (certificateData == null || certificateData.Length == 0)
        {
            reason = "no certificate";
            return false;
        }
        X509Certificate2 leaf;
        try
        {
            leaf = X509CertificateLoader.LoadCertificate(certificateData);
        }
        catch (CryptographicException e)
        {
            reason = "not a certificate: " + e.Message;
            return false;
        }
        using (leaf) return Validate(leaf, null, hostName, out reason);
    }

    /// <summary>
    /// Validates <paramref name="leaf"/> with the intermediates the server sent. The chain is built against
    /// the system's roots first and against the extra roots second.
    /// </summary>
    public static bool Validate(X509Certificate2 leaf, X509Certificate2Collection? intermediates, string? hostName, out string reason)
    {
        var now = DateTime.Now;
        if (now < leaf.NotBefore || now > leaf.NotAfter)
        {
            reason = $"outside its validity period ({leaf.NotBefore:u} to {leaf.NotAfter:u})";
            return false;
        }
        if (hostName != null && !leaf.MatchesHostname(hostName))
        {
            reason = $"issued for another host than '{hostName}'";
            return false;
        }
        if (BuildChain(leaf, intermediates, null, out reason)) return true;
        X509Certificate2Collection extra;
        extra = new X509Certificate2Collection(Kovel.Networking.TrustedRoots.All.ToArray());
        if (extra.Count == 0) return false;
        return BuildChain(leaf, intermediates, extra, out reason);
    }

    /// <summary>
    /// The process-wide validation callback for the runtime's own TLS connections: a certificate passes
    /// when the platform found no fault, or when its only fault is an unknown root and the chain ends in one
    /// of the extra roots.
    /// </summary>
    public static bool CheckValidationResult(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate == null) return false;
        X509Certificate2Collection extra;
        extra = new X509Certificate2Collection(Kovel.Networking.TrustedRoots.All.ToArray());
        if (extra.Count == 0) return false;
        var intermediates = new X509Certificate2Collection();
        if (chain != null)
            for (int i = 1; i < chain.ChainElements.Count; i++) intermediates.Add(chain.ChainElements[i].Certificate);
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return BuildChain(leaf, intermediates, extra, out _);
    }

    private static bool BuildChain(X509Certificate2 leaf, X509Certificate2Collection? intermediates, X509Certificate2Collection? customRoots, out string reason)
    {
        using var chain = new X509Chain();
        var policy = chain.ChainPolicy;
        // As the runtime's own HTTP stack does by default: no revocation fetch that could hang offline.
        policy.RevocationMode = X509RevocationMode.NoCheck;
        policy.ApplicationPolicy.Add(new Oid(ServerAuthenticationOid));
        if (intermediates != null) policy.ExtraStore.AddRange(intermediates);
        if (customRoots != null)
        {
            policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            policy.CustomTrustStore.AddRange(customRoots);
        }
        if (chain.Build(leaf))
        {
            reason = "";
            return true;
        }
        var faults = new List<string>();
        foreach (var s in chain.ChainStatus)
            if (s.Status != X509ChainStatusFlags.NoError) faults.Add(s.Status.ToString());
        reason = "chain not trusted: " + string.Join(", ", faults);
        return false;
    }
}
