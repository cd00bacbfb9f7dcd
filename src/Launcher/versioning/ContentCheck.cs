using Engine.Platform;
using Engine.Storage;

namespace AssetBundleFramework;

/// <summary>
/// The full check of the downloaded content: every recorded file hashed in full (its stamp is not
/// trusted) and every recorded bundle's signature checked; what fails is dropped and downloaded
/// again by the same check. It runs on request: the "--verify" run, the next check after a
/// downloaded bundle did not open, the first check after a run that did not end cleanly, and the
/// retry of a dialog that said the content is damaged. A request is kept in the key-value store,
/// so a process killed before the check ran leaves it for the next start.
/// </summary>
internal static class ContentCheck
{
    /// <summary>Key-value store key: why the next version check checks every downloaded file in full.</summary>
    public const string RequestKey = "content.fullCheck";

    private static Tally? s_tally;

    /// <summary>Set for a "--verify" run: the launch ends when the check and its downloads end.</summary>
    public static bool VerifyOnly { get; set; }

    /// <summary>Raised once per full check when it has an outcome: the summary line and whether the content is whole.</summary>
    public static event Action<string, bool>? Finished;

    /// <summary>Asks the next version check of this installation to check every downloaded file in full.</summary>
    public static void Request(string why)
    {
        try
        {
            if (!KeyValueStore.Current.HasKey(RequestKey))
            {
                KeyValueStore.Current.SetString(RequestKey, why);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The full check of the content ({why}) could not be recorded for the next start: {e.Message}");
        }
    }

    /// <summary>Why a full check is due, or none.</summary>
    public static string? Due()
    {
        if (VerifyOnly)
        {
            return "--verify";
        }

        string why = KeyValueStore.Current.GetString(RequestKey, "");
        return why.Length > 0 ? why : null;
    }

    /// <summary>A full check has gone through the recorded files: the request is done with, the tally waits for the downloads.</summary>
    public static void Checked(int files, IReadOnlyCollection<string> damaged)
    {
        s_tally = new Tally(files, [.. damaged]);
        try
        {
            KeyValueStore.Current.DeleteKey(RequestKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The full check's request could not be cleared ({e.Message}); the next start checks again.");
        }
    }

    /// <summary>
    /// The check and its downloads have ended (or failed): one summary line. <paramref name="stillMissing"/>
    /// tells, for a damaged name, whether it is still not whole.
    /// </summary>
    public static void End(bool failed, Func<string, bool> stillMissing, string? failure = null)
    {
        if (s_tally is not { } tally)
        {
            if (VerifyOnly && failed)
            {
                // The check stopped before it reached the files (no server, no list).
                Report($"Full check: not done, {failure ?? "the version check failed"}.", whole: false);
            }

            return;
        }

        s_tally = null;
        int repaired = tally.Damaged.Count(name => !stillMissing(name));
        string line = $"Full check: {tally.Files} files checked, {tally.Damaged.Count} damaged, {repaired} repaired.";
        if (failed && failure is not null)
        {
            line += " " + failure;
        }

        Report(line, whole: !failed && repaired == tally.Damaged.Count);
    }

    /// <summary>Forgets a check in progress (tests start each case as a new process).</summary>
    internal static void ResetForTests()
    {
        s_tally = null;
        VerifyOnly = false;
        Finished = null;
    }

    private static void Report(string line, bool whole)
    {
        if (whole)
        {
            Debug.Log(line);
        }
        else
        {
            Debug.LogWarning(line);
        }

        Finished?.Invoke(line, whole);
    }

    private sealed record Tally(int Files, List<string> Damaged);
}
