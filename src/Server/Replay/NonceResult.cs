namespace Launcher.Server.Replay;

/// <summary>Outcome of spending a nonce.</summary>
public enum NonceResult
{
    /// <summary>First use inside its window: the request may go on.</summary>
    Accepted,

    /// <summary>Seen before inside its window.</summary>
    Replayed,

    /// <summary>This client (address or device) holds its whole quota of live nonces; other clients are unaffected.</summary>
    QuotaExceeded,

    /// <summary>The memory as a whole is full of live nonces.</summary>
    Full,

    /// <summary>The shared store did not answer.</summary>
    Unavailable,
}
