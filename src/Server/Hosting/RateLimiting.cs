using System.Globalization;
using System.Threading.RateLimiting;
using Launcher.Server.Diagnostics;
using Launcher.Server.Replay;
using Microsoft.AspNetCore.RateLimiting;

namespace Launcher.Server.Hosting;

/// <summary>
/// Per-client limits on the routes a client calls on its own: each request takes a token from its
/// address's bucket and from its device id's bucket; an empty bucket answers 429 with Retry-After.
/// </summary>
public static class RateLimiting
{
    public const string UpdatePolicy = "update";
    public const string ReportPolicy = "report";

    public static IServiceCollection AddClientRateLimits(this IServiceCollection services, RateLimitOptions limits)
    {
        services.AddRateLimiter(options =>
        {
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context => Partition(context, limits, byDevice: false)),
                PartitionedRateLimiter.Create<HttpContext, string>(context => Partition(context, limits, byDevice: true)));
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (rejected, _) =>
            {
                TimeSpan wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
                rejected.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                // Summed up per minute like every other refusal, so a flood is one line, not silence.
                rejected.HttpContext.RequestServices.GetRequiredService<RefusalLog>().Refused(RouteFamily(rejected.HttpContext), "rate limit reached (GameServer:RateLimits)");
                if (rejected.HttpContext.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == UpdatePolicy)
                {
                    rejected.HttpContext.RequestServices.GetRequiredService<Operations.Metrics.ServerMetrics>().VersionQueryRefused("rate limit reached");
                }

                return ValueTask.CompletedTask;
            };
            // The policies only name the route's family; the global limiter above does the counting.
            options.AddPolicy(UpdatePolicy, _ => RateLimitPartition.GetNoLimiter(""));
            options.AddPolicy(ReportPolicy, _ => RateLimitPartition.GetNoLimiter(""));
        });
        return services;
    }

    private static string RouteFamily(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName switch
        {
            UpdatePolicy => "Version query",
            ReportPolicy => "Report",
            _ => "Request",
        };

    private static RateLimitPartition<string> Partition(HttpContext context, RateLimitOptions limits, bool byDevice)
    {
        string? policy = context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
        int perMinute = (policy, byDevice) switch
        {
            (UpdatePolicy, false) => limits.UpdatePerAddress,
            (UpdatePolicy, true) => limits.UpdatePerDevice,
            (ReportPolicy, false) => limits.ReportPerAddress,
            (ReportPolicy, true) => limits.ReportPerDevice,
            _ => 0,
        };
        if (perMinute <= 0)
        {
            return RateLimitPartition.GetNoLimiter("");
        }

        string? key;
        if (byDevice)
        {
            key = context.Request.Query["device_id"].FirstOrDefault();
            if (string.IsNullOrEmpty(key))
            {
                // No device id: the request is refused further on; the address bucket still counts it.
                return RateLimitPartition.GetNoLimiter("");
            }

            key = policy + "|d:" + key;
        }
        else
        {
            key = policy + "|" + ReplayClient.AddressKeyOf(context.Connection.RemoteIpAddress);
        }

        return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = Math.Max(1, perMinute / 60),
            ReplenishmentPeriod = perMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / perMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
