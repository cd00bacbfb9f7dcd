namespace Launcher.Server.Update;

/// <summary>Why a signed request was refused: the HTTP status, a short reason that names no secret, and when to come back.</summary>
public sealed record Refusal(int StatusCode, string Reason, int? RetryAfterSeconds = null);
