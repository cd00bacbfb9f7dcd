/*
 * Turns the commands' key and expiry options into checked values: a signing key, the deployment's
 * public key and bundle key, and a duration. Each lookup tries its sources in a fixed order and
 * stops at the first that gives a value. A missing or malformed key ends in a ContentException, a
 * malformed duration in a UsageException, which BuilderCommand turns into exit codes 1 and 2. No
 * state is kept between calls, so files are read again on each one.
 */
using System.Globalization;
using System.Security.Cryptography;
using ContentBuilder.Building;
using ContentBuilder.Publishing;
using Engine.Bundles;
using Engine.Platform;

namespace ContentBuilder.Commands;

/// <summary>Reads the keys and key options the commands share.</summary>
public static class KeyOptions
{
    public const string BundleKeyVariable = "CONTENT_BUNDLE_KEY";

    /// <summary>
    /// The caller owns the returned key and must dispose it.
    /// </summary>
    public static ECDsa ReadSigningKey(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new ContentException("--signing-key is required (the private key file written by keygen).");
        }

        if (!File.Exists(path))
        {
            throw new ContentException($"The signing key file '{path}' does not exist.");
        }

        // Parse failures are reworded to name the file, since the library's message would not.
        // Failures to read it pass through to BuilderCommand.
        try
        {
            return BundleSigning.ImportPrivateKey(File.ReadAllText(path));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new ContentException($"'{path}' is not a publisher private key.");
        }
    }

    /// <summary>The bundle key: --bundle-key, else the CONTENT_BUNDLE_KEY variable, else "bundle.key" of the settings file.</summary>
    public static string BundleKey(string? bundleKey, string? settingsFile)
    {
        // Only null falls through to the next source. An option given with an empty value still
        // wins over the variable and then fails the length check.
        string? key = bundleKey ?? Environment.GetEnvironmentVariable(BundleKeyVariable);
        // The settings file is opened only when neither the option nor the variable gave a key.
        if (key is null && settingsFile is not null)
        {
            key = ReadSettings(settingsFile)["bundle.key"];
        }

        if (key is null)
        {
            throw new ContentException($"No bundle key: give --settings FILE (its \"bundle.key\"), --bundle-key or {BundleKeyVariable}.");
        }

        // With ASCII alone, 16 characters are also 16 bytes, which Deployment relies on when it
        // encodes the key. A key of 15 letters, or of 16 with an accented one, is refused.
        if (key.Length != 16 || !System.Text.Ascii.IsValid(key))
        {
            throw new ContentException("The bundle key must be exactly 16 ASCII characters.");
        }

        return key;
    }

    /// <summary>
    /// The deployed publisher public key: --public-key FILE, else the settings file's "bundle.publicKey",
    /// else its "bundle.publicKeyFile" (relative to the settings file's folder, as the App reads it beside itself).
    /// </summary>
    public static ECDsa PublicKey(string? publicKeyFile, string? settingsFile)
    {
        string? text = null;
        // Remembers where the text came from, so that the last error can name the file or setting
        // at fault.
        string source = "";
        if (publicKeyFile is not null)
        {
            text = ReadKeyFile(publicKeyFile);
            source = $"'{publicKeyFile}'";
        }
        else if (settingsFile is not null)
        {
            Settings settings = ReadSettings(settingsFile);
            text = settings[BundleSigning.PublicKeySetting];
            source = $"\"{BundleSigning.PublicKeySetting}\" of '{settingsFile}'";
            // The key file is a fallback: it is read only when the inline setting is absent or
            // blank.
            if (string.IsNullOrWhiteSpace(text) && settings["bundle.publicKeyFile"] is { } file)
            {
                // The full path is taken first so that a bare settings file name still has a
                // folder. An absolute key file path replaces that folder in Path.Combine.
                string path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsFile))!, file);
                text = ReadKeyFile(path);
                source = $"'{path}'";
            }
        }

        // A key file that holds only white space also ends here, not in the parse error below.
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ContentException("No deployed public key: give --public-key FILE (the publisher.pub the App ships) or --settings FILE with \"bundle.publicKey\" or \"bundle.publicKeyFile\".");
        }

        try
        {
            return BundleSigning.ImportPublicKey(text);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new ContentException($"{source} is not a publisher public key.");
        }
    }

    /// <summary>
    /// The public key is resolved first, so its error is the one shown when both keys are wrong.
    /// The caller disposes the result.
    /// </summary>
    public static DeploymentKeys Deployment(string? publicKeyFile, string? settingsFile, string? bundleKey) =>
        new(PublicKey(publicKeyFile, settingsFile), System.Text.Encoding.ASCII.GetBytes(BundleKey(bundleKey, settingsFile)));

    /// <summary>An expiry such as "30d", "12h", "90m" or "3600s"; a plain number counts days. Default 30 days.</summary>
    public static TimeSpan Expiry(string? text)
    {
        if (text is null)
        {
            return ListSigning.DefaultExpiry;
        }

        // A trailing letter is split off as the unit: "12h" gives "12" and 'h', while "45" has
        // none and counts as 45 days.
        string number = text.Length > 0 && char.IsLetter(text[^1]) ? text[..^1] : text;
        char unit = text.Length > 0 && char.IsLetter(text[^1]) ? char.ToLowerInvariant(text[^1]) : 'd';
        // NumberStyles.None admits digits only, so "-5d", "1.5h" and "5 d" fail, as do "0d", a
        // lone "d" and a number beyond int.
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1)
        {
            throw new UsageException($"--expires takes a positive duration such as 30d, 12h, 90m or 3600s, not '{text}'.");
        }

        return unit switch
        {
            'd' => TimeSpan.FromDays(value),
            'h' => TimeSpan.FromHours(value),
            'm' => TimeSpan.FromMinutes(value),
            's' => TimeSpan.FromSeconds(value),
            _ => throw new UsageException($"--expires takes a positive duration such as 30d, 12h, 90m or 3600s, not '{text}'."),
        };
    }

    private static Settings ReadSettings(string path)
    {
        try
        {
            return Settings.FromFile(path);
        }
        catch (SettingsFileException e)
        {
            throw new ContentException(e.Message);
        }
    }

    private static string ReadKeyFile(string path)
    {
        if (!File.Exists(path))
        {
            throw new ContentException($"The public key file '{path}' does not exist.");
        }

        return File.ReadAllText(path);
    }
}
