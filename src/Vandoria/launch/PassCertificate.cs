/// <summary>
/// The certificate handler every web request of the framework attaches. It accepts a server only after
/// the standard checks of <see cref="CertificateValidator"/>.
/// </summary>
// Becomes ": Kovel.Networking.CertificateHandler" (and the method an override) once the engine's web requests are in.
public class PassCertificate
{
    /// <summary>Chain to a trusted root and validity period of the server's certificate.</summary>
    public virtual bool ValidateCertificate(byte[] certificateData) => Check(certificateData, null);

    /// <summary>As <see cref="ValidateCertificate(byte[])"/>, and the certificate must be issued for <paramref name="hostName"/>.</summary>
    public bool ValidateCertificate(byte[] certificateData, string hostName) => Check(certificateData, hostName);

    private static bool Check(byte[] certificateData, string? hostName)
    {
        if (CertificateValidator.ValidateCertificateData(certificateData, hostName, out var reason)) return true;
        Kovel.Log.Warning("PassCertificate.ValidateCertificate: server certificate rejected: " + reason);
        return false;
    }
}
