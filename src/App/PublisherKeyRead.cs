using Engine.Bundles;
using Engine.Platform;

namespace Launcher.App;

/// <summary>
/// The publisher's public key, read and imported on the thread pool from the moment the settings are
/// known: the import's first run costs about ten milliseconds (the ASN.1 reader and the crypto
/// library), which the main thread would otherwise spend just before it brings up the native host.
/// </summary>
internal sealed record PublisherKeyRead(BundleKeys Keys, string? FileText, string? Warning, string? FilePath = null)
{
    /// <summary>The key file beside the program unless the settings name another.</summary>
    public const string FileSetting = "bundle.publicKeyFile";

    /// <summary>Takes what it needs from the settings on the calling thread, the rest on the pool.</summary>
    public static Task<PublisherKeyRead> Begin(Settings settings)
    {
        string? inline = settings[BundleSigning.PublicKeySetting];
        string path = Path.Combine(AppContext.BaseDirectory, settings.GetString(FileSetting, ProductServices.PublicKeyFile));
        return Task.Run(() => Read(inline, path));
    }

    // A key set in the settings wins; otherwise the file, and without one the launch goes on and every
    // bundle says why it does not open.
    private static PublisherKeyRead Read(string? inline, string path)
    {
        if (!string.IsNullOrEmpty(inline))
        {
            return new(BundleKeys.None.WithPublisherKey(inline), null, null);
        }

        string? text = null;
        try
        {
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Missing($"No publisher key: the key file {path} cannot be read ({e.Message}); bundles will not open.");
        }

        return text is null
            ? Missing($"No publisher key: set \"{BundleSigning.PublicKeySetting}\", or put the key file \"{FileSetting}\" names at {path}; bundles will not open.")
            : new(BundleKeys.None.WithPublisherKey(text), text, null, path);
    }

    private static PublisherKeyRead Missing(string warning) => new(BundleKeys.None.WithPublisherKey((string?)null), null, warning);
}
