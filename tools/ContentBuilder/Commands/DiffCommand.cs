/*
 * Prints a table of the files that differ between two content folders, then one line with what a
 * player moving from the old to the new would download. ContentDiff.Compare does the comparing;
 * the command only formats its result.
 */
using System.ComponentModel;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

public sealed class DiffSettings : CommandSettings
{
    [CommandArgument(0, "<OLD>")]
    [Description("The older content server folder or build output.")]
    public string Old { get; init; } = "";

    [CommandArgument(1, "<NEW>")]
    [Description("The newer one.")]
    public string New { get; init; } = "";
}

public sealed class DiffCommand(IAnsiConsole console) : BuilderCommand<DiffSettings>(console)
{
    protected override int Run(DiffSettings settings)
    {
        DiffResult diff = ContentDiff.Compare(settings.Old, settings.New);
        var table = new Table().AddColumns("File", "Change", "Bytes");
        foreach (DiffEntry entry in diff.Entries)
        {
            // Table cells are parsed as markup, so a path holding '[' must be escaped. A removed
            // file has nothing to download and its size cell stays blank.
            table.AddRow(Markup.Escape(entry.Path), entry.Change, entry.Change == "removed" ? "" : entry.Size.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
        }

        Console.Write(table);
        Console.MarkupLineInterpolated($"{diff.OldVersion} -> {diff.NewVersion}: a player downloads {Counted.Of(diff.DownloadCount, "file")}, {Counted.Of(diff.DownloadBytes, "byte")}.");
        return 0;
    }
}
