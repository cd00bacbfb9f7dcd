/*
 * Renews the signature of the list a folder already serves, without a build or deployment keys.
 * The expiry and the private key are read first, then ContentPublisher.Resign does the work and
 * the new end of validity is printed.
 */
using System.ComponentModel;
using System.Security.Cryptography;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

public sealed class ResignSettings : CommandSettings
{
    [CommandArgument(0, "<FOLDER>")]
    [Description("The folder the content server serves.")]
    public string Folder { get; init; } = "";

    [CommandOption("--signing-key <FILE>", isRequired: true)]
    [Description("The publisher's private key file: signs the served list again.")]
    public string SigningKey { get; init; } = "";

    [CommandOption("--expires <DURATION>")]
    [Description("How long the new signature holds, such as 30d (the default), 12h or 90m.")]
    public string? Expires { get; init; }
}

/// <summary>Signs the served list again before its signature expires, when nothing new is published.</summary>
public sealed class ResignCommand(IAnsiConsole console) : BuilderCommand<ResignSettings>(console)
{
    protected override int Run(ResignSettings settings)
    {
        TimeSpan expiry = KeyOptions.Expiry(settings.Expires);
        using ECDsa signingKey = KeyOptions.ReadSigningKey(settings.SigningKey);
        // Kept in a variable because its SignedAt is needed again for the message below.
        var signing = new ListSigning(signingKey, expiry);
        PublishResult result = ContentPublisher.Resign(settings.Folder, signing);
        // The end is the signing time plus the expiry, shown in UTC: signed at 08:00 UTC with 12h,
        // it reads 20:00 on the same day.
        Console.MarkupLineInterpolated($"Signed the served list of version {result.Version} again (list sequence {result.Sequence}), valid until {(signing.SignedAt + expiry).UtcDateTime:u}.");
        return 0;
    }
}
