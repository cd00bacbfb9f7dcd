using Engine.Net;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    private ContentMirrors? _mirrors;

    // The mirror each file's latest request went to; written on the pool by the chain.
    private readonly Dictionary<int, int> _requestMirror = [];

    // Mirrors in a row that failed the file at _downloadIndex.
    private int _mirrorTries;

    // The request of the file being processed, read by its failure callback before it is disposed of.
    private WebRequest? _taken;

    private ContentMirrors Mirrors => _mirrors ??= ContentMirrors.For(GameDefine.ResURL);

    // Called on any thread: the address of a file on the mirror requests go to now.
    private string UrlFor(int index, ResItem item)
    {
        if (_mirrors is not { Count: > 1 } mirrors)
        {
            return item.res_url!;
        }

        int mirror = mirrors.Current;
        lock (_requestMirror)
        {
            _requestMirror[index] = mirror;
        }

        return mirrors.Url(mirror, item.res_path!);
    }

    /// <summary>
    /// The file at _downloadIndex failed on its mirror in a way the next may not share: it is
    /// requested there at once. False without mirrors, or when every mirror failed it in a row.
    /// </summary>
    private bool TryNextMirror(string reason, bool bodyDisagreed)
    {
        if (_mirrors is not { Count: > 1 } mirrors)
        {
            return false;
        }

        if (!bodyDisagreed && _taken is { } failed && !ContentMirrors.MayMoveOn(failed.Result, failed.ResponseCode))
        {
            return false;
        }

        int mirror;
        lock (_requestMirror)
        {
            mirror = _requestMirror.GetValueOrDefault(_downloadIndex, mirrors.Current);
        }

        if (!mirrors.MoveOn(mirror, ++_mirrorTries, listNeedUpdate[_downloadIndex].res_path!, reason))
        {
            _mirrorTries = 0;
            return false;
        }

        DownloadUpdateFiles(_downloadIndex);
        return true;
    }
}
