using System.Collections;
using Engine.Net;
using Formats.ResourceLists;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    // The server list and its detached signature, asked for together (one round trip, not two, on a
    // slow link); no line of the list is read before the signature has been checked over the list's
    // exact bytes. A list that did not come ends the step and aborts the signature's request.
    private IEnumerator FetchServerList(string url)
    {
        Debug.Log(url);
        using WebRequest list = WebRequest.Get(url);
        using WebRequest signature = WebRequest.Get(url[..(url.Length - versionConfig.Length)] + ListSignature.FileName);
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
