/*
 * Registers the release services as singletons, so that requests and the background refresh share
 * one plan and one store.
 */
using Launcher.Server.Hosting;

namespace Launcher.Server.Releases;

/// <summary>Registers releases: the store beside the reports, the plan kept fresh, and the address each device is answered with.</summary>
public static class ReleaseServices
{
    public static IServiceCollection AddReleases(this IServiceCollection services, GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Needs both the prefix and "://" for PostgreSQL, so a file named "postgres.db" still
        // opens as SQLite.
        services.AddSingleton<ReleaseStore>(_ => options.Events.StartsWith("postgres", StringComparison.Ordinal) && options.Events.Contains("://", StringComparison.Ordinal)
            ? new PostgresReleaseStore(options.Events)
            : new SqliteReleaseStore(string.IsNullOrWhiteSpace(options.Events) ? Path.Combine(options.ResolvedDataDirectory, "events.db") : options.Events));
        // Lets ReleaseState be constructed without creating the store.
        services.AddSingleton(provider => new Lazy<ReleaseStore>(provider.GetRequiredService<ReleaseStore>));
        services.AddSingleton<ServedVersion>();
        services.AddSingleton<VersionAnswers>();
        services.AddSingleton<ReleaseState>();
        // Hosts the registered singleton itself; a second instance would refresh a plan that no
        // request reads.
        services.AddHostedService(provider => provider.GetRequiredService<ReleaseState>());
        services.AddSingleton<DeviceResourceAddress>();
        return services;
    }
}
