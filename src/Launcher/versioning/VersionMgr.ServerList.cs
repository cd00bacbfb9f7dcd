using System.Collections;
using Engine.Net;
using Engine.Platform;
using Formats.ResourceLists;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    /// <summary>Setting: the longest server list read, in bytes; a longer one ends the check.</summary>
    internal const string MaxListBytesSetting = "content.maxListBytes";

    internal const int DefaultMaxListBytes = 16 * 1024 * 1024;

    // The server list and its detached signature, asked for together (one round trip, not two, on a
    // slow link); no line of the list is read before the signature has been checked over the list's
    // exact bytes. A list that did not come ends the step and aborts the signature's request. A
    // mirror that cannot serve them, or serves a pair that does not verify, hands both to the next.
    private IEnumerator FetchServerList(int mirror, int tried)
    {
        string url = Mirrors.Url(mirror, versionConfig);
        Debug.Log(url);
        using WebRequest list = WebRequest.Get(url);
        using WebRequest signature = WebRequest.Get(Mirrors.Url(mirror, ListSignature.FileName));
        // Both are held in memory: bounded, so a server that sends without end is cut off, and an
        // announced length past the bound is refused before anything is read or allocated.
        int bound = Settings.Current.GetInt(MaxListBytesSetting, DefaultMaxListBytes);
        list.MaxBodyLength = bound > 0 ? bound : DefaultMaxListBytes;
        signature.MaxBodyLength = ListSignature.MaxFileLength;
        // The packed content's floor: no list older than the one the App was built with.
        using WebRequest packedFloor = WebRequest.Get(Path.Combine(AppInfo.PackedAssetsPath, ListSequenceFloor.PackedPath));
        list.Send();
        signature.Send();
        packedFloor.Send();
        yield return list;
        if (list.Result != WebRequestResult.Success)
        {
            RequestFailure failure = RequestFailure.Of(list);
            if (!ContentMirrors.MayMoveOn(list.Result, list.ResponseCode) || !FetchListFromNextMirror(mirror, tried, failure.Reason))
            {
                ConnectError(list);
            }

            yield break;
        }

        yield return signature;
        yield return packedFloor;
        if (ServerListTrust.Refusal(list.Bytes ?? [], signature, ServerListTrust.PackedFloorOf(packedFloor), out _listVerified) is RequestFailure refusal)
        {
            bool another = refusal.Kind == LaunchFailureKind.ContentDamaged || ContentMirrors.MayMoveOn(signature.Result, signature.ResponseCode);
            if (!another || !FetchListFromNextMirror(mirror, tried, refusal.Reason))
            {
                FailCheck(refusal.Reason, refusal.Kind);
            }

            yield break;
        }

        string? text = list.Text;
        Debug.Log(text);
        DownLoadResConfig(text);
    }

    private bool FetchListFromNextMirror(int mirror, int tried, string reason)
    {
        if (Mirrors.Count < 2 || !Mirrors.MoveOn(mirror, tried, "the server list", reason))
        {
            return false;
        }

        m_DownloadMgr.StartRoutine(FetchServerList((mirror + 1) % Mirrors.Count, tried + 1));
        return true;
    }
}
