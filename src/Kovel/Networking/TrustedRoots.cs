using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Kovel.Networking;

/// <summary>
/// Root certificates trusted in addition to the system's (a private test or staging authority, say).
/// Standard validation, with or without the base <see cref="CertificateHandler"/>, accepts a server
/// certificate that chains to one of them; validity period and host name are still checked. There is no
/// way to turn validation off.
/// </summary>
public static class TrustedRoots
{
    // Replaced whole, never changed in place: TLS threads read it without a lock.
    private static volatile X509Certificate2[] _roots = []; // written under RootsLock
    private static readonly object RootsLock = new();

    public static int Count => _roots.Length;

    /// <summary>The added roots (a snapshot; the array is never changed in place).</summary>
    public static IReadOnlyList<X509Certificate2> All => _roots;

    public static void Add(X509Certificate2 root)
    {
        ArgumentNullException.ThrowIfNull(root);
        lock (RootsLock)
        {
            var copy = new X509Certificate2[_roots.Length + 1];
            _roots.CopyTo(copy, 0);
            copy[^1] = X509CertificateLoader.LoadCertificate(root.RawData);
            _roots = copy;
        }
    }

    /// <summary>Adds every certificate of a PEM file; returns how many.</summary>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The file holds no readable certificate.</exception>
    public static int AddPemFile(string path)
    {
        var found = new X509Certificate2Collection();
        found.ImportFromPemFile(path);
        if (found.Count == 0) throw new System.Security.Cryptography.CryptographicException("TrustedRoots.AddPemFile: no certificate in " + path);
        foreach (var c in found) Add(c);
        return found.Count;
    }

    /// <summary>Forgets the added roots and closes open connections, which may have been trusted through them (requests in flight fail).</summary>
    public static void Clear()
    {
        lock (RootsLock) _roots = [];
        WebTransport.DropConnections();
    }

    /// <summary>The standard verdict: the system found no fault, or the only fault is an unknown root that is one of ours.</summary>
    internal static bool Accepts(X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        var roots = _roots;
        if (roots.Length == 0 || errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate == null) return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        if (presented != null)
            foreach (var element in presented.ChainElements) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        return chain.Build(leaf);
    }
}
