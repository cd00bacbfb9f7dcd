namespace AssetBundleFramework;

/// <summary>The envelope of the version query's answer.</summary>
public class MsgData
{
    public int code { get; set; }

    /// <summary>1 when the payload is encrypted; any other value means plain.</summary>
    public int ecp { get; set; }
}
