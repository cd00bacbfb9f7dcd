using System.Collections.Concurrent;
using Formats.Paths;
using Formats.ResourceLists;
using Launcher.Server.Hosting;
using Launcher.Server.Releases;

namespace Launcher.Server.Operations.Metrics;

/// <summary>
/// Which content version each accepted version query was pointed at: the kept version the release plan
/// chose; otherwise, for an address under this server's own resource address, the version in the
/// Version.txt of that folder of the content folder (read again at most once a second); "unknown" for an
/// address elsewhere. The channel label is the client's when the settings or the release plan name it
/// (or it is the default channel), else "other", so clients cannot add series.
/// </summary>
public sealed class ReleaseAdoption(ServerMetrics metrics, GameServerOptions options, ResourceAddress resources, ReleaseState releases)
{
    public const string OtherChannel = "other";

    private const long RereadMilliseconds = 1000;
    private const int MaxFolders = 256;
    private readonly ConcurrentDictionary<string, (long ReadAt, string Version)> _versions = new(StringComparer.Ordinal);

    public void HandedOut(string? channel, string url, string? releasedVersion)
    {
        ArgumentNullException.ThrowIfNull(url);
        string name = ReleaseState.ChannelOf(channel);
        string label = name == ReleaseState.DefaultChannel || options.ChannelUrls.ContainsKey(name) || releases.Plan.For(name) is not null ? name : OtherChannel;
        metrics.VersionHandedOut(label, releasedVersion ?? VersionAt(url));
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
        if (!ContentPath.IsInside(root, list))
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
