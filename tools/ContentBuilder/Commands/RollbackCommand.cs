/*
 * Turns the command line into one ContentPublisher.Rollback call and reports its result. Run
 * checks the version, the expiry and the signing key first, then lets the publisher verify the
 * kept files and pick a version above both the served and the highest kept one. With 1.0.5 served
 * and 1.0.7 kept, going back to 1.0.3 therefore yields a version above 1.0.7. The result's flags
 * decide which message is printed, and their order matters.
 */
using System.ComponentModel;
using System.Security.Cryptography;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

public sealed class RollbackSettings : CommandSettings
{
    [CommandArgument(0, "<FOLDER>")]
    [Description("The folder the content server serves.")]
    public string Folder { get; init; } = "";

    [CommandOption("--to <VERSION>", isRequired: true)]
    [Description("The kept version (under versions/) whose files are served again.")]
    public string To { get; init; } = "";

    [CommandOption("--signing-key <FILE>", isRequired: true)]
    [Description("The publisher's private key file: signs the new list.")]
    public string SigningKey { get; init; } = "";

    [CommandOption("--expires <DURATION>")]
    [Description("How long the signature of the new list holds, such as 30d (the default), 12h or 90m.")]
    public string? Expires { get; init; }

    [CommandOption("--staged")]
    [Description("Keep the new version under versions/ for a release (see release) without serving it at the folder's top level.")]
    public bool Staged { get; init; }

    [CommandOption("--dry-run")]
    [Description("Show what would be written and served; write nothing.")]
    public bool DryRun { get; init; }
}

/// <summary>Serves an earlier version's files again under a new, higher version, so clients move forward onto them.</summary>
public sealed class RollbackCommand(IAnsiConsole console) : BuilderCommand<RollbackSettings>(console)
{
    protected override int Run(RollbackSettings settings)
    {
        // A required option can still be given an empty value, which is caught here with its own
        // message.
        if (settings.To.Length == 0)
        {
            throw new Building.ContentException("--to is required: the kept version to serve again.");
        }

        UsageException.Version("--to", settings.To);
        TimeSpan expiry = KeyOptions.Expiry(settings.Expires);
        using ECDsa signingKey = KeyOptions.ReadSigningKey(settings.SigningKey);
        // Only borrows the key, which Run disposes on return, so it must not outlive this method.
        // No fixed time is passed, so the expiry counts from the clock at signing.
        var signing = new ListSigning(signingKey, expiry);
        // Both branches run the same checks in Rollback; the dry run returns its plan before
        // anything is kept or served, and so runs without a progress display.
        PublishResult result = settings.DryRun
            ? ContentPublisher.Rollback(settings.Folder, settings.To, signing, dryRun: true, staged: settings.Staged)
            : WithProgress("Rolling back", progress => ContentPublisher.Rollback(settings.Folder, settings.To, signing, progress, staged: settings.Staged));
        // Tested first because a nothing-changed result carries neither the dry-run nor the staged
        // flag, even when those options were given.
        if (result.NothingChanged)
        {
            Console.MarkupLineInterpolated($"nothing changed: the served version {result.Version} has the files of {settings.To} already.");
            return 0;
        }

        // Tested before Staged, since a staged dry run sets both flags and must not be reported as
        // kept. Rollback fills Kept on this path, which the message relies on; with --staged the
        // count replaced at the top level is 0.
        if (result.DryRun)
        {
            Console.MarkupLineInterpolated($"Dry run, nothing written: would serve the files of {settings.To} as version {result.Version} (was {result.PreviousVersion}, list sequence {result.Sequence}): versions/{result.Version}/ with {Counted.Of(result.Kept!.Linked, "file")} linked to kept versions, {Counted.Of(result.CopiedFiles, "file")} replaced at the top level.");
            return 0;
        }

        // Here the version was written under versions/ but not served, so PreviousVersion is still
        // the one at the top level.
        if (result.Staged)
        {
            Console.MarkupLineInterpolated($"Kept the files of {settings.To} as version {result.Version} (list sequence {result.Sequence}) in versions/{result.Version}/; the top level stays on {result.PreviousVersion} (staged: hand it out with release).");
            return 0;
        }

        Console.MarkupLineInterpolated($"Serving the files of {settings.To} as version {result.Version} (was {result.PreviousVersion}, list sequence {result.Sequence}): {Counted.Of(result.CopiedFiles, "file")}, {Counted.Of(result.CopiedBytes, "byte")} copied.");
        return 0;
    }
}
