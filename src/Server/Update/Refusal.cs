namespace Launcher.Server.Update;

/// <summary>
/// Why a signed request was refused: the HTTP status, a short reason that names no secret, and when to
/// come back. <paramref name="Store"/> names the store behind a 503 for the log only: clients are not
/// told where the server keeps its data.
/// </summary>
public sealed record Refusal(int StatusCode, string Reason, int? RetryAfterSeconds = null, string? Store = null)
{
    /// <summary>The reason as the log writes it, with the store it is about.</summary>
    public string LogReason => Store is null ? Reason : $"{Reason} ({Store})";
}
