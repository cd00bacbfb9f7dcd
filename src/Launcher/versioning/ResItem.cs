namespace AssetBundleFramework;

/// <summary>One entry of a resource list: where the file comes from, its relative name and its expected digest.</summary>
public class ResItem
{
    public string? res_url { get; set; }

    public string? res_path { get; set; }

    public string? res_md5 { get; set; }

    /// <summary>The file's size in bytes when the server list gives it; the downloader cuts off longer bodies.</summary>
    internal long? res_size { get; set; }
}
