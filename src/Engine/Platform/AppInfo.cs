using System.Reflection;

namespace Engine.Platform;

/// <summary>Application paths, version and device requests, read from the settings and the command line.</summary>
public sealed class ApplicationState
{
    public ApplicationState(Settings settings, string? dataDirOverride = null)
    {
        PackageIdentifier = settings.GetString("app.packageIdentifier", "com.tarnel.grovetally");
        PackedAssetsPath = Path.GetFullPath(settings.GetString("app.packedDir", Path.Combine(AppContext.BaseDirectory, "packed")));
        DataPath = Path.GetFullPath(settings.GetString("app.dataPath", AppContext.BaseDirectory));
        string dataDir = dataDirOverride ?? settings["app.dataDir"] ?? DefaultPersistentDataPath(PackageIdentifier);
        PersistentDataPath = Path.GetFullPath(dataDir);
        Version = settings["app.version"] ?? EntryVersion();
    }

    /// <summary>Read-only assets shipped with the application.</summary>
    public string PackedAssetsPath { get; }

    /// <summary>The writable per-user data directory (downloads, store, logs).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The application's own install directory.</summary>
    public string DataPath { get; }

    public string Version { get; }

    public string PackageIdentifier { get; }

    /// <summary>Frames per second the hosts pace to; zero or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool VSync { get; set; }

    public bool NeverSleep { get; set; }

    public static string DefaultPersistentDataPath(string packageIdentifier)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "launcher-data");
        }

        return Path.Combine(root, packageIdentifier);
    }

    private static string EntryVersion()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        string? informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? informational[..plus] : informational;
        }

        return entry?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}

/// <summary>The running application's paths and requests (forwarders to the current runtime).</summary>
public static class AppInfo
{
    private static ApplicationState State => EngineRuntime.Current.Application;

    public static string PackedAssetsPath => State.PackedAssetsPath;

    public static string PersistentDataPath => State.PersistentDataPath;

    public static string DataPath => State.DataPath;

    public static string Version => State.Version;

    public static string PackageIdentifier => State.PackageIdentifier;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static bool VSync
    {
        get => State.VSync;
        set => State.VSync = value;
    }

    public static bool NeverSleep
    {
        get => State.NeverSleep;
        set => State.NeverSleep = value;
    }

    public static bool IsQuitting => EngineRuntime.Current.QuitRequested;

    /// <summary>Ends the application: quit hooks of every component run, then the loop ends.</summary>
    public static void Quit() => EngineRuntime.Current.RequestQuit();
}
