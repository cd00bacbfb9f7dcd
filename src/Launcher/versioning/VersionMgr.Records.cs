namespace AssetBundleFramework;

public partial class VersionMgr
{
    private string LocalListPath => DownloadConfig.downLoadPath + "/" + versionFile;

    private FileStamps Stamps => _stamps ??= FileStamps.Load(DownloadConfig.downLoadPath);

    // The comparison drops the record of a copy that is not current (so the loader never takes it),
    // and the download adds it back at the end: the names of the previous local list go back to the
    // front, in their order, followed by the others in the order they were recorded.
    private void PutPreviousNamesFirst()
    {
        int place = 0;
        foreach (string name in _previousLocalNames)
        {
            int at = dicDownLoadLocalPath.IndexOf(name);
            if (at < 0)
            {
                continue;
            }

            if (at != place)
            {
                string digest = dicDownLoadLocalPath.GetAt(at).Value;
                dicDownLoadLocalPath.RemoveAt(at);
                dicDownLoadLocalPath.Insert(place, name, digest);
            }

            place++;
        }
    }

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
