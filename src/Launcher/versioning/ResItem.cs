namespace AssetBundleFramework;

/// <summary>One entry of a resource list: where the file comes from, its relative name and its expected digest.</summary>
public class ResItem
{
    public string? res_url { get; set; }

    public string? res_path { get; set; }

    public string? res_md5 { get; set; }
}
