using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Launcher.Server.Security;

/// <summary>
/// The native host's route signature ("ngister"): Base64 of HMAC-SHA256, keyed with the UTF-8 bytes
/// of the route-signing secret, over the UTF-8 text route + "\n" + time + "\n" + nonce.
/// </summary>
public static class RouteSignature
{
    public static string Compute(string secret, string route, string time, string nonce)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(nonce);
        // Separators keep "route|time|nonce" from being re-split into other triples with the same bytes.
        byte[] message = Encoding.UTF8.GetBytes(route + "\n" + time + "\n" + nonce);
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), message));
    }

    public static string Compute(string secret, string route, long time, string nonce) =>
        Compute(secret, route, time.ToString(CultureInfo.InvariantCulture), nonce);

    /// <summary>Constant-time check of a received signature.</summary>
    public static bool Verify(string secret, string route, string time, string nonce, string? received)
    {
        if (string.IsNullOrEmpty(received))
        {
            return false;
        }

        return FixedTimeEquals(Compute(secret, route, time, nonce), received);
    }

    internal static bool FixedTimeEquals(string expected, string received) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(received));
}
