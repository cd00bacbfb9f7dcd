using System.Globalization;
using System.Net;
using Launcher.Server.Hosting;
using Launcher.Server.Operations.Metrics;
using Launcher.Server.Replay;
using Launcher.Server.Security;

namespace Launcher.Server.Update;

/// <summary>
/// Checks a signed game-server request: parameters present, "et" inside the window the clock skew allows,
/// "sign" made with the salt (when the route carries one), "ngister" made with the route-signing secret,
/// and the nonce not spent before on any instance sharing the replay memory.
/// </summary>
public sealed class SignedRequestVerifier
{
    private static readonly string[] s_required = ["device_id", "nonce_str", "et", "ngister"];
    private readonly GameServerOptions _options;
    private readonly IReplayMemory _nonces;
    private readonly ServerMetrics _metrics;
    private readonly TimeProvider _time;

    public SignedRequestVerifier(GameServerOptions options, IReplayMemory nonces, ServerMetrics metrics, TimeProvider time)
    {
        _options = options;
        _time = time;
        _nonces = nonces;
        _metrics = metrics;
    }

    /// <summary>
    /// Returns none when the request is accepted (its nonce is then spent), otherwise the refusal.
    /// <paramref name="requireSign"/> asks for the launcher's own "sign" beside the native host's "ngister".
    /// </summary>
    public async ValueTask<Refusal?> VerifyAsync(string route, SignedQuery query, IPAddress? client, bool requireSign, CancellationToken cancellationToken)
    {
        foreach (string key in s_required)
        {
            if (!query.Contains(key))
            {
                return new Refusal(StatusCodes.Status400BadRequest, $"missing parameter: {key}");
            }
        }

        if (requireSign && !query.Contains("sign"))
        {
            return new Refusal(StatusCodes.Status400BadRequest, "missing parameter: sign");
        }

        if (query.DuplicateKeys.Count > 0)
        {
            return new Refusal(StatusCodes.Status400BadRequest, $"repeated parameter: {query.DuplicateKeys.First()}");
        }

        string etText = query["et"]!;
        string nonce = query["nonce_str"]!;
        if (!long.TryParse(etText, NumberStyles.None, CultureInfo.InvariantCulture, out long et) || et > long.MaxValue / 2)
        {
            return new Refusal(StatusCodes.Status400BadRequest, "et is not a number");
        }

        if (nonce.Length is 0 or > 64)
        {
            return new Refusal(StatusCodes.Status400BadRequest, "bad nonce");
        }

        // The client's "et" is its own clock plus a fixed offset; its clock may be off ours by the skew either way.
        long now = _time.GetUtcNow().ToUnixTimeSeconds();
        long clientNow = et - GameServerOptions.ClientTimeOffsetSeconds;
        if (clientNow < now - _options.ClockSkewSeconds)
        {
            return new Refusal(StatusCodes.Status401Unauthorized, "request expired");
        }

        if (clientNow > now + _options.ClockSkewSeconds)
        {
            return new Refusal(StatusCodes.Status401Unauthorized, "request time too far ahead");
        }

        if (requireSign && !SignatureMatches(route, query, et))
        {
            return new Refusal(StatusCodes.Status401Unauthorized, "bad signature");
        }

        if (!RouteSignature.Verify(_options.RouteSigningSecret, route, etText, nonce, query["ngister"]))
        {
            return new Refusal(StatusCodes.Status401Unauthorized, "bad route signature");
        }

        // Remembered for as long as the same query could still be accepted.
        long expiresAt = clientNow + _options.ClockSkewSeconds;
        ReplayClient who = ReplayClient.Of(client, query["device_id"]!);
        NonceResult spent = await _nonces.TrySpendAsync(route + " " + nonce, who, expiresAt, now, cancellationToken).ConfigureAwait(false);
        if (spent == NonceResult.Accepted)
        {
            _metrics.NonceSpent(route);
        }

        return spent switch
        {
            NonceResult.Accepted => null,
            NonceResult.Replayed => new Refusal(StatusCodes.Status409Conflict, "nonce already used"),
            NonceResult.QuotaExceeded => new Refusal(StatusCodes.Status429TooManyRequests, "too many requests from this client", RetryAfterSeconds: 60),
            NonceResult.Full => new Refusal(StatusCodes.Status503ServiceUnavailable, "too many requests in flight", RetryAfterSeconds: 60, Store: "replay memory " + _nonces.Description),
            _ => new Refusal(StatusCodes.Status503ServiceUnavailable, "replay store unavailable", RetryAfterSeconds: 5, Store: "replay memory " + _nonces.Description),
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
