using System.Collections.Concurrent;
using Formats.ResourceLists;
using Launcher.Server.Hosting;

namespace Launcher.Server.Operations.Metrics;

/// <summary>
/// Which content version each accepted version query was pointed at: an address under this server's
/// own resource address is a folder of the content folder, and its Version.txt names the version
/// (read again at most once a second); an address elsewhere counts as "unknown". The channel is the
/// client's when the settings name it, else "default".
/// </summary>
public sealed class ReleaseAdoption(ServerMetrics metrics, GameServerOptions options, ResourceAddress resources)
{
    private const long RereadMilliseconds = 1000;
    private const int MaxFolders = 256;
    private readonly ConcurrentDictionary<string, (long ReadAt, string Version)> _versions = new(StringComparer.Ordinal);

    public void HandedOut(string? channel, string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string label = channel is not null && options.ChannelUrls.ContainsKey(channel) ? channel : "default";
        metrics.VersionHandedOut(label, VersionAt(url));
    }

    /// <summary>The version of the list the address serves, "none" for a folder without one, "unknown" elsewhere.</summary>
    public string VersionAt(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string own = resources.Default;
        if (!url.StartsWith(own, StringComparison.Ordinal))
        {
            return "unknown";
        }

        string folder = url[own.Length..];
        long now = Environment.TickCount64;
        if (_versions.TryGetValue(folder, out (long ReadAt, string Version) known) && now - known.ReadAt < RereadMilliseconds)
        {
            return known.Version;
        }

        string version = ReadVersion(folder);
        if (_versions.Count < MaxFolders || _versions.ContainsKey(folder))
        {
            _versions[folder] = (now, version);
        }

        return version;
    }

    private string ReadVersion(string folder)
    {
        string root = Path.GetFullPath(options.ContentRoot);
        string list = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(folder), "Version.txt"));
        if (!list.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return "unknown";
        }

        try
        {
            return ResourceList.TryParse(File.ReadAllText(list), ResourceListKind.Server, out ResourceList? parsed, out _) && parsed.Version is { Length: > 0 and <= 64 } version
                ? version
                : "none";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "none";
        }
    }
}
