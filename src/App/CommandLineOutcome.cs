namespace Launcher.App;

/// <summary>What the command line asks for: a run with its options, or an exit (help, version, a bad argument).</summary>
internal sealed record CommandLineOutcome(AppOptions? Options, int ExitCode);
