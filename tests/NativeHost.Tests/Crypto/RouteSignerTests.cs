/*
 * Pins the route signature as the Base64 HMAC-SHA256 of route, time and uuid joined by newlines,
 * keyed with the secret. The expected value is computed here directly with HMACSHA256, so
 * RouteSigner is not checked against itself. Verify is then run against a signature made from the
 * unchanged parts.
 */
using System.Security.Cryptography;
using System.Text;
using NativeHost.Crypto;

namespace NativeHost.Tests.Crypto;

public class RouteSignerTests
{
    [Fact]
    public void Sign_KnownInput_MatchesHmacOfTheDocumentedMessage()
    {
        byte[] expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes("s3cret"), Encoding.UTF8.GetBytes("/u3dupdate\n1700000000\nabc-123"));

        string signature = RouteSigner.Sign("s3cret", "/u3dupdate", "1700000000", "abc-123");

        Assert.Equal(Convert.ToBase64String(expected), signature);
        // An HMAC-SHA256 is 32 bytes, which Base64 pads to 44 characters.
        Assert.Equal(44, signature.Length);
    }

    [Theory]
    [InlineData("/u3dupdatf", "1700000000", "abc-123", "s3cret")]
    [InlineData("/u3dupdate", "1700000001", "abc-123", "s3cret")]
    [InlineData("/u3dupdate", "1700000000", "abc-124", "s3cret")]
    [InlineData("/u3dupdate", "1700000000", "abc-123", "s3creT")]
    // Moving text across the separators must change the signature.
    [InlineData("/u3dupdate\n1700000000", "", "abc-123", "s3cret")]
    public void Verify_AnyPartChanged_IsFalse(string route, string time, string uuid, string secret)
    {
        string signature = RouteSigner.Sign("s3cret", "/u3dupdate", "1700000000", "abc-123");

        // In the last row the joined text has three newlines instead of two, so the signature
        // differs although the visible characters match.
        Assert.False(RouteSigner.Verify(secret, route, time, uuid, signature));
        Assert.True(RouteSigner.Verify("s3cret", "/u3dupdate", "1700000000", "abc-123", signature));
    }

    [Fact]
    public void Sign_EmptySecret_Throws()
    {
        Assert.Throws<ArgumentException>(() => RouteSigner.Sign("", "/r", "1", "u"));
    }
}
