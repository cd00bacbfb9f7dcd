using Engine.Platform;

namespace AssetBundleFramework;

/// <summary>
/// A file in the data directory while a launch runs ("launch.running"): made at the start, removed
/// when the application quits. Found at a start, it was left by a run that ended without its quit
/// notice (killed, crashed, power lost), whose writes may be torn: the check looks at every file in full.
/// </summary>
internal static class RunningMark
{
    public const string FileName = "launch.running";

    private static string PathOf => Path.Combine(DownloadConfig.downLoadPath, FileName);

    /// <summary>The launch starts: a mark left behind asks for the full check, and this run's mark is made.</summary>
    public static void Begin()
    {
        try
        {
            if (File.Exists(PathOf))
            {
                Debug.LogWarning("The last run did not end cleanly; the downloaded content is checked in full.");
                ContentCheck.Request("the last run did not end cleanly");
            }
            else
            {
                File.WriteAllBytes(PathOf, []);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The running mark '{PathOf}' could not be made ({e.Message}); an unclean end of this run goes unnoticed.");
        }
    }

    /// <summary>The application quits cleanly.</summary>
    public static void End()
    {
        try
        {
            File.Delete(PathOf);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The running mark '{PathOf}' could not be removed ({e.Message}); the next start checks the content in full.");
        }
    }
}
