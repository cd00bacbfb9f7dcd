/*
 * Probes the content folder the way serving uses it, by listing it and reading from the list file,
 * and maps the outcome to one of three health statuses. The probe touches one entry and one byte,
 * so its cost doesn't grow with the content.
 */
using Launcher.Server.Hosting;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Launcher.Server.Operations.Health;

/// <summary>Ready when the content folder can be listed and its Version.txt read; a folder without the list is degraded.</summary>
internal sealed class ContentFolderCheck(GameServerOptions options) : IHealthCheck
{
    public const string ListName = "Version.txt";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        string root = Path.GetFullPath(options.ContentRoot);
        // A missing folder throws DirectoryNotFoundException, which is an IOException, and so ends
        // as unhealthy, not degraded.
        try
        {
            using IEnumerator<string> entries = Directory.EnumerateFileSystemEntries(root).GetEnumerator();
            _ = entries.MoveNext();
            string list = Path.Combine(root, ListName);
            if (!File.Exists(list))
            {
                return HealthCheckResult.Degraded("the content folder has no " + ListName);
            }

            // The sharing flags let a publisher write, replace or delete the list while this check
            // holds it open.
            await using var stream = new FileStream(list, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous);
            // The count read is ignored, so an empty list still passes.
            _ = await stream.ReadAsync(new byte[1], cancellationToken).ConfigureAwait(false);
            return HealthCheckResult.Healthy("the content folder and its " + ListName + " are readable");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return HealthCheckResult.Unhealthy("the content folder cannot be read", e);
        }
    }
}
