using Launcher.Server.Admin;
using Launcher.Server.Content;
using Launcher.Server.Diagnostics;
using Launcher.Server.NativeHost;
using Launcher.Server.Operations;
using Launcher.Server.Pages;
using Launcher.Server.Releases;
using Launcher.Server.Replay;
using Launcher.Server.Reports;
using Launcher.Server.Update;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Launcher.Server.Hosting;

/// <summary>Composes the server's features; shared by the standalone program and the embedded host.</summary>
public static class GameServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder, GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        // Every fault is found before anything opens (a store, a connection), so a bad start touches nothing.
        GameServerOptionsValidator.ThrowIfInvalid(options);
        // A whole content file fits the response buffer, so its write completes without waiting on the socket.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxResponseBufferSize = 1 << 20);

        // The event store opens (a file or a connection, and its table) while the rest is composed, or,
        // for an embedded server, when reports are first written or read.
        OnFirstUseEventStore? later = options.OpenStoresOnFirstUse && !IsPostgresAddress(options.Events) ? OnFirstUse(options) : null;
        Task<SqlEventStore>? opening = later is null ? Task.Run(() => CreateEventStore(options)) : null;
        IReplayMemory? nonces = null;
        WebApplication? app = null;
        try
        {
            nonces = CreateReplayMemory(options);
            Register(builder.Services, options, nonces, later, opening);
            app = builder.Build();
            Configure(app, options);
            opening?.GetAwaiter().GetResult();
            return app;
        }
        catch
        {
            // Nothing of a start that failed may go on working: the store is still being opened (it would
            // write its file into a directory the caller may be removing), so it is awaited and closed here.
            app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (opening is not null)
            {
                CloseOpened(opening);
            }

            later?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (nonces is IAsyncDisposable shared)
            {
                shared.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            throw;
        }
    }

    private static void Register(IServiceCollection services, GameServerOptions options, IReplayMemory nonces, OnFirstUseEventStore? later, Task<SqlEventStore>? opening)
    {
        services.AddSingleton<IValidateOptions<GameServerOptions>, GameServerOptionsValidator>();
        services.AddSingleton<IOptionsFactory<GameServerOptions>>(provider => new GivenOptionsFactory<GameServerOptions>(options, provider.GetServices<IValidateOptions<GameServerOptions>>()));
        services.AddOptions<GameServerOptions>().ValidateOnStart();
        services.AddSingleton(options);
        services.AddSingleton(nonces);
        // The clock of request times and of the background work; an embedding process or a test may register its own first.
        services.TryAddSingleton(TimeProvider.System);
        if (later is not null)
        {
            services.AddSingleton<IEventStore>(later);
        }
        else
        {
            services.AddSingleton<IEventStore>(_ => opening!.GetAwaiter().GetResult());
        }

        services.AddSingleton<SignedRequestVerifier>();
        services.AddSingleton<ResourceAddress>();
        services.AddReleases(options);
        services.AddSingleton(provider => new RefusalLog(provider.GetRequiredService<ILoggerFactory>(), provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton<ReportChannel>();
        services.AddSingleton<ReportWriter>();
        services.AddHostedService(provider => provider.GetRequiredService<ReportWriter>());
        services.AddSingleton<RetentionSweeper>();
        services.AddHostedService(provider => provider.GetRequiredService<RetentionSweeper>());
        services.AddClientRateLimits(options.RateLimits);
        services.AddProblemDetails();
        services.AddServerOperations(options);
    }

    private static void Configure(WebApplication app, GameServerOptions options)
    {
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (string network in options.TrustedProxies)
            {
                forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
            }

            app.UseForwardedHeaders(forwarded);
        }

        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseServerOperations(options);
        app.UseContentServer(options);
        app.UseRateLimiter();
        app.MapUpdateEndpoints();
        app.MapNativeHostEndpoints(options);
        app.MapReportEndpoints();
        app.MapPageEndpoints();
        app.MapAdminEndpoints(options);
    }

    private static void CloseOpened(Task<SqlEventStore> opening)
    {
        SqlEventStore store;
        try
        {
            store = opening.GetAwaiter().GetResult();
        }
        catch (InvalidOperationException)
        {
            return;
        }

        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Whether the event store setting names a PostgreSQL server rather than an SQLite file.</summary>
    internal static bool IsPostgresAddress(string events) =>
        events.StartsWith("postgres", StringComparison.Ordinal) && events.Contains("://", StringComparison.Ordinal);

    private static IReplayMemory CreateReplayMemory(GameServerOptions options)
    {
        if (options.Nonces == "memory")
        {
            return new InMemoryReplayMemory(options.NonceCapacity, options.NonceQuotaPerClient);
        }

        return ConnectRedis(options);
    }

    // Apart, so that the Redis client's assemblies load only for a server that uses Redis.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static RedisReplayMemory ConnectRedis(GameServerOptions options)
    {
        try
        {
            // The quota counts the nonces of one whole acceptance window.
            return RedisReplayMemory.Connect(options.Nonces, options.NonceQuotaPerClient, (2L * options.ClockSkewSeconds) + 1);
        }
        catch (Exception e) when (e is FormatException or StackExchange.Redis.RedisException)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }

    // The store's folder is made now, so a data directory that cannot hold it fails the start; the
    // database itself is opened on first use.
    private static OnFirstUseEventStore OnFirstUse(GameServerOptions options)
    {
        string path = Path.GetFullPath(string.IsNullOrWhiteSpace(options.Events) ? Path.Combine(options.ResolvedDataDirectory, "events.db") : options.Events);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException("The event store cannot be set up: " + e.Message, e);
        }

        return new OnFirstUseEventStore("SQLite " + path, () => CreateEventStore(options));
    }

    private static SqlEventStore CreateEventStore(GameServerOptions options)
    {
        SqlEventStore store;
        try
        {
            store = IsPostgresAddress(options.Events)
                ? new PostgresEventStore(options.Events)
                : new SqliteEventStore(string.IsNullOrWhiteSpace(options.Events) ? Path.Combine(options.ResolvedDataDirectory, "events.db") : options.Events);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException("The event store cannot be set up: " + e.Message, e);
        }

        try
        {
            store.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new InvalidOperationException($"The event store ({store.Description}) cannot be opened: {e.Message}", e);
        }

        return store;
    }
}
