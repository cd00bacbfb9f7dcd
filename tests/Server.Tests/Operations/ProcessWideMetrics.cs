namespace Server.Tests.Operations;

/// <summary>
/// OpenTelemetry listens to meters by name across the process, so a server's metrics also count what
/// other servers of this test process do at the same time: tests that read exact values run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideMetrics
{
    public const string Name = "Process-wide metrics";
}
