/*
 * Feeds the validator the raw encoded bytes of a freshly made self-signed certificate and expects
 * false.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using AssetBundleFramework;

namespace Launcher.Tests.Versioning;

public class ServerCertificateValidatorTests
{
    [Fact]
    public void ValidateCertificate_SelfSignedCertificate_IsRefused()
    {
        using var key = RSA.Create(2048);
        // The validity window spans yesterday to 30 days ahead, so the dates give no cause for
        // refusal.
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

        Assert.False(new ServerCertificateValidator().ValidateCertificate(certificate.RawData));
    }
}
