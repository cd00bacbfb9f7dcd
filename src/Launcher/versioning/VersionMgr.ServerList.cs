using System.Collections;
using Engine.Net;
using Formats.ResourceLists;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    // The server list and its detached signature; no line of the list is read before the signature
    // has been checked over the list's exact bytes.
    private IEnumerator FetchServerList(string url)
    {
        Debug.Log(url);
        using WebRequest list = WebRequest.Get(url);
        yield return list.Send();
        if (list.Result != WebRequestResult.Success)
        {
            ConnectError(RequestFailure.Of(list));
            yield break;
        }

        using WebRequest signature = WebRequest.Get(url[..(url.Length - versionConfig.Length)] + ListSignature.FileName);
        yield return signature.Send();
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
