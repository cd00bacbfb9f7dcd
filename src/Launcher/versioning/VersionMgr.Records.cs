namespace AssetBundleFramework;

public partial class VersionMgr
{
    private string LocalListPath => DownloadConfig.downLoadPath + "/" + versionFile;

    private FileStamps Stamps => _stamps ??= FileStamps.Load(DownloadConfig.downLoadPath);

    // Records were dropped (a file went missing or changed): the list on disk follows at once, under
    // the version it had, so a kill before the next step does not bring the records back.
    private void RewriteLocalRecord(string version)
    {
        try
        {
            WriteLocalList(version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The local list could not be rewritten after records were dropped: " + e.Message);
        }
    }
}
