using System.Globalization;
using Launcher.Server.Hosting;
using Launcher.Server.Security;

namespace Launcher.Server.Update;

/// <summary>Why a signed request was refused: the HTTP status and a short reason that names no secret.</summary>
public sealed record Refusal(int StatusCode, string Reason);

/// <summary>
/// Checks a signed game-server request: parameters present, "et" inside the window, "sign" made with
/// the salt, "ngister" made with the route-signing secret, and the nonce not seen before.
/// </summary>
public sealed class SignedRequestVerifier
{
    private static readonly string[] s_required = ["device_id", "nonce_str", "et", "sign", "ngister"];
    private readonly GameServerOptions _options;
    private readonly NonceCache _nonces;

    public SignedRequestVerifier(GameServerOptions options)
    {
        _options = options;
        _nonces = new NonceCache(options.NonceCapacity);
    }

    /// <summary>Returns none when the request is accepted (its nonce is then spent), otherwise the refusal.</summary>
    public Refusal? Verify(string route, SignedQuery query)
    {
        foreach (string key in s_required)
        {
            if (!query.Contains(key))
            {
                return new Refusal(StatusCodes.Status400BadRequest, $"missing parameter: {key}");
            }
        }

        if (query.DuplicateKeys.Count > 0)
        {
            return new Refusal(StatusCodes.Status400BadRequest, $"repeated parameter: {query.DuplicateKeys.First()}");
        }

        string etText = query["et"]!;
        string nonce = query["nonce_str"]!;
        if (!long.TryParse(etText, NumberStyles.None, CultureInfo.InvariantCulture, out long et))
        {
            return new Refusal(StatusCodes.Status400BadRequest, "et is not a number");
        }

        if (nonce.Length is 0 or > 64)
        {
            return new Refusal(StatusCodes.Status400BadRequest, "bad nonce");
        }

        long now = _options.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
        if (et < now)
        {
            return new Refusal(StatusCodes.Status401Unauthorized, "request expired");
        }

        if (et > now + _options.MaxTimeAheadSeconds)
        {
            return new Refusal(StatusCodes.Status401Unauthorized, "request time too far ahead");
        }

        if (!SignatureMatches(route, query, et))
        {
            return new Refusal(StatusCodes.Status401Unauthorized, "bad signature");
        }

        if (!RouteSignature.Verify(_options.RouteSigningSecret, route, etText, nonce, query["ngister"]))
        {
            return new Refusal(StatusCodes.Status401Unauthorized, "bad route signature");
        }

        return _nonces.TryAdd(nonce, et, now) switch
        {
            NonceResult.Accepted => null,
            NonceResult.Replayed => new Refusal(StatusCodes.Status409Conflict, "nonce already used"),
            _ => new Refusal(StatusCodes.Status503ServiceUnavailable, "too many requests in flight"),
        };
    }

    private bool SignatureMatches(string route, SignedQuery query, long et)
    {
        string received = query["sign"]!;
        string deviceId = query["device_id"]!;
        string nonce = query["nonce_str"]!;
        // The query drops a missing or empty version and writes "web" for a missing or empty channel,
        // while the signed text keeps them apart; each form the client may have signed is tried.
        string? version = query["version_name"];
        string?[] versions = string.IsNullOrEmpty(version) ? [null, ""] : [version];
        string? channel = query["channel_name"];
        string?[] channels = channel is null || channel == "web" ? [null, ""] : [channel];
        bool match = false;
        foreach (string? v in versions)
        {
            foreach (string? c in channels)
            {
                string expected = RequestSignature.Compute(route, v, c, deviceId, et, nonce, _options.SignatureSalt);
                match |= RouteSignature.FixedTimeEquals(expected, received);
            }
        }

        return match;
    }
}
