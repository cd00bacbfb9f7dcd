using System.Security.Cryptography;
using System.Text;

namespace NativeHost.Crypto;

/// <summary>
/// Signs a request route for the game server (the "ngister" of a request).
/// </summary>
/// <remarks>
/// Layout, fixed because the server recomputes it:
/// <c>Base64( HMAC-SHA256( key = UTF-8(secret), message = UTF-8(route + "\n" + time + "\n" + uuid) ) )</c>:
/// standard alphabet with padding, 44 characters. <c>time</c> is the decimal text exactly as the caller passed
/// it. The separators keep two different triples from signing the same bytes.
/// </remarks>
public static class RouteSigner
{
    /// <summary>Computes the route signature.</summary>
    /// <exception cref="ArgumentException">The secret is empty.</exception>
    public static string Sign(string secret, string route, string time, string uuid)
    {
        ArgumentNullException.ThrowIfNull(secret);
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(uuid);
        if (secret.Length == 0)
        {
            throw new ArgumentException("The route-signing secret is not set.", nameof(secret));
        }

        byte[] key = Encoding.UTF8.GetBytes(secret);
        byte[] message = Encoding.UTF8.GetBytes(route + "\n" + time + "\n" + uuid);
        return Convert.ToBase64String(HMACSHA256.HashData(key, message));
    }

    /// <summary>Checks a signature in constant time.</summary>
    public static bool Verify(string secret, string route, string time, string uuid, string signature)
    {
        ArgumentNullException.ThrowIfNull(signature);
        byte[] expected = Encoding.UTF8.GetBytes(Sign(secret, route, time, uuid));
        byte[] given = Encoding.UTF8.GetBytes(signature);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
