using System.Collections;
using Engine.Net;
using Engine.Routines;
using Engine.Scenes;

namespace AssetBundleFramework;

/// <summary>
/// Host of the version manager's frame routines, and a small downloader the game code may use.
/// Its requests use the platform's standard certificate validation.
/// </summary>
public class DownloadMgr : Component
{
    public void Download(string url, Action<WebRequest?> downloadFinishedCallback, float delay) =>
        StartRoutine(DownloadCoroutine(url, downloadFinishedCallback, delay));

    /// <summary>One file download; the callback gets the completed request, or none when it failed.</summary>
    public IEnumerator DownloadCoroutine(string url, Action<WebRequest?> downloadFinishedCallback, float delay) =>
        DownloadCoroutine(() => WebRequest.Get(url), downloadFinishedCallback, delay);

    /// <summary>The same download with a request made by the caller (spooled, or already sent ahead of its turn).</summary>
    internal static IEnumerator DownloadCoroutine(Func<WebRequest> createRequest, Action<WebRequest?> downloadFinishedCallback, float delay) =>
        DownloadCoroutine(createRequest, outcome => downloadFinishedCallback?.Invoke(outcome.ArrivedWhole ? outcome.Request : null), delay);

    /// <summary>The same download, whose callback learns how it ended: with its body, or why not.</summary>
    internal static IEnumerator DownloadCoroutine(Func<WebRequest> createRequest, Action<DownloadOutcome> downloadFinishedCallback, float delay)
    {
        if (delay > 0)
        {
            yield return new WaitForSeconds(delay);
        }

        WebRequest request = createRequest();
        try
        {
            if (!request.IsSent)
            {
                request.Send();
            }

            yield return request;
            DownloadOutcome outcome = DownloadOutcome.Of(request);
            if (!outcome.ArrivedWhole)
            {
                Debug.Log("Download failed " + request.Error);
            }

            downloadFinishedCallback(outcome);
        }
        finally
        {
            request.Dispose();
        }
    }

    public void SimpleDownLoad(string imageUrl, Action<WebRequest>? callBack) => StartRoutine(SimpleDownLoadCro(imageUrl, callBack));

    /// <summary>One image download; the callback owns the request, whatever its outcome.</summary>
    public IEnumerator SimpleDownLoadCro(string imageUrl, Action<WebRequest>? callBack)
    {
        WebRequest request = WebRequest.GetImage(imageUrl);
        yield return request.Send();
        callBack?.Invoke(request);
    }
}
