namespace AssetBundleFramework;

/// <summary>The update record of the version query's answer.</summary>
public class UpdateData
{
    public string? status { get; set; }

    /// <summary>The resource base address, ending in "/"; none when the answer has no such member.</summary>
    public string? url { get; set; }
}
