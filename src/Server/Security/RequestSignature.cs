using System.Security.Cryptography;
using System.Text;

namespace Launcher.Server.Security;

/// <summary>
/// The launcher's request signature: Base64 of the MD5 of "route version channel device time nonce"
/// followed by the salt (which carries its own leading blank), with "/" as "_" and "=" removed.
/// </summary>
public static class RequestSignature
{
    /// <summary>Computes the signature exactly as the client does; none values take the client's defaults.</summary>
    public static string Compute(string route, string? versionName, string? channelName, string deviceId, long time, string nonce, string salt)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(salt);
        string signed = string.Concat(
            route, " ",
            versionName ?? "null", " ",
            channelName ?? "web", " ",
            deviceId, " ",
            time.ToString(System.Globalization.CultureInfo.InvariantCulture), " ",
            nonce, salt);
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(signed));
        return Convert.ToBase64String(digest).Replace('/', '_').Replace("=", "", StringComparison.Ordinal);
    }
}
