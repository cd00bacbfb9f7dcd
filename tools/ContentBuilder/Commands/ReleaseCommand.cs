/*
 * Drives a staged rollout on a game server from the command line, with three exclusive modes:
 * release a kept version, halt, or show status. Run settles the mode, the server address and the
 * token before it creates the client, so a bad command line sends no request. A release also has
 * to pass CheckKept, which looks in the local served folder. Each mode ends by printing the
 * server's state through Print, and a dry run replaces the changing call with a status query.
 */
using System.ComponentModel;
using System.Globalization;
using System.Text.Json;
using ContentBuilder.Building;
using ContentBuilder.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace ContentBuilder.Commands;

/// <summary>
/// Both positional arguments are optional to the parser because --halt and --status need neither;
/// Run enforces which combinations are valid.
/// </summary>
public sealed class ReleaseSettings : CommandSettings
{
    [CommandArgument(0, "[DEST]")]
    [Description("The folder the content server serves (where VERSION is kept under versions/); not needed with --halt or --status.")]
    public string? Destination { get; init; }

    [CommandArgument(1, "[VERSION]")]
    [Description("The kept version to release.")]
    public string? Version { get; init; }

    [CommandOption("--channel <CHANNEL>")]
    [Description("The client channel (the launcher's channel_name; default web).")]
    public string Channel { get; init; } = "web";

    /// <summary>
    /// Nullable so that Run can tell an omitted share from a given one; there is no default share.
    /// </summary>
    [CommandOption("--percent <P>")]
    [Description("The share of the channel's devices that run VERSION, above 0 and at most 100; it only grows.")]
    public double? Percent { get; init; }

    [CommandOption("--halt")]
    [Description("Stop the channel's release in progress where it is: no further device moves, the moved ones keep it.")]
    public bool Halt { get; init; }

    [CommandOption("--status")]
    [Description("Show each channel's base version, its releases in progress and the versions answered.")]
    public bool Status { get; init; }

    [CommandOption("--server <URL>", isRequired: true)]
    [Description("The game server's address (any instance: they share the release state).")]
    public string Server { get; init; } = "";

    [CommandOption("--token <TOKEN>")]
    [Description("The game server's admin token; default: the variable GameServer__AdminToken.")]
    public string? Token { get; init; }

    [CommandOption("--dry-run")]
    [Description("Check everything and show the state the release would change; change nothing.")]
    public bool DryRun { get; init; }
}

/// <summary>Releases a kept version to a share of a channel's devices through the game server, halts a release, or shows the state.</summary>
public sealed class ReleaseCommand(IAnsiConsole console) : BuilderCommand<ReleaseSettings>(console)
{
    public const string TokenVariable = "GameServer__AdminToken";

