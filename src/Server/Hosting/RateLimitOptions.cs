namespace Launcher.Server.Hosting;

/// <summary>Requests per minute allowed per client address and per device id; 0 switches a limit off.</summary>
public sealed class RateLimitOptions
{
    public int UpdatePerAddress { get; set; } = 600;

    public int UpdatePerDevice { get; set; } = 30;

    public int ReportPerAddress { get; set; } = 3_000;

    public int ReportPerDevice { get; set; } = 300;
}
