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
    // exact bytes. A list that did not come ends the step and aborts the signature's request.
    private IEnumerator FetchServerList(string url)
    {
        Debug.Log(url);
        using WebRequest list = WebRequest.Get(url);
        using WebRequest signature = WebRequest.Get(url[..(url.Length - versionConfig.Length)] + ListSignature.FileName);
        // Both are held in memory: bounded, so a server that sends without end is cut off, and an
        // announced length past the bound is refused before anything is read or allocated.
        int bound = Settings.Current.GetInt(MaxListBytesSetting, DefaultMaxListBytes);
        list.MaxBodyLength = bound > 0 ? bound : DefaultMaxListBytes;
        signature.MaxBodyLength = ListSignature.MaxFileLength;
        list.Send();
        signature.Send();
        yield return list;
        if (list.Result != WebRequestResult.Success)
        {
            ConnectError(list);
            yield break;
        }

        yield return signature;
        if (ServerListTrust.Refusal(list.Bytes ?? [], signature) is RequestFailure refusal)
        {
            FailCheck(refusal.Reason, refusal.Kind);
            yield break;
        }

        string? text = list.Text;
        Debug.Log(text);
        DownLoadResConfig(text);
    }
}
