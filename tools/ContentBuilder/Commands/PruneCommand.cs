/*
 * Deletes old kept versions from a served folder through ContentPublisher.Prune and reports what
 * went.
 */
using System.ComponentModel;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

public sealed class PruneSettings : CommandSettings
{
    [CommandArgument(0, "<FOLDER>")]
    [Description("The folder the content server serves.")]
    public string Folder { get; init; } = "";

    [CommandOption("--keep <N>", isRequired: true)]
    [Description("How many of the highest kept versions stay (the served one always does).")]
    public int Keep { get; init; }
}

public sealed class PruneCommand(IAnsiConsole console) : BuilderCommand<PruneSettings>(console)
{
    protected override int Run(PruneSettings settings)
    {
        // Refused before the folder is touched, with exit code 2.
        if (settings.Keep < 1)
        {
            throw new UsageException("--keep takes a number of versions of at least 1.");
        }

        (IReadOnlyList<string> deleted, int files) = ContentPublisher.Prune(settings.Folder, settings.Keep);
        // Two deleted versions and one file read "Deleted 2 kept versions (1.0.1, 1.0.2) and 1
        // served file only they named."; with no version deleted, the brackets hold "none".
        Console.MarkupLineInterpolated($"Deleted {Counted.Of(deleted.Count, "kept version")} ({(deleted.Count == 0 ? "none" : string.Join(", ", deleted))}) and {Counted.Of(files, "served file")} only they named.");
        return 0;
    }
}
