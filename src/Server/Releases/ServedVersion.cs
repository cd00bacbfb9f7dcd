using Formats.ResourceLists;
using Launcher.Server.Hosting;

namespace Launcher.Server.Releases;

/// <summary>
/// What the content folder serves: the version of its top-level list (the one a channel without a release
/// runs) and whether a version is kept whole under "versions/". The list is read again when its file
/// changes (a publish renames a new one into place); a look at its time stamp costs one system call.
/// </summary>
public sealed class ServedVersion(GameServerOptions options)
{
    public const string VersionsFolder = "versions";

    private readonly string _root = Path.GetFullPath(options.ContentRoot);
    private Snapshot? _current;

    /// <summary>The top-level list's version; none when there is no readable list.</summary>
    public string? Current
    {
        get
        {
            string list = Path.Combine(_root, ResourceListFile);
            // A missing file reads as a fixed time long ago.
            DateTime stamp = File.GetLastWriteTimeUtc(list);
            Snapshot? current = Volatile.Read(ref _current);
            if (current is null || current.Written != stamp)
            {
                current = new Snapshot(stamp, Read(list));
                Volatile.Write(ref _current, current);
            }

            return current.Version;
        }
    }

    /// <summary>
    /// True when "versions/&lt;version&gt;/" holds a complete kept version (its list is renamed in last).
    /// Looked at every time: <c>prune</c> may have removed it.
    /// </summary>
    public bool IsKept(string version) =>
        version.Length > 0 && !version.StartsWith('.') && version.AsSpan().IndexOfAny('/', '\\') < 0
        && File.Exists(Path.Combine(_root, VersionsFolder, version, ResourceListFile));

    private const string ResourceListFile = "Version.txt";

    private sealed record Snapshot(DateTime Written, string? Version);

    private static string? Read(string list)
    {
        if (!File.Exists(list))
        {
            return null;
        }

        try
        {
            return ResourceList.TryParse(File.ReadAllText(list), ResourceListKind.Server, out ResourceList? parsed, out _) ? parsed.Version?.Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
