/*
 * Puts a build into the served folder under a signed list. The option values are checked first,
 * then the signing key and the deployment's keys are read, and only then does
 * ContentPublisher.Publish start under a progress bar. The signing key signs the new list, while
 * the deployment keys stand for what the shipped App holds, so a build can be checked against
 * them. A publish that finds nothing new also counts as success.
 */
using System.ComponentModel;
using System.Security.Cryptography;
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
}

/// <summary>Publishes a build that belongs to the deployed content, keeping every version.</summary>
public sealed class PublishCommand(IAnsiConsole console) : BuilderCommand<PublishSettings>(console)
{
    protected override int Run(PublishSettings settings)
    {
        // Called for its check alone; the returned text is dropped. A missing option passes and
        // stays null for Publish, which then picks the version.
        UsageException.Version("--version", settings.Version);
        // Read before the key files, so a bad duration gives exit code 2 even when a key is
        // missing too.
        TimeSpan expiry = KeyOptions.Expiry(settings.Expires);
        using ECDsa signingKey = KeyOptions.ReadSigningKey(settings.SigningKey);
        using DeploymentKeys keys = KeyOptions.Deployment(settings.PublicKey, settings.SettingsFile, settings.BundleKey);
        // The work runs to its end inside WithProgress, so both keys are still undisposed while it
        // signs and checks.
        PublishResult result = WithProgress("Publishing", progress => ContentPublisher.Publish(settings.Build, settings.Destination, settings.Version, keys, new ListSigning(signingKey, expiry), progress));
        if (result.NothingChanged)
        {
            Console.MarkupLineInterpolated($"nothing changed: the build's files are those of the served version {result.Version}.");
            return 0;
        }

        // PreviousVersion is null when no version was served before, which prints as "was
        // nothing".
        Console.MarkupLineInterpolated($"Published version {result.Version} (was {result.PreviousVersion ?? "nothing"}, list sequence {result.Sequence}): {Counted.Of(result.CopiedFiles, "file")}, {Counted.Of(result.CopiedBytes, "byte")} copied.");
        return 0;
    }
}
