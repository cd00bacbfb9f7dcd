using Engine.Bundles;
using Engine.Platform;
using Launcher.Server.Hosting;
using NativeHost;

namespace Launcher.App;

/// <summary>
/// What the launcher runs against besides its own scene: the publisher's public key, the embedded
/// game and content server (unless the settings point at a real deployment) and the desktop native host.
/// </summary>
internal sealed class ProductServices : IAsyncDisposable
{
    /// <summary>Where the build puts the content server's folder, beside the program.</summary>
    public const string ContentFolder = "content";

    /// <summary>The publisher's public key file the build ships beside the program.</summary>
    public const string PublicKeyFile = "keys/publisher.pub";

    private GameServerHost? _server;

    private ProductServices()
    {
    }

    public GameServerHost? Server => _server;

    public DesktopSdkHost? NativeHost { get; private set; }

    /// <summary>Starts everything on the calling thread, which must be the engine's main thread.</summary>
    public static ProductServices Start(EngineRuntime runtime)
    {
        runtime.EnsureMainThread("Starting the product's services");
        Settings settings = runtime.Settings;
        var services = new ProductServices();
        LoadPublicKey(settings);
        runtime.BundleKeys = runtime.BundleKeys.WithPublisherKey(settings[BundleSigning.PublicKeySetting]);
        if (settings.GetBool("server.embedded", true))
        {
            // Blocking keeps the engine on its thread; the server itself runs on the pool.
            services.StartEmbeddedServerAsync(runtime).GetAwaiter().GetResult();
        }

        if (settings.GetBool("nativeHost.enabled", true))
        {
            services.NativeHost = NativeHostSetup.Install(runtime);
        }

        return services;
    }

    private static void LoadPublicKey(Settings settings)
    {
        if (!string.IsNullOrEmpty(settings[BundleSigning.PublicKeySetting]))
        {
            return;
        }

        string path = Path.Combine(AppContext.BaseDirectory, settings.GetString("bundle.publicKeyFile", PublicKeyFile));
        if (File.Exists(path))
        {
            settings[BundleSigning.PublicKeySetting] = File.ReadAllText(path).Trim();
        }
        else
        {
            Log.Warning($"No publisher key: set \"{BundleSigning.PublicKeySetting}\" or ship {PublicKeyFile}; bundles will not open.");
        }
    }

    private async Task StartEmbeddedServerAsync(EngineRuntime runtime)
    {
        Settings settings = runtime.Settings;
        string contentRoot = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, settings.GetString("server.contentDir", ContentFolder)));
        if (!Directory.Exists(contentRoot))
        {
            Log.Error($"The embedded server has no content folder at '{contentRoot}': build the App (it builds the sample content) or set \"server.contentDir\".");
            return;
        }

        var options = new GameServerOptions
        {
            ContentRoot = contentRoot,
            SignatureSalt = settings.GetString(GameDefine.SettingKeys.SignSalt, ""),
            RouteSigningSecret = settings.GetString("nativeHost.routeSecret", ""),
            PayloadKey = settings.GetString("nativeHost.cipherKey", ""),
            EncryptEnvelope = settings.GetBool("server.encryptEnvelope", false),
            Port = settings.GetInt("server.port", 0),
            DataDirectory = Path.Combine(runtime.Application.PersistentDataPath, "server"),
            ConfigurationJson = settings.GetString("nativeHost.config", ""),
        };
        try
        {
            _server = await GameServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            // A read-only or full data directory among others: the launch then finds no server and shows its dialog.
            Log.Error($"The embedded server could not start: {e.Message}");
            return;
        }

        // The launcher and the native host ask this server from now on.
        string origin = _server.BaseAddress.ToString().TrimEnd('/');
        settings[GameDefine.SettingKeys.ServerReleaseUrl] = origin;
        settings[GameDefine.SettingKeys.ServerTestUrl] = origin;
        settings["nativeHost.serverUrl"] = origin;
        EmbeddedPages.PointAt(settings, origin);
        Log.Info($"Embedded game server on {origin}, resources at {_server.ResourceBaseAddress}");
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
