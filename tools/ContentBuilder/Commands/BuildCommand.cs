using System.ComponentModel;
using System.Security.Cryptography;
using ContentBuilder.Building;
using Engine.Bundles;
using Engine.Platform;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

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
            throw new ContentError("--version is required.");
        }

        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string image in settings.Images)
        {
            int eq = image.IndexOf('=');
            if (eq <= 0 || eq == image.Length - 1)
            {
                throw new ContentError($"--image takes NAME=FILE, not '{image}'.");
            }

            extra[ContentFolder.HybridFolder + image[..eq] + ".bytes"] = image[(eq + 1)..];
        }

        string bundleKey = BundleKeyFrom(settings);
        using ECDsa signingKey = ReadSigningKey(settings.SigningKey);
        ContentFolder content = ContentFolder.Read(settings.Content, extra);
        BuildResult result = WithProgress("Bundles", progress => ContentBuild.Run(content, settings.Output, settings.Version, bundleKey, signingKey, progress));
        Console.MarkupLineInterpolated($"Built version {result.Version}: {result.BundleCount} bundles, {result.TotalBytes:N0} bytes, in {result.OutputFolder}.");
        return 0;
    }

    private static string BundleKeyFrom(BuildSettings settings)
    {
        string? key = settings.BundleKey ?? Environment.GetEnvironmentVariable("CONTENT_BUNDLE_KEY");
        if (key is null && settings.SettingsFile is not null)
        {
            try
            {
                key = Settings.FromFile(settings.SettingsFile)["bundle.key"];
            }
            catch (SettingsFileException e)
            {
                throw new ContentError(e.Message);
            }

            if (key is null)
            {
                throw new ContentError($"The settings file '{settings.SettingsFile}' has no \"bundle.key\".");
            }
        }

        return key ?? throw new ContentError("No bundle key: give --settings FILE (its \"bundle.key\"), --bundle-key or CONTENT_BUNDLE_KEY.");
    }

    internal static ECDsa ReadSigningKey(string path)
    {
        if (path.Length == 0)
        {
            throw new ContentError("--signing-key is required (the private key file written by keygen).");
        }

        if (!File.Exists(path))
        {
            throw new ContentError($"The signing key file '{path}' does not exist.");
        }

        try
        {
            return BundleSigning.ImportPrivateKey(File.ReadAllText(path));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new ContentError($"'{path}' is not a publisher private key.");
        }
    }
}
