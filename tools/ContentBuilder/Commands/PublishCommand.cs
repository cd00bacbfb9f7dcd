/*
 * Publishes a finished build into a served folder and reports what happened. Run validates the
 * options, loads the signing key and the deployment keys, and bundles the choices for
 * ContentPublisher.Publish, which does the work. The result then takes one of three exits, tested
 * in this order: nothing changed, dry run, or published with a line per patch saving. All three
 * return 0; failures travel as exceptions to the base class, which picks the exit code.
 */
using System.ComponentModel;
using System.Security.Cryptography;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

/// <summary>
/// A null Version is passed on as null, which leaves the choice of number to the publisher; the
/// numeric options carry their defaults here, so Run's range checks also cover them.
/// </summary>
public sealed class PublishSettings : CommandSettings
{
    [CommandArgument(0, "<BUILD>")]
    [Description("A build output (or its server folder).")]
    public string Build { get; init; } = "";

    [CommandArgument(1, "<DEST>")]
    [Description("The folder the content server serves.")]
    public string Destination { get; init; } = "";

    [CommandOption("--version <V>")]
    [Description("Version to publish; default: the build's own into an empty folder, else the served version with its last number one higher (or the build's, if higher).")]
    public string? Version { get; init; }

    [CommandOption("--signing-key <FILE>", isRequired: true)]
    [Description("The publisher's private key file (from keygen): signs the served list.")]
    public string SigningKey { get; init; } = "";

    [CommandOption("--public-key <FILE>")]
    [Description("The deployed publisher public key (the publisher.pub the App ships); overrides --settings.")]
    public string? PublicKey { get; init; }

    [CommandOption("--settings <FILE>")]
    [Description("The deployed App's settings file: \"bundle.key\", and \"bundle.publicKey\" or \"bundle.publicKeyFile\".")]
    public string? SettingsFile { get; init; }

    [CommandOption("--bundle-key <KEY>")]
    [Description("The deployed bundle key; overrides --settings and the CONTENT_BUNDLE_KEY variable.")]
    public string? BundleKey { get; init; }

    [CommandOption("--expires <DURATION>")]
    [Description("How long the signature of the served list holds, such as 30d (the default), 12h or 90m.")]
    public string? Expires { get; init; }

    [CommandOption("--allow-jump")]
    [Description("Take a --version that skips ahead (a major or minor number more than one higher, or a last number past ten times the current one).")]
    public bool AllowJump { get; init; }

    [CommandOption("--dry-run")]
    [Description("Check the build and show what would be written and served; write nothing.")]
    public bool DryRun { get; init; }

    [CommandOption("--patch-versions <N>")]
    [Description("Make patches from the files of the last N kept versions (default 3; 0 makes none).")]
    public int PatchVersions { get; init; } = 3;

    [CommandOption("--patch-share <PERCENT>")]
    [Description("Keep a patch only when it is smaller than this share of its file (default 50).")]
    public int PatchShare { get; init; } = 50;

    [CommandOption("--staged")]
    [Description("Keep the version under versions/ for a release (see release) without serving it at the folder's top level.")]
    public bool Staged { get; init; }
}

/// <summary>Publishes a build that belongs to the deployed content, keeping every version.</summary>
public sealed class PublishCommand(IAnsiConsole console) : BuilderCommand<PublishSettings>(console)
{
    protected override int Run(PublishSettings settings)
    {
        UsageException.Version("--version", settings.Version);
        TimeSpan expiry = KeyOptions.Expiry(settings.Expires);
        using ECDsa signingKey = KeyOptions.ReadSigningKey(settings.SigningKey);
        using DeploymentKeys keys = KeyOptions.Deployment(settings.PublicKey, settings.SettingsFile, settings.BundleKey);
        // Zero passes, as it is the way to ask for no patches; only negative counts are refused.
        if (settings.PatchVersions < 0)
        {
            throw new UsageException("--patch-versions takes a number of versions of at least 0.");
        }

        // Both ends are allowed: 1 and 100 pass, 0 and 101 end with exit code 2.
        if (settings.PatchShare is < 1 or > 100)
        {
            throw new UsageException("--patch-share takes a percentage from 1 to 100.");
        }

        var choices = new PublishChoices(settings.Version, settings.AllowJump, settings.DryRun, settings.Staged)
        {
            Patches = new PatchChoices(settings.PatchVersions, settings.PatchShare),
        };
        // Holds the key that Run disposes on return, so it must not be kept beyond this call.
        var signing = new ListSigning(signingKey, expiry);
        // Both branches make the same call with the same choices; a dry run only goes without the
        // progress bar. What keeps it from writing is the DryRun flag inside choices, not this
        // branch.
        PublishResult result = settings.DryRun
            ? ContentPublisher.Publish(settings.Build, settings.Destination, choices, keys, signing)
            : WithProgress("Publishing", progress => ContentPublisher.Publish(settings.Build, settings.Destination, choices, keys, signing, progress));
        // Must come before Kept is read below: the null-forgiving access there relies on this case
        // having returned.
        if (result.NothingChanged)
        {
            Console.MarkupLineInterpolated($"nothing changed: the build's files are those of the served version {result.Version}.");
            return 0;
        }

        // These texts are shared by the dry run and the real report, so they are worded to fit
        // after "would write" as well as after "Published". With 1 file of 2048 bytes stored and
        // 12 linked, keptText ends "1 file stored (2,048 bytes), 12 files linked to kept
        // versions".
        KeepCounts kept = result.Kept!;
        string where = $"versions/{result.Version}/";
        string keptText = $"{where}: {Counted.Of(kept.Stored, "file")} stored ({Counted.Of(kept.StoredBytes, "byte")}), {Counted.Of(kept.Linked, "file")} linked to kept versions";
        string servedText = result.Staged
            ? $"the top level stays on {result.PreviousVersion ?? "nothing"} (staged: hand it out with release)"
            : $"the top level switched to it: {Counted.Of(result.CopiedFiles, "file")} replaced, then the list";
        // Returns before the patch lines, so a dry run prints no savings. A staged run shows its
        // text without "would serve it", since the top level stays as it is.
        if (result.DryRun)
        {
            Console.MarkupLineInterpolated($"Dry run, nothing written: would publish version {result.Version} (was {result.PreviousVersion ?? "nothing"}, list sequence {result.Sequence}).");
            Console.MarkupLineInterpolated($"  would write {keptText}");
            Console.MarkupLineInterpolated($"  {(result.Staged ? servedText : "would serve it: " + servedText)}");
            return 0;
        }

        Console.MarkupLineInterpolated($"Published version {result.Version} (was {result.PreviousVersion ?? "nothing"}, list sequence {result.Sequence}) in {keptText}; {servedText}.");
        // The flag is true only for the patch base that was being served until now. With 1.0.3
        // served before, a saving based on 1.0.3 passes true and one based on 1.0.2 passes false;
        // with no previous version, no named base matches.
        foreach (PatchSaving saving in result.Patches)
        {
            Console.MarkupLineInterpolated($"{saving.Describe(result.Version, saving.BaseVersion == result.PreviousVersion)}");
        }

        return 0;
    }
}
