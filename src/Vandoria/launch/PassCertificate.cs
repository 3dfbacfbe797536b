/// <summary>
/// The certificate handler every web request of the framework attaches. It accepts a server only after
/// the standard checks of <see cref="CertificateValidator"/>.
/// </summary>
public class PassCertificate : Kovel.Networking.CertificateHandler
{
    /// <summary>Chain to a trusted root, validity period and (during a request) the host name of the server's certificate.</summary>
    public override bool ValidateCertificate(byte[] certificateData) => Check(certificateData, HostName);

    /// <summary>As <see cref="ValidateCertificate(byte[])"/>, and the certificate must be issued for <paramref name="hostName"/>.</summary>
    public bool ValidateCertificate(byte[] certificateData, string hostName) => Check(certificateData, hostName);

    private static bool Check(byte[] certificateData, string? hostName)
    {
        if (CertificateValidator.ValidateCertificateData(certificateData, hostName, out var reason)) return true;
        Kovel.Log.Warning("PassCertificate.ValidateCertificate: server certificate rejected: " + reason);
        return false;
    }
}
