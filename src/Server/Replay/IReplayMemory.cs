namespace Launcher.Server.Replay;

/// <summary>
/// Remembers each spent nonce until its request can no longer be accepted, so a replay inside the
/// validity window is refused, on this instance and on every instance sharing the memory.
/// </summary>
public interface IReplayMemory
{
    /// <summary>Which store this is, for the log (never a password): "Redis cache:6379/0".</summary>
    string Description => "the replay memory";

    /// <summary>Spends <paramref name="nonce"/> for <paramref name="client"/> until <paramref name="expiresAt"/> (Unix seconds).</summary>
    ValueTask<NonceResult> TrySpendAsync(string nonce, ReplayClient client, long expiresAt, long now, CancellationToken cancellationToken);
}
