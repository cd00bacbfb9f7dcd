using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Decides whether a server certificate is accepted for a request that carries this handler. The
/// default decision is the platform's standard validation (chain to a trusted root, validity, host
/// name); a subclass can narrow or replace it, for instance to pin a certificate.
/// </summary>
public class CertificateHandler
{
    // Per handler type: whether it overrides the decision.
    private static readonly ConcurrentDictionary<Type, bool> s_keepsPlatformDecision = new();

    [ThreadStatic]
    private static bool? t_platformVerdict;

    /// <summary>
    /// True when this handler's type keeps the platform's decision (it does not override
    /// <see cref="ValidateCertificate"/>): the pooled connections were judged exactly that way, so its
    /// requests may share them instead of paying a handshake of their own.
    /// </summary>
    internal bool KeepsPlatformDecision => s_keepsPlatformDecision.GetOrAdd(
        GetType(),
        static type => type.GetMethod(nameof(ValidateCertificate), [typeof(byte[])])!.DeclaringType == typeof(CertificateHandler));

    /// <summary>
    /// Called during the TLS handshake with the server certificate's DER bytes; true accepts the
    /// connection, false ends the request with a connection error.
    /// </summary>
    public virtual bool ValidateCertificate(byte[] certificateData)
    {
        ArgumentNullException.ThrowIfNull(certificateData);
        return t_platformVerdict ?? ValidateChain(certificateData);
    }

    /// <summary>The standard chain validation of a certificate alone (no host name), for calls outside a handshake.</summary>
    public static bool ValidateChain(byte[] certificateData)
    {
        ArgumentNullException.ThrowIfNull(certificateData);
        try
        {
            using X509Certificate2 certificate = X509CertificateLoader.LoadCertificate(certificateData);
            using var chain = new X509Chain();
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(certificate);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    internal bool OnHandshake(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is null)
        {
            return false;
        }

        // The platform has already judged chain and host name; the default decision reuses that verdict.
        t_platformVerdict = errors == SslPolicyErrors.None;
        try
        {
            return ValidateCertificate(certificate.GetRawCertData());
        }
        finally
        {
            t_platformVerdict = null;
        }
    }
}
