/*
 * Compares the server's signature and cipher code with the code on the other side of the wire,
 * given the same inputs. Request signatures are checked against the launcher's NetUrl, route
 * signatures and payloads against the native host's classes. A change to one side alone makes a
 * test here fail, so both must be changed together.
 */
using System.Globalization;
using System.Security.Cryptography;
using Launcher.Server.Security;
using NativeHost.Crypto;
using TarnelGame.Url;

namespace Server.Tests.Security;

/// <summary>The server writes each shared format once; these pin it to the launcher's and the native host's code.</summary>
public sealed class SharedFormatPinTests
{
    /// <summary>
    /// Covers inputs on which two implementations easily part: null and empty version or channel, a
    /// route with its own query, a device id with slashes and spaces, a time beyond 32 bits and a
    /// nonce outside ASCII.
    /// </summary>
    public static TheoryData<string, string?, string?, string, long, string> SignatureCases() => new()
    {
        { "/u3dupdate", "1.0.0", "web", "device-1", 1_700_000_300, "3f0c0f2a-6d7e-4b59-9a1c-0d6e2f4b8a11" },
        { "/u3dupdate", null, null, "dev", 1, "n" },
        { "/u3dupdate", "", "", "dev", 1, "n" },
        { "/login?x=1", "2.3.4", "huawei", "_deviceId_12/23/2026 03:04:05", 99_999_999_999, "ä-nonce" },
    };

    [Theory]
    [MemberData(nameof(SignatureCases))]
    public void RequestSignature_SameAsTheLauncher(string route, string? version, string? channel, string device, long time, string nonce)
    {
        Assert.Equal(
            NetUrl.ComputeSignature(route, version, channel, device, time, nonce, " quince"),
            RequestSignature.Compute(route, version, channel, device, time, nonce, " quince"));
    }

    [Fact]
    public void RequestSignature_ManyRandomInputs_SameAsTheLauncherIncludingPlusAndSlash()
    {
        // These record whether the random signatures ever contained '+' and '_'. Without them the
        // loop could pass without having met either character.
        bool sawPlus = false;
        bool sawUnderscore = false;
        for (int i = 0; i < 500; i++)
        {
            string nonce = Guid.NewGuid().ToString();
            string ours = RequestSignature.Compute("/u3dupdate", "1.0." + i, "web", "d" + i, 1_700_000_000 + i, nonce, " quince");
            Assert.Equal(NetUrl.ComputeSignature("/u3dupdate", "1.0." + i, "web", "d" + i, 1_700_000_000 + i, nonce, " quince"), ours);
            sawPlus |= ours.Contains('+');
            sawUnderscore |= ours.Contains('_');
            // A signature may contain '+' and '_' but neither '=' padding nor '/'.
            Assert.DoesNotContain('=', ours);
            Assert.DoesNotContain('/', ours);
        }

        Assert.True(sawPlus && sawUnderscore);
    }

    [Fact]
    public void RouteSignature_SameAsTheNativeHost()
    {
        for (int i = 0; i < 50; i++)
        {
            string secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(12));
            string nonce = Guid.NewGuid().ToString();
            // The host's signer takes the time as text and the server's as a number. The invariant
            // culture gives plain digits, which must match what the server writes for the same
            // number.
            Assert.Equal(RouteSigner.Sign(secret, "/u3dupdate", (1_700_000_000 + i).ToString(CultureInfo.InvariantCulture), nonce), RouteSignature.Compute(secret, "/u3dupdate", 1_700_000_000 + i, nonce));
        }
    }

    [Fact]
    public void PayloadCipher_InteroperatesWithTheNativeHostBothWays()
    {
        const string key = "shared-cipher-key";
        const string text = "{\"data\":{\"url\":\"http://127.0.0.1:1/res/\",\"status\":\"ok\"}}";

        // TextCipher wants a key already derived, while PayloadCipher takes the shared text and
        // derives the key itself. Success in both directions shows that the derivation agrees as
        // well as the message layout.
        Assert.Equal(text, TextCipher.Decrypt(TextCipher.DeriveKey(key), PayloadCipher.Encrypt(key, text)));
        Assert.Equal(text, PayloadCipher.Decrypt(key, TextCipher.Encrypt(TextCipher.DeriveKey(key), text)));
    }
}
