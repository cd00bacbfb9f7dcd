using Engine.Net;
using Engine.Platform;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    /// <summary>Setting: the slowest average a download may keep over a window, in bytes per second (0: no floor).</summary>
    internal const string MinBytesPerSecondSetting = "download.minBytesPerSecond";

    /// <summary>Setting: the window, in seconds, over which a download's average is held to the floor.</summary>
    internal const string FloorWindowSetting = "download.floorWindowSeconds";

    /// <summary>Setting: the longest silence of a download, in seconds, before it is cut.</summary>
    internal const string StallSecondsSetting = "download.stallSeconds";

    /// <summary>Cuts of one file (too slow or silent) after which the step stops at the dialog.</summary>
    internal const int CutsBeforeDialog = 3;

    private const double DefaultMinBytesPerSecond = 1024;
    private const double DefaultFloorWindowSeconds = 30;
    private const double DefaultStallSeconds = 30;

    private TransferFloor? _floor;

    // Cuts of the file at _downloadIndex in this step.
    private int _transferCuts;

    private static TransferFloor ReadFloor() => new(
        (long)Math.Max(0, Settings.Current.GetDouble(MinBytesPerSecondSetting, DefaultMinBytesPerSecond)),
        PositiveSeconds(FloorWindowSetting, DefaultFloorWindowSeconds),
        PositiveSeconds(StallSecondsSetting, DefaultStallSeconds));

    // A server that keeps a download alive with a byte now and then is cut and resumed from what
    // arrived; one that does it to the same file again and again is not worth the player's wait:
    // the dialog says so, and its retry is a new check.
    private bool StoppedAfterCuts(string cut)
    {
        if (++_transferCuts < CutsBeforeDialog)
        {
            return false;
        }

        ResItem item = listNeedUpdate[_downloadIndex];
        string reason = $"the download of {item.res_url} was cut {_transferCuts} times ({cut})";
        Debug.LogWarning("The download step ended: " + reason);
        EndTransfer();
        ShowNetError(reason, LaunchFailureKind.CannotReach, LaunchLinks.Current.NetErrorRetry);
        return true;
    }

    private static TimeSpan PositiveSeconds(string key, double fallback)
    {
        double seconds = Settings.Current.GetDouble(key, fallback);
        return TimeSpan.FromSeconds(seconds > 0 && double.IsFinite(seconds) ? seconds : fallback);
    }
}
