namespace Launcher.Server.Operations;

/// <summary>
/// How long the server goes on taking requests after /readyz began to fail, so a balancer polling it
/// notices before connections are refused. An embedded server has no balancer and stops at once.
/// </summary>
public sealed record DrainNotice(TimeSpan Period);
