using System.Globalization;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    /// <summary>True when the file of that exact name is to be taken from the download directory.</summary>
    public bool CheckFileIsInVersionFile(string path) => dicDownLoadLocalPath.ContainsKey(path);

    // Decides file by file whether the current form is already at hand (packed or downloaded) or
    // must be downloaded. A downloaded copy is looked at only when the packed copy is not current, and
    // hashed only when its stamp (size and write time) changed since it was last hashed.
    private void CompareMd5Local(bool reportProgress = true)
    {
        if (reportProgress)
        {
            SetProgress(0.4f);
        }

        listNeedUpdate.Clear();
        if (listFile.Count == 0)
        {
            return;
        }

        foreach (ResItem item in listFile)
        {
            string name = item.res_path!;
            string? expected = item.res_md5;
            if (dicPackagePath.TryGetValue(name, out string? packed))
            {
                if (IsPackedCurrent(name, packed, expected))
                {
                    // The packed copy is current again (an earlier version served anew, or a package
                    // that caught up): a downloaded copy recorded from a later version must not shadow it.
                    dicDownLoadLocalPath.Remove(name);
                    continue;
                }

                string? local = Stamps.DigestOf(name, out bool present);
                Debug.Log(name);
                Debug.Log(present ? "Down:" + local + " res:" + expected + " pack:" + packed : "res:|" + expected + "| pack:|" + packed + "|");
                // Digests compare without regard to case: a list written in uppercase hexadecimal names
                // the same bytes, and downloading them again on every start would heal nothing.
                if (string.Equals(local, expected, StringComparison.OrdinalIgnoreCase))
                {
                    dicDownLoadLocalPath[name] = expected!;
                    continue;
                }
            }
            else if (string.Equals(Stamps.DigestOf(name), expected, StringComparison.OrdinalIgnoreCase))
            {
                // The package lacks this file, so the download directory is its only source: record it,
                // or a copy left by an interrupted step (local list not yet rewritten) is never used.
                dicDownLoadLocalPath[name] = expected!;
                continue;
            }

            // Not current on disk: a record left from before must not make the loader use that copy.
            dicDownLoadLocalPath.Remove(name);
            Debug.Log("NeedUpdate:" + name);
            listNeedUpdate.Add(item);
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, "listNeedUpdate Count:{0}", listNeedUpdate.Count));
    }
}
