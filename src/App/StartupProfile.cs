using System.Runtime;
using Engine.Platform;

namespace Launcher.App;

/// <summary>
/// Multi-core JIT for the start: the runtime records which methods a run compiled into a profile in the
/// data directory and, on the next start, compiles them ahead on other cores while the main thread
/// works, so the launch waits for the JIT far less. A publish trains a profile and ships it beside the
/// program; a data directory without a profile of its own (a first start, or an older one than the
/// shipped profile after an update) starts from that one.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public const string Setting = "app.startupProfile";

    /// <summary>Where in the data directory the profile is kept.</summary>
    public const string Folder = "cache";

    public static void Start(Settings settings, string dataDirectory)
    {
        if (!settings.GetBool(Setting, true))
        {
            return;
        }

        string root = Path.Combine(dataDirectory, Folder);
        try
        {
            Directory.CreateDirectory(root);
            string own = Path.Combine(root, FileName);
            string shipped = Path.Combine(AppContext.BaseDirectory, FileName);
            if (File.Exists(shipped) && (!File.Exists(own) || File.GetLastWriteTimeUtc(own) < File.GetLastWriteTimeUtc(shipped)))
            {
                File.Copy(shipped, own, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only data directory only costs speed.
            Log.Warning($"No startup profile ({e.Message}); the start compiles everything on the main thread.");
            return;
        }

        ProfileOptimization.SetProfileRoot(root);
        ProfileOptimization.StartProfile(FileName);
    }
}
