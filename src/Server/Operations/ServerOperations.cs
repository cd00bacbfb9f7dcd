/*
 * Wires the operational side in two steps that must get the same options. AddServerOperations
 * registers the drain, health checks and metrics before the application is built;
 * UseServerOperations then maps the endpoints and adds the byte-counting middleware, resolving the
 * singletons registered earlier. Readiness reports pass through ReadinessLog on their way to
 * HealthAnswer, and content responses through CountContentAsync to ServerMetrics. MetricsPath
 * switches both the exporter and its scraping endpoint, so one isn't set up without the other.
 */
using Launcher.Server.Hosting;
using Launcher.Server.Operations.Health;
using Launcher.Server.Operations.Metrics;
using Launcher.Server.Replay;
using Launcher.Server.Reports;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Launcher.Server.Operations;

/// <summary>
/// What an operator runs the server with besides its routes: /healthz and /readyz, the metrics in the
/// Prometheus text format, and the graceful drain on a stop. Not behind the admin token; none of it
/// names an address or a secret.
/// </summary>
public static class ServerOperations
{
    public const string LivenessPath = "/healthz";
    public const string ReadinessPath = "/readyz";

    /// <summary>
    /// Bounds each check that touches a disk or a store, so that a hanging one fails instead of
    /// holding up the readiness answer.
    /// </summary>
    private static readonly TimeSpan s_checkTimeout = TimeSpan.FromSeconds(3);

    // Kestrel labels its connection series with the address it listens on; the rest of its labels stay.
    private static readonly string[] s_kestrelLabels =
        ["network.transport", "network.type", "network.protocol.name", "network.protocol.version", "tls.protocol.version", "error.type", "kestrel.connection.rejection"];

    public static IServiceCollection AddServerOperations(this IServiceCollection services, GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // TryAdd keeps a DrainNotice registered earlier, so a host can set its own period by
        // adding one before this call.
        services.TryAddSingleton(new DrainNotice(TimeSpan.FromSeconds(options.DrainNoticeSeconds)));
        services.AddSingleton<DrainState>();
        services.AddHostedService<DrainCoordinator>();
        // The host's timeout covers the whole stop, the notice included: with 30 s of drain and 5
        // s of notice, about 25 s remain for open requests and the report queue.
        services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(options.DrainSeconds));
        services.AddSingleton<ReadinessLog>();
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<ReleaseAdoption>();
        AddHealthChecks(services, options);
        if (!string.IsNullOrEmpty(options.MetricsPath))
        {
            services.AddOpenTelemetry()
                .ConfigureResource(resource => resource.AddService("game-server", serviceVersion: CommandLine.Version, autoGenerateServiceInstanceId: false))
                .WithMetrics(metrics => metrics
                .AddMeter(ServerMetrics.MeterName)
                .AddAspNetCoreInstrumentation()
                .AddRuntimeInstrumentation()
                .AddView(instrument => instrument.Meter.Name == "Microsoft.AspNetCore.Server.Kestrel" ? new MetricStreamConfiguration { TagKeys = s_kestrelLabels } : null)
                .AddPrometheusExporter());
        }

