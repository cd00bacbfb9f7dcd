using System.Net;
using System.Net.Sockets;
using Engine.Bundles;
using Engine.Platform;
using Launcher.Server.Hosting;
using Microsoft.AspNetCore.Builder;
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

    private readonly Task<WebApplicationBuilder>? _serverBuilder;
    private readonly Task<Socket?> _anyPortSocket;
    private GameServerHost? _server;
    private Task _serverStarting = Task.CompletedTask;
    private Socket? _listenSocket;
    private Action? _onServerFailure;
    private volatile string? _serverFailure;

    private ProductServices(Task<WebApplicationBuilder>? serverBuilder, Task<Socket?> anyPortSocket)
    {
        _serverBuilder = serverBuilder;
        _anyPortSocket = anyPortSocket;
    }

    /// <summary>The embedded server once it has started (it starts beside the window and the scene).</summary>
    public GameServerHost? Server => _serverStarting.IsCompleted ? _server : null;

    public DesktopSdkHost? NativeHost { get; private set; }

    /// <summary>Why the embedded server could not start, or none (it started, is starting, or is not used).</summary>
    public string? ServerFailure => _serverFailure;

    /// <summary>
    /// Begins what needs no settings, before they are read: the embedded server's web host is composed
    /// and a loopback socket on a free port (the default) is bound on the thread pool while the App reads
    /// its settings and makes its engine (a deployment without the embedded server drops them unused).
    /// </summary>
    public static ProductServices Prepare() => new(GameServerHost.BeginBuilder(), Task.Run(BindAnyPort));

    /// <summary>
    /// Starts the embedded server, unless the settings point at a real deployment, on the calling
    /// thread, which must be the engine's main thread: first of all, so that its start overlaps the
    /// rest. <paramref name="onServerFailure"/> runs, on any thread, once it has failed to start.
    /// </summary>
    public void StartServer(EngineRuntime runtime, Action? onServerFailure = null)
    {
        runtime.EnsureMainThread("Starting the product's services");
        _onServerFailure = onServerFailure;
        if (runtime.Settings.GetBool("server.embedded", true))
        {
            StartEmbeddedServer(runtime);
        }
        else if (runtime.Settings.GetBool("nativeHost.enabled", true) && string.IsNullOrEmpty(runtime.Settings["nativeHost.serverUrl"]))
        {
            Log.Warning("nativeHost.serverUrl is not set: with server.embedded=false the native host sends no reports and uses its local configuration (nativeHost.config); set it to the game server's address.");
        }

        // The socket bound ahead serves only an embedded server on a free port; otherwise it goes now,
        // not at the end, so nothing waits on a port that nobody answers.
        Socket? used = _listenSocket;
        _ = _anyPortSocket.ContinueWith(
            bound =>
            {
                if (bound.Result is { } early && !ReferenceEquals(early, used))
                {
                    early.Dispose();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion,
            TaskScheduler.Default);
    }

    /// <summary>Starts the rest after <see cref="StartServer"/>: the publisher key (read ahead) and the desktop native host.</summary>
    public void Start(EngineRuntime runtime, Task<PublisherKeyRead> publisherKey)
    {
        runtime.EnsureMainThread("Starting the product's services");
        ArgumentNullException.ThrowIfNull(publisherKey);
        Settings settings = runtime.Settings;
        PublisherKeyRead key = publisherKey.GetAwaiter().GetResult();
        if (key.Warning is not null)
        {
            Log.Warning(key.Warning);
        }

        // Whoever reads the settings later finds the key the file held, as if it had been set.
        if (key.FileText is not null)
        {
            settings.Set(BundleSigning.PublicKeySetting, key.FileText, $"the key file {key.FilePath} (\"{PublisherKeyRead.FileSetting}\")");
        }

        runtime.BundleKeys = runtime.BundleKeys.WithPublisherKeyOf(key.Keys);

        if (settings.GetBool("nativeHost.enabled", true))
        {
            NativeHost = NativeHostSetup.Install(runtime);
            StartupTrace.Mark(StartupStage.NativeHostUp);
        }
    }

    // Where the platform lets a bound socket be handed over, the address is known at once and the
    // server starts on the pool beside the scene and the window: the first requests wait in the
    // socket's queue until it accepts. Elsewhere the start blocks, which keeps the engine on its thread.
    private void StartEmbeddedServer(EngineRuntime runtime)
    {
        Settings settings = runtime.Settings;
        string contentRoot = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, settings.GetString("server.contentDir", ContentFolder)));
        if (!Directory.Exists(contentRoot))
        {
            FailServer($"The embedded server has no content folder at '{contentRoot}': build the App (it builds the sample content) or set \"server.contentDir\".");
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
            // Nothing scrapes a development server inside the App; its start stays as short as it was.
            MetricsPath = "",
            // A launch sends its reports through the native host later, if at all: the database opens then.
            OpenStoresOnFirstUse = true,
        };
        if (OperatingSystem.IsWindows())
        {
            if (StartAsync(options).GetAwaiter().GetResult() is { } started)
            {
                UseOrigin(settings, started.BaseAddress.ToString().TrimEnd('/'));
            }

            return;
        }

        try
        {
            // A failure of the bind ahead is met again, and reported, by the bind here.
            _listenSocket = (options.Port == 0 ? _anyPortSocket.GetAwaiter().GetResult() : null) ?? Bind(options.Port);
        }
        catch (SocketException e)
        {
            FailServer($"The embedded server could not start: {e.Message}");
            return;
        }

        Socket socket = _listenSocket;
        UseOrigin(settings, $"http://{socket.LocalEndPoint}");
        StartupTrace.Mark(StartupStage.ServerStarting);
        _serverStarting = Task.Run(async () =>
        {
            if (await StartAsync(options, socket).ConfigureAwait(false) is null)
            {
                // Nobody will accept: refuse the waiting and later connections instead of leaving them hanging.
                socket.Dispose();
            }
        });
    }

    private static Socket Bind(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static Socket? BindAnyPort()
    {
        try
        {
            return Bind(0);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    // The launcher and the native host ask this server from now on.
    private static void UseOrigin(Settings settings, string origin)
    {
        settings[GameDefine.SettingKeys.ServerReleaseUrl] = origin;
        settings[GameDefine.SettingKeys.ServerTestUrl] = origin;
        settings["nativeHost.serverUrl"] = origin;
        EmbeddedPages.PointAt(settings, origin);
    }

    private async Task<GameServerHost?> StartAsync(GameServerOptions options, Socket? listenSocket = null)
    {
        try
        {
            _server = listenSocket is not null ? await GameServerHost.StartAsync(options, listenSocket, _serverBuilder).ConfigureAwait(false)
                : _serverBuilder is null ? await GameServerHost.StartAsync(options).ConfigureAwait(false)
                : await GameServerHost.StartAsync(options, _serverBuilder).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or Microsoft.Extensions.Options.OptionsValidationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            // A read-only or full data directory among others: the launch cannot go on without its server.
            FailServer($"The embedded server could not start: {e.Message}{WhatToSet(options, e)}");
            return null;
        }

        StartupTrace.Mark(StartupStage.ServerReady);
        Log.Info($"Embedded game server on {_server.BaseAddress.ToString().TrimEnd('/')}, resources at {_server.ResourceBaseAddress}");
        return _server;
    }

    // The server's own words name its options; the App's user sets the App's settings that feed them.
    private static string WhatToSet(GameServerOptions options, Exception e)
    {
        if (string.IsNullOrEmpty(options.SignatureSalt))
        {
            return $" Set \"{GameDefine.SettingKeys.SignSalt}\" in the App's settings.";
        }

        if (string.IsNullOrEmpty(options.RouteSigningSecret))
        {
            return " Set \"nativeHost.routeSecret\" in the App's settings.";
        }

        if (options.EncryptEnvelope && string.IsNullOrEmpty(options.PayloadKey))
        {
            return " Set \"nativeHost.cipherKey\" in the App's settings.";
        }

        return e is IOException or UnauthorizedAccessException or System.Data.Common.DbException
            || e.InnerException is IOException or UnauthorizedAccessException or System.Data.Common.DbException
            ? $" The server keeps its files in '{options.DataDirectory}': make it a writable folder, or start the App with another --data-dir."
            : "";
    }

    private void FailServer(string reason)
    {
        _serverFailure = reason;
        Log.Error(reason);
        _onServerFailure?.Invoke();
    }

    public async ValueTask DisposeAsync()
    {
        await _serverStarting.ConfigureAwait(false);
        // The host's last requests (the report of a refused consent among them) end, or are cut off
        // and kept, while the server still answers.
        if (NativeHost is not null)
        {
            await NativeHost.StopServerRequestsAsync(DesktopSdkHost.QuitRequestBound).ConfigureAwait(false);
        }

        _listenSocket?.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
