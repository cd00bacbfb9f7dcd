using Formats.Paths;

namespace AssetBundleFramework;

/// <summary>One entry of a resource list: where the file comes from, its relative name and its expected digest.</summary>
public class ResItem
{
    private (string Root, string Name, string Full)? _target;

    public string? res_url { get; set; }

    public string? res_path { get; set; }

    public string? res_md5 { get; set; }

    /// <summary>The file's size in bytes when the server list gives it; the downloader cuts off longer bodies.</summary>
    internal long? res_size { get; set; }

    /// <summary>
    /// The full path the file is written to below the download directory, resolved once for the
    /// meter, the spool and the write alike. Throws <see cref="ArgumentException"/> for a name that is
    /// no content path and <see cref="UnauthorizedAccessException"/> for one that resolves outside.
    /// </summary>
    internal string Target
    {
        get
        {
            string root = DownloadConfig.downLoadPath;
            string? name = res_path;
            if (_target is { } known && known.Root == root && known.Name == name)
            {
                return known.Full;
            }

            if (!ContentPath.TryCreate(name, out ContentPath path, out string? refusal))
            {
                throw new ArgumentException($"The name \"{name}\" is refused: {refusal}.", nameof(res_path));
            }

            string full;
            try
            {
                full = path.Resolve(root);
            }
            catch (InvalidOperationException)
            {
                throw new UnauthorizedAccessException($"The path \"{name}\" lies outside the download directory.");
            }

            _target = (root, name!, full);
            return full;
        }
    }
}
