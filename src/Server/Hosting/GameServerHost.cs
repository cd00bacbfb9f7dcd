using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Launcher.Server.Reports;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Launcher.Server.Hosting;

/// <summary>The server started inside another process (the App, tests) on 127.0.0.1.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IEventStore _events;
    private readonly Replay.IReplayMemory _nonces;

    private GameServerHost(WebApplication app, Uri baseAddress, GameServerOptions options)
    {
        _app = app;
        _events = app.Services.GetRequiredService<IEventStore>();
        _nonces = app.Services.GetRequiredService<Replay.IReplayMemory>();
        BaseAddress = baseAddress;
        Options = options;
        ResourceBaseAddress = new Uri(app.Services.GetRequiredService<ResourceAddress>().Default);
    }

    /// <summary>The bound origin, for example "http://127.0.0.1:41234/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Where the content folder is served for channels without an entry of their own.</summary>
    public Uri ResourceBaseAddress { get; }

    public GameServerOptions Options { get; }

    /// <summary>The reported events, for hosts that show or check them.</summary>
    public IEventStore Events => _events;

    /// <summary>Writes queued reports into <see cref="Events"/>.</summary>
    public ReportWriter ReportWriter => _app.Services.GetRequiredService<ReportWriter>();

    /// <summary>The server's services (the release state, adoption counts), for the embedding process and tests.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>Starts listening on 127.0.0.1 at <see cref="GameServerOptions.Port"/> (0: a free port).</summary>
    public static Task<GameServerHost> StartAsync(GameServerOptions options, Action<ILoggingBuilder>? configureLogging = null, CancellationToken cancellationToken = default) =>
        StartAsync(options, CreateBuilder(), null, configureLogging, cancellationToken);

    /// <summary>
    /// Starts serving <paramref name="listenSocket"/>, a socket on 127.0.0.1 already bound and listening,
    /// instead of binding <see cref="GameServerOptions.Port"/> (Unix): the embedding process knows the
    /// address at once and can start the server beside its other work, while early connections wait in
    /// the socket's queue. The caller keeps the socket and closes it when it likes; the server serves a
    /// duplicate of it. <paramref name="begun"/> is a builder from <see cref="BeginBuilder"/>, if one was begun.
    /// </summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options, Socket listenSocket, Task<WebApplicationBuilder>? begun = null, Action<ILoggingBuilder>? configureLogging = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(listenSocket);
        WebApplicationBuilder builder = begun is null ? CreateBuilder() : await begun.ConfigureAwait(false);
        return await StartAsync(options, builder, listenSocket, configureLogging, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Starts composing a server's web host before its options are known (the part of the start that
    /// needs none), on the thread pool; <see cref="StartAsync(GameServerOptions, Task{WebApplicationBuilder}, CancellationToken)"/>
    /// goes on from there. A process that embeds the server begins this first, beside its own start;
    /// the parsing of the first request is compiled meanwhile on another thread.
    /// </summary>
    public static Task<WebApplicationBuilder> BeginBuilder()
    {
        _ = Task.Run(KestrelWarmup.CompileAhead);
        return Task.Run(CreateBuilder);
    }

    /// <summary>Starts as <see cref="StartAsync(GameServerOptions, Action{ILoggingBuilder}?, CancellationToken)"/> does, with a builder begun by <see cref="BeginBuilder"/>.</summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options, Task<WebApplicationBuilder> begun, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(begun);
        return await StartAsync(options, await begun.ConfigureAwait(false), null, null, cancellationToken).ConfigureAwait(false);
    }

    // An embedded host is configured by its options alone: no configuration files, environment or
    // command line, no logging provider unless its caller adds one, Kestrel for plain HTTP on the
    // address it is given, and routing; the rest of what it uses the server's composition adds.
    private static WebApplicationBuilder CreateBuilder()
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        return builder;
    }

    private static async Task<GameServerHost> StartAsync(GameServerOptions options, WebApplicationBuilder builder, Socket? listenSocket, Action<ILoggingBuilder>? configureLogging, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The process that embeds the server owns its signals: Ctrl+C and SIGTERM quit the host, which then stops the server.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Nothing balances over an embedded server: it stops taking requests as soon as it is told to stop.
        builder.Services.AddSingleton(new Operations.DrainNotice(TimeSpan.Zero));
        configureLogging?.Invoke(builder.Logging);
        string? origin = null;
        int duplicate = -1;
        if (listenSocket is { LocalEndPoint: IPEndPoint endPoint } socket)
        {
            origin = $"http://{endPoint}";
            if (string.IsNullOrEmpty(options.PublicResourceUrl))
            {
                options.PublicResourceUrl = origin + options.ContentRequestPath + "/";
            }

            // Kestrel owns and closes the descriptor it is given, so it gets a duplicate of the caller's.
            duplicate = Duplicate((int)socket.Handle);
            if (duplicate < 0)
            {
                throw new InvalidOperationException($"The listening socket could not be duplicated (error {Marshal.GetLastPInvokeError()}).");
            }

            int handle = duplicate;
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ListenHandle((ulong)handle));
        }
        else
        {
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        }

        WebApplication app;
        try
        {
            app = GameServerApp.Build(builder, options);
        }
        catch when (duplicate >= 0)
        {
            // Kestrel never got the duplicate: left open it would keep the socket listening after the
            // caller closes its own, and connections would wait there for a server that never comes.
            _ = Close(duplicate);
            throw;
        }

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        string address = origin ?? app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameServerHost(app, new Uri(address.TrimEnd('/') + "/"), options);
    }

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await _events.DisposeAsync().ConfigureAwait(false);
        if (_nonces is IAsyncDisposable shared)
        {
            await shared.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>A lifetime that listens to no signal: the server starts and stops when its host says.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Duplicate(int descriptor);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);
}
