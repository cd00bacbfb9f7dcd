using Engine.Platform;
using Engine.Scenes;

namespace NativeHost;

/// <summary>Puts the desktop native host into a running engine: the Java class, the host, its per-frame driver and its overlay.</summary>
public static class NativeHostSetup
{
    /// <summary>Name of the scene object that carries the host's driver; it survives scene changes.</summary>
    public const string DriverObjectName = "NativeHost";

    /// <summary>
    /// Installs the host for <paramref name="runtime"/>. Call on the main thread after the runtime exists and
    /// before the launch scene loads, so that the consent answer is ready for the bridge's Init.
    /// </summary>
    public static DesktopSdkHost Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.EnsureMainThread("Installing the native host");
        NativeHostOptions options = NativeHostOptions.FromSettings(runtime.Settings, runtime.Application.PersistentDataPath);
        options = options.WithApplication(runtime.Application.Version, runtime.Application.PackageIdentifier);
        var host = new DesktopSdkHost(options);
        UnityInteractHelper.Register();
        host.Install();

        var driverObject = new SceneObject(DriverObjectName);
        driverObject.KeepAcrossScenes();
        NativeHostDriver driver = driverObject.AddComponent<NativeHostDriver>();
        driver.Host = host;
        var overlay = new HostOverlay(host, runtime.Ui.Overlay);
        driver.AfterTick = () => overlay.Sync(runtime, driverObject);
        // The start screens show from the first frame, before the driver's first update.
        overlay.Sync(runtime, driverObject);
        return host;
    }
}
