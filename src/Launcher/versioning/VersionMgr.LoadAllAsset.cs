using System.Collections;
using TarnelGame.Hot;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    /// <summary>Records the server digests, loads the hot code and calls back one frame later.</summary>
    public void LoadAllAsset(Action loadEnd)
    {
        this.loadEnd = loadEnd;
        m_DownloadMgr.StartRoutine(LoadAllAsset());
    }

    /// <summary>The preload routine: digests, hot code, one frame, then the stored callback.</summary>
    public IEnumerator LoadAllAsset()
    {
        foreach (ResItem item in listFile)
        {
            dicDownLoadPath.TryAdd(item.res_path!, item.res_md5!);
        }

        try
        {
            HotDllMgr.InitAot();
        }
        catch (Exception e) when (HealedThisCheck && e is InvalidOperationException or InvalidDataException or BadImageFormatException or KeyNotFoundException)
        {
            // A damaged downloaded file was removed, or a damaged packed one recorded, by now: the
            // retry's check downloads the server's copy.
            FailLoad(e.Message);
            yield break;
        }
        catch (Exception) when (PackedToReinstall is { } damaged)
        {
            // No copy on the server: a retry cannot mend it, the launch stops and says what to reinstall.
            LaunchOutcome.Current.Stop(ReinstallReason(damaged));
            throw;
        }

        yield return null;
        loadEnd?.Invoke();
    }
}
