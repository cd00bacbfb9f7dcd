using Engine.Net;

namespace AssetBundleFramework;

/// <summary>How one file's download ended, as the step acts on it.</summary>
internal enum DownloadEnd
{
    /// <summary>The body arrived whole: in memory, or in a spool that was not to be renamed (a patch).</summary>
    Received,

    /// <summary>The spooled body carried the listed digest and was renamed over its target on the receiving side.</summary>
    Moved,

    /// <summary>The spooled body arrived whole with another digest, or its check refused it: it was dropped.</summary>
    Disagrees,

    /// <summary>The body ran past the longest its spool accepts; the file was discarded.</summary>
    CutOff,

    /// <summary>The spool file could not be written (a full or read-only disk).</summary>
    WriteFailed,

    /// <summary>The transfer fell under its floor or went silent; what arrived stays for a resume.</summary>
    TransferCut,

    /// <summary>No usable answer: the connection or the server failed.</summary>
    RequestFailed,
}

/// <summary>
/// What a download came to, read once off its request when it ended, so the step acts on the
/// outcome instead of asking the spool again what went wrong. The request stays usable until the
/// callback that receives this returns.
/// </summary>
internal readonly record struct DownloadOutcome(DownloadEnd End, WebRequest Request)
{
    public BodySpool? Spool => Request.Spool;

    /// <summary>The request's error line (empty or none on success).</summary>
    public string? Error => Request.Error;

    /// <summary>True when the answer arrived whole, whatever its digest.</summary>
    public bool ArrivedWhole => End is DownloadEnd.Received or DownloadEnd.Moved or DownloadEnd.Disagrees;

    public static DownloadOutcome Of(WebRequest request)
    {
        BodySpool? spool = request.Spool;
        if (string.IsNullOrEmpty(request.Error))
        {
            return new(spool switch
            {
                { Moved: true } => DownloadEnd.Moved,
                { Md5: not null, MoveTo: not null } => DownloadEnd.Disagrees,
                _ => DownloadEnd.Received,
            }, request);
        }

        return new(spool switch
        {
            { WriteError: not null } => DownloadEnd.WriteFailed,
            { CutOff: true } => DownloadEnd.CutOff,
            { TransferCut: not null } => DownloadEnd.TransferCut,
            _ => DownloadEnd.RequestFailed,
        }, request);
    }
}
