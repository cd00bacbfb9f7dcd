using Engine.Net;

namespace AssetBundleFramework;

/// <summary>
/// Certificate handler of the version query: the platform's standard chain validation, nothing
/// looser. A certificate that fails ends the request with a connection error. It keeps exactly the
/// base decision (the platform's verdict on chain, validity and host name) and overrides nothing, so
/// the query goes over the pooled connections, which were judged the same way.
/// </summary>
public class ServerCertificateValidator : CertificateHandler
{
}
