using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Kovel.Networking;

/// <summary>
/// Decides whether a request may trust the server's certificate. Attach one to a request; when
/// <see cref="ValidateCertificate"/> returns false the request fails with an error text. Requests that
/// share a handler instance share its connections (a connection is checked once, when it opens), so a
/// handler's answer should depend on the certificate only.
/// </summary>
public class CertificateHandler : IDisposable
{
    // The platform's verdict for the certificate being checked; set only around the call on the TLS thread.
    [ThreadStatic] private static bool? _standardVerdict;
    [ThreadStatic] private static string? _hostName;

    /// <summary>
    /// Called on a transport thread with the server certificate's DER bytes. The base accepts exactly what
    /// the standard validation accepts (chain to a trusted root of the system or of <see cref="TrustedRoots"/>,
    /// validity period, host name).
    /// </summary>
    public virtual bool ValidateCertificate(byte[] certificateData) => _standardVerdict == true;

    /// <summary>The host being connected to, while <see cref="ValidateCertificate"/> runs; null otherwise.</summary>
    protected static string? HostName => _hostName;

    /// <summary>The system's standard validation result for the certificate being checked, while <see cref="ValidateCertificate"/> runs.</summary>
    protected static bool PassesStandardValidation => _standardVerdict == true;

    /// <summary>Closes the connections opened for this handler.</summary>
    public void Dispose()
    {
        WebTransport.Release(this);
        GC.SuppressFinalize(this);
    }

    /// <summary>The TLS callback: hands the certificate to <see cref="ValidateCertificate"/>, never throwing.</summary>
    internal bool Check(string host, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate == null) return false;
        _standardVerdict = TrustedRoots.Accepts(certificate, chain, errors);
        _hostName = host;
        try
        {
            return ValidateCertificate(certificate.GetRawCertData());
        }
        catch (Exception e)
        {
            Log.Error($"CertificateHandler.Check: {GetType().Name} failed, the certificate is rejected: {e.Message}");
            return false;
        }
        finally
        {
            _standardVerdict = null;
            _hostName = null;
        }
    }
}