        return services;
    }

    /// <summary>Goes before the content server, so the bytes it sends are counted.</summary>
    public static WebApplication UseServerOperations(this WebApplication app, GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        ReadinessLog readiness = app.Services.GetRequiredService<ReadinessLog>();
        // The predicate selects no check, so liveness answers healthy whenever the process can
        // answer at all; a failing store shows in readiness only.
        app.MapHealthChecks(LivenessPath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = HealthAnswer.WriteAsync });
        // The default status codes apply: unhealthy answers 503 but degraded still 200, so a
        // content folder without its list doesn't take the server out of rotation.
        app.MapHealthChecks(ReadinessPath, new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(HealthNames.ReadyTag),
            ResponseWriter = (context, report) =>
            {
                // Logged before the answer is written, so a change is recorded even if the poller
                // has hung up.
                readiness.Seen(report);
                return HealthAnswer.WriteAsync(context, report);
            },
        });

        if (!string.IsNullOrEmpty(options.MetricsPath))
        {
            var path = new PathString(options.MetricsPath);
            // Port 0 accepts scrapes on whatever port the server listens on; another value limits
            // them to connections that arrived on that local port.
            int port = options.MetricsPort;
            app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
                context.Request.Path == path && (port == 0 || context.Connection.LocalPort == port));
        }

        ServerMetrics metrics = app.Services.GetRequiredService<ServerMetrics>();
        var content = new PathString(options.ContentRequestPath);
        // StartsWithSegments compares whole segments, so with "/res" the path "/res/a" is counted
        // and "/resource" is not.
        app.Use((context, next) => context.Request.Path.StartsWithSegments(content) ? CountContentAsync(context, next, metrics) : next(context));
        return app;
    }

    /// <summary>
    /// Adds the declared length of a finished content response to the sent-bytes counter.
    /// </summary>
    private static async Task CountContentAsync(HttpContext context, RequestDelegate next, ServerMetrics metrics)
    {
        // The status and length are set further down the pipeline, so they can be read only after
        // it returns.
        await next(context).ConfigureAwait(false);
        HttpResponse response = context.Response;
        // A HEAD answer declares a length but sends no body, and a 304 is left out by its status.
        // For a range the length is that of the part: bytes 0-99 of a large file add 100. A
        // response without a declared length adds nothing.
        if (response.StatusCode is StatusCodes.Status200OK or StatusCodes.Status206PartialContent
            && !HttpMethods.IsHead(context.Request.Method) && response.ContentLength is long length)
        {
            metrics.ContentSent(length);
        }
    }

    private static void AddHealthChecks(IServiceCollection services, GameServerOptions options)
    {
        // Each failed poll would be an error line with a stack; the readiness log says each change once.
        services.AddLogging(logging => logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks.DefaultHealthCheckService", LogLevel.None));
        IHealthChecksBuilder checks = services.AddHealthChecks()
            .AddCheck<ContentFolderCheck>(HealthNames.Content, tags: [HealthNames.ReadyTag], timeout: s_checkTimeout);
        // The choice of check has to agree with the IReplayMemory registered: any value other than
        // "memory" leads to a cast to RedisReplayMemory when the check runs.
        if (options.Nonces == "memory")
        {
            // Memory in the process has no connection to lose, so the check is constant; it is
            // still listed so the answer names the kind of store.
            checks.AddCheck(HealthNames.ReplayStore, () => HealthCheckResult.Healthy(), tags: [HealthNames.ReadyTag, HealthAnswer.StoreTagPrefix + "memory"]);
        }
        else
        {
            AddRedisCheck(checks);
        }

        if (GameServerApp.IsPostgresAddress(options.Events))
        {
            AddPostgresCheck(checks);
        }
        else
        {
            checks.AddCheck<EventStoreCheck>(HealthNames.EventStore, tags: [HealthNames.ReadyTag, HealthAnswer.StoreTagPrefix + "sqlite"], timeout: s_checkTimeout);
        }

        // Needs no timeout, as it only reads a flag in memory.
        checks.AddCheck<DrainCheck>(HealthNames.Drain, tags: [HealthNames.ReadyTag]);
    }

    // Apart, so that the Redis and PostgreSQL clients' assemblies load only for a server that uses them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddRedisCheck(IHealthChecksBuilder checks) =>
        checks.AddRedis(
            provider => ((RedisReplayMemory)provider.GetRequiredService<IReplayMemory>()).Connection,
            name: HealthNames.ReplayStore,
            tags: [HealthNames.ReadyTag, HealthAnswer.StoreTagPrefix + "redis"],
            timeout: s_checkTimeout);

    /// <summary>
    /// The cast holds only while a PostgreSQL events address also makes PostgresEventStore the
    /// registered IEventStore. Using its data source spares the check a connection setup of its
    /// own.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddPostgresCheck(IHealthChecksBuilder checks) =>
        checks.AddNpgSql(
            provider => ((PostgresEventStore)provider.GetRequiredService<IEventStore>()).DataSource,
            name: HealthNames.EventStore,
            tags: [HealthNames.ReadyTag, HealthAnswer.StoreTagPrefix + "postgresql"],
            timeout: s_checkTimeout);
}
