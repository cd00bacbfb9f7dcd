using System.ComponentModel;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

public sealed class PublishSettings : CommandSettings
{
    [CommandArgument(0, "<BUILD>")]
    [Description("A build output (or its server folder).")]
    public string Build { get; init; } = "";

    [CommandArgument(1, "<DEST>")]
    [Description("The folder the content server serves.")]
    public string Destination { get; init; } = "";

    [CommandOption("--version <V>")]
    [Description("Version to publish; default: the deployed version with its last number one higher (or the build's, if higher).")]
    public string? Version { get; init; }
}

public sealed class PublishCommand(IAnsiConsole console) : BuilderCommand<PublishSettings>(console)
{
    protected override int Run(PublishSettings settings)
    {
        PublishResult result = WithProgress("Publishing", progress => ContentPublisher.Publish(settings.Build, settings.Destination, settings.Version, progress));
        Console.MarkupLineInterpolated($"Published version {result.Version} (was {result.PreviousVersion ?? "nothing"}): {result.CopiedFiles} files, {result.CopiedBytes:N0} bytes copied.");
        return 0;
    }
}
