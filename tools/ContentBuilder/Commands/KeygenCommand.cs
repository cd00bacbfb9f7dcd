/*
 * Creates a key pair in a folder and tells the user which file is secret and which text the
 * launcher's setting takes. Run does the printing, while Generate makes and writes the keys and
 * can be called without a console.
 */
using System.ComponentModel;
using ContentBuilder.Building;
using Engine.Bundles;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

public sealed class KeygenSettings : CommandSettings
{
    [CommandArgument(0, "<DIR>")]
    [Description("Folder for the key pair.")]
    public string Directory { get; init; } = "";
}

/// <summary>Writes a publisher signing key pair; an existing private key is never replaced.</summary>
public sealed class KeygenCommand(IAnsiConsole console) : BuilderCommand<KeygenSettings>(console)
{
    public const string PrivateKeyFile = "publisher.key";
    public const string PublicKeyFile = "publisher.pub";

    protected override int Run(KeygenSettings settings)
    {
        string publicKey = Generate(settings.Directory);
        Console.MarkupLineInterpolated($"Wrote {Path.Combine(settings.Directory, PrivateKeyFile)} (keep it secret) and {Path.Combine(settings.Directory, PublicKeyFile)}.");
        Console.MarkupLineInterpolated($"The launcher's setting \"{BundleSigning.PublicKeySetting}\" takes the text of {PublicKeyFile} ({publicKey.Length} characters).");
        return 0;
    }

    /// <summary>Creates the pair and returns the public key in the settings' form (Base64 SubjectPublicKeyInfo).</summary>
    public static string Generate(string directory)
    {
        string privatePath = Path.Combine(directory, PrivateKeyFile);
        // Checked before a key is made or the folder is created, so a refusal leaves the disk as
        // it was.
        if (File.Exists(privatePath))
        {
            throw new ContentException($"'{privatePath}' exists already; it is not overwritten (move it away first if you really mean to replace it).");
        }

        System.IO.Directory.CreateDirectory(directory);
        using var key = BundleSigning.CreateKey();
        string publicKey = BundleSigning.ExportPublicKey(key);
        // CreateNew: a private key appearing meanwhile is not overwritten either.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows. Elsewhere the file is created readable and
        // writable by its owner alone, with no moment of wider access.
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(privatePath, System.Text.Encoding.ASCII, options))
        {
            writer.Write(BundleSigning.ExportPrivateKey(key));
            writer.Write('\n');
        }

        // Written after the private key is closed, so a failed CreateNew leaves an existing public
        // key untouched. This call does replace such a file. The returned text lacks the newline,
        // so the length Run prints counts the key alone.
        File.WriteAllText(Path.Combine(directory, PublicKeyFile), publicKey + "\n");
        return publicKey;
    }
}
