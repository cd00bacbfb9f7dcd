/*
 * Turns a content folder into a signed build from the command line. The settings class carries the
 * parsed options. Run checks them, resolves the keys, reads the folder, hands it all to
 * ContentBuild.Run under a progress bar and prints a summary. Exceptions thrown on the way reach
 * the base class's Execute, which makes exit code 2 of a UsageException and 1 of a content, file
 * or key fault.
 */
using System.ComponentModel;
using System.Security.Cryptography;
using ContentBuilder.Building;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

/// <summary>
/// Options that stay null mean "not given": KeyOptions receives the null for the key, settings file
/// and duration, and a null PatchesFrom skips the patch estimate.
/// </summary>
public sealed class BuildSettings : CommandSettings
{
    [CommandArgument(0, "<CONTENT>")]
    [Description("The content folder: every file in it is an asset; its \"content.json\" names each asset's dependencies.")]
    public string Content { get; init; } = "";

    [CommandArgument(1, "<OUT>")]
    [Description("Output folder: packed/ for the application, server/ for the content server.")]
    public string Output { get; init; } = "";

    [CommandOption("--version <V>", isRequired: true)]
    [Description("Resource version of the build, such as 1.0.3.")]
    public string Version { get; init; } = "";

    [CommandOption("--signing-key <FILE>", isRequired: true)]
    [Description("The publisher's private key file (from keygen); bundles and the server list are signed with it.")]
    public string SigningKey { get; init; } = "";

    [CommandOption("--settings <FILE>")]
    [Description("Settings file whose \"bundle.key\" is the bundle key.")]
    public string? SettingsFile { get; init; }

    [CommandOption("--bundle-key <KEY>")]
    [Description("The bundle key (16 ASCII characters); overrides --settings and the CONTENT_BUNDLE_KEY variable.")]
    public string? BundleKey { get; init; }

    [CommandOption("--expires <DURATION>")]
    [Description("How long the signature of the server list holds, such as 30d (the default), 12h or 90m.")]
    public string? Expires { get; init; }

    [CommandOption("--patches-from <DIR>")]
    [Description("An earlier build or served folder: print what its players would fetch of this build by patch.")]
    public string? PatchesFrom { get; init; }

    [CommandOption("--image <NAME=FILE>")]
    [Description("Adds a hot-code image as \"AppRes/Hybrid/NAME.bytes\" (repeatable).")]
    public string[] Images { get; init; } = [];
}

/// <summary>Builds bundles, the manifest and the resource lists from a content folder.</summary>
public sealed class BuildCommand(IAnsiConsole console) : BuilderCommand<BuildSettings>(console)
{
    protected override int Run(BuildSettings settings)
    {
        if (settings.Version.Length == 0)
        {
            throw new ContentException("--version is required.");
        }

        UsageException.Version("--version", settings.Version);
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string image in settings.Images)
        {
            // The first "=" splits the text, so a file path may contain "=" but a name cannot. An
            // index of -1 (no "="), 0 (no name) or the last position (no file) is refused.
            int eq = image.IndexOf('=');
            if (eq <= 0 || eq == image.Length - 1)
            {
                throw new UsageException($"--image takes NAME=FILE, not '{image}'.");
            }

            // "Game=out/Game.dll" splits at 4 and maps the hybrid folder's "Game.bytes" to
            // "out/Game.dll". A name given twice keeps the later file.
            extra[ContentFolder.HybridFolder + image[..eq] + ".bytes"] = image[(eq + 1)..];
        }

        string bundleKey = KeyOptions.BundleKey(settings.BundleKey, settings.SettingsFile);
        TimeSpan expiry = KeyOptions.Expiry(settings.Expires);
        using ECDsa signingKey = KeyOptions.ReadSigningKey(settings.SigningKey);
        ContentFolder content = ContentFolder.Read(settings.Content, extra);
        if (content.Ignored.Count > 0)
        {
            Console.MarkupLineInterpolated($"Left out as not content ({ContentIgnore.FileName} and the defaults): {string.Join(", ", content.Ignored)}");
        }

        // Missing images only warn: the build goes on and can still end with exit code 0.
        IReadOnlyList<string> missing = content.MissingCodeImages;
        if (missing.Count > 0)
        {
            Diagnostics.Warning(Console, $"no code image {string.Join(", ", missing)} (add each with --image NAME=FILE, stored as \"{ContentFolder.HybridFolder}NAME.bytes\"); the launcher cannot start the game from this build alone.");
        }
        // WithProgress runs the work before it returns, so the signing key is still undisposed
        // while the lambda uses it.
        BuildResult result = WithProgress("Bundles", progress => ContentBuild.Run(content, settings.Output, settings.Version, bundleKey, signingKey, progress, expiry));
        Console.MarkupLineInterpolated($"Built version {result.Version}: {Counted.Of(result.BundleCount, "bundle")}, {Counted.Of(result.TotalBytes, "byte")}, in {result.OutputFolder}.");
        // Measured after the build because it reads the output just written; a failure here gives
        // an error exit although the build is already on disk. The estimate uses the default patch
        // share, so publishing with another --patch-share can give different savings.
        if (settings.PatchesFrom is { } earlier)
        {
            string oldServer = ContentDiff.ServerRoot(ContentPaths.Folder(earlier));
            PatchSaving saving = PatchPublisher.Measure(oldServer, ContentDiff.ServerRoot(ContentPaths.Folder(settings.Output)), System.Text.Encoding.ASCII.GetBytes(bundleKey), new PatchChoices().SharePercent);
            Console.MarkupLineInterpolated($"{saving.Describe(result.Version, fromTheVersionBefore: false)}");
        }

        return 0;
    }
}
