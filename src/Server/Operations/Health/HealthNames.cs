namespace Launcher.Server.Operations.Health;

/// <summary>The checks' names as the health answers show them, and the tag of those /readyz runs.</summary>
internal static class HealthNames
{
    public const string Content = "content";
    public const string ReplayStore = "replay-store";
    public const string EventStore = "event-store";
    public const string Drain = "draining";
    public const string ReadyTag = "ready";
}
