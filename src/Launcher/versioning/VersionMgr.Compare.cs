using System.Globalization;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    /// <summary>True when the file of that exact name is to be taken from the download directory.</summary>
    public bool CheckFileIsInVersionFile(string path) => dicDownLoadLocalPath.ContainsKey(path);

    // Decides file by file whether the current form is already at hand (packed or downloaded) or
    // must be downloaded. A downloaded copy is hashed only when the packed copy is not current.
    private void CompareMd5Local()
    {
        SetProgress(0.4f);
        listNeedUpdate.Clear();
        if (listFile.Count == 0)
        {
            return;
        }

        foreach (ResItem item in listFile)
        {
            string name = item.res_path!;
            string? expected = item.res_md5;
            string downloaded = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DownloadConfig.downLoadPath, name);
            if (dicPackagePath.TryGetValue(name, out string? packed))
            {
                if (packed == expected)
                {
                    // The packed copy is current again (an earlier version served anew, or a package
                    // that caught up): a downloaded copy recorded from a later version must not shadow it.
                    dicDownLoadLocalPath.Remove(name);
                    continue;
                }

                if (File.Exists(downloaded))
                {
                    string local = VersionHelper.GetMd5Val(downloaded);
                    Debug.Log(name);
                    Debug.Log("Down:" + local + " res:" + expected + " pack:" + packed);
                    if (local == expected)
                    {
                        dicDownLoadLocalPath[name] = expected!;
                        continue;
                    }
                }
                else
                {
                    Debug.Log(name);
                    Debug.Log("res:|" + expected + "| pack:|" + packed + "|");
                }
            }
            else if (File.Exists(downloaded) && VersionHelper.GetMd5Val(downloaded) == expected)
            {
                // The package lacks this file, so the download directory is its only source: record it,
                // or a copy left by an interrupted step (local list not yet rewritten) is never used.
                dicDownLoadLocalPath[name] = expected!;
                continue;
            }

            Debug.Log("NeedUpdate:" + name);
            listNeedUpdate.Add(item);
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, "listNeedUpdate Count:{0}", listNeedUpdate.Count));
    }
}