    protected override int Run(ReleaseSettings settings)
    {
        // Counts the modes asked for, with VERSION standing for a release: --halt with --status
        // gives 2 and is refused. DEST alone gives 0 and gets the more specific message below,
        // while DEST beside --halt still counts 1 and is ignored.
        int modes = (settings.Halt ? 1 : 0) + (settings.Status ? 1 : 0) + (settings.Version is not null ? 1 : 0);
        if (modes == 0 && settings.Destination is not null)
        {
            throw new UsageException("A release needs both DEST (the served folder) and VERSION (the kept version to release).");
        }

        if (modes != 1)
        {
            throw new UsageException("Give exactly one of: DEST VERSION --percent P, --halt, --status.");
        }

        // The scheme test is needed because an address without one can still parse as absolute:
        // localhost:5000 is read with the scheme "localhost" and refused here.
        if (!Uri.TryCreate(settings.Server, UriKind.Absolute, out Uri? server) || server.Scheme is not ("http" or "https"))
        {
            throw new UsageException($"--server takes the game server's http(s) address, not '{settings.Server}'.");
        }

        // The variable is read only when --token is absent; an empty --token does not fall back to
        // it and ends in the error below.
        string token = settings.Token ?? Environment.GetEnvironmentVariable(TokenVariable) ?? "";
        if (token.Length == 0)
        {
            throw new UsageException($"The admin token is needed: --token, or the variable {TokenVariable}.");
        }

        // Disposed on every way out of Run, including when a request throws.
        using var client = new ReleaseClient(server, token);
        if (settings.Status)
        {
            Print(client.StatusAsync().GetAwaiter().GetResult());
            return 0;
        }

        if (settings.Halt)
        {
            // A dry-run halt only asks for the status, so HaltAsync is not reached.
            if (settings.DryRun)
            {
                Console.MarkupLineInterpolated($"Dry run, nothing changed: would halt the release in progress on the channel {settings.Channel}.");
                Print(client.StatusAsync().GetAwaiter().GetResult());
                return 0;
            }

            Console.MarkupLineInterpolated($"Halted the release in progress on the channel {settings.Channel}: no further device moves; the devices it moved keep its version (to move them back, publish a rollback version and release it).");
            Print(client.HaltAsync(settings.Channel).GetAwaiter().GetResult());
            return 0;
        }

        // With exactly one mode set and the other two handled above, VERSION is known to be
        // non-null from here on, which is what the later null-forgiving marks rely on.
        UsageException.Version("VERSION", settings.Version);
        if (settings.Percent is not double percent || percent <= 0 || percent > 100)
        {
            throw new UsageException("--percent takes the share of devices, above 0 and at most 100.");
        }

        // Done before the dry-run branch, so a dry run fails on a version that is not kept just as
        // a real release does.
        CheckKept(settings.Destination, settings.Version!);
        // Rounded for the messages only: 33.333 is shown as 33.33 while the server receives
        // 33.333. The invariant culture keeps the decimal point the same on every machine.
        string share = percent.ToString("0.##", CultureInfo.InvariantCulture);
        if (settings.DryRun)
        {
            Console.MarkupLineInterpolated($"Dry run, nothing changed: would release {settings.Version} to {share} % of the channel {settings.Channel}.");
            Print(client.StatusAsync().GetAwaiter().GetResult());
            return 0;
        }

        // Awaited before the success line is printed, so a failed request throws without claiming
        // a release.
        JsonElement state = client.ReleaseAsync(settings.Channel, settings.Version!, percent).GetAwaiter().GetResult();
        Console.MarkupLineInterpolated($"Released {settings.Version} to {share} % of the channel {settings.Channel}; every instance answers it within seconds.");
        Print(state);
        return 0;
    }

    // The version must be kept whole in the served folder the server's clients fetch from.
    private static void CheckKept(string? destination, string version)
    {
        if (string.IsNullOrEmpty(destination))
        {
            throw new UsageException("DEST is needed: the served folder that keeps VERSION under versions/.");
        }

        string root = ContentPaths.Folder(destination);
        if (ServedFolder.Refusal(root) is { } refusal)
        {
            throw new ContentException(refusal);
        }

        // For version 1.0.3 this is the resource list inside versions/1.0.3 under the served root.
        string list = Path.Combine(root, ServedFolder.VersionsFolder, version, ResourceListFile.FileName);
        // The list must exist and carry the same version as its folder, so a renamed or miscopied
        // folder is refused. The existence test comes first so that Read is not given a missing
        // file.
        if (!File.Exists(list) || ResourceListFile.Read(list).Version != version)
        {
            throw new ContentException($"The version {version} is not kept in '{destination}' (versions/{version}/); publish it first (publish --staged keeps it without serving it to everyone).");
        }
    }

    private void Print(JsonElement state)
    {
        foreach (string line in ReleaseClient.Describe(state))
        {
            // Passed as an interpolated value so that square brackets in the server's text are
            // escaped and not parsed as console markup.
            Console.MarkupLineInterpolated($"{line}");
        }
    }
}
