using Engine.Net;

namespace AssetBundleFramework;

/// <summary>
/// Certificate handler of the version query: the platform's standard chain validation, nothing
/// looser. A certificate that fails ends the request with a connection error.
/// </summary>
public class ServerCertificateValidator : CertificateHandler
{
    // The base decision is the platform's verdict on chain, validity and host name; keep exactly that.
    public override bool ValidateCertificate(byte[] certificateData) => base.ValidateCertificate(certificateData);
}
