namespace AssetBundleFramework;

/// <summary>Static version settings published for the game code.</summary>
public class VersionConfig
{
    public static string app_version = "1.0.0";
    public static string res_version = "1.0.2";
    public static string VersionFileName = "VersionFile.txt";
}
