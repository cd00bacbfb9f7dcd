using Microsoft.Extensions.Options;

namespace Launcher.Server.Hosting;

/// <summary>
/// Checks every setting of <see cref="GameServerOptions"/> and reports all that are missing or out of
/// range at once, so an operator fixes a settings file in one pass; never names a secret's value.
/// </summary>
public sealed class GameServerOptionsValidator : IValidateOptions<GameServerOptions>
{
    public ValidateOptionsResult Validate(string? name, GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        List<string> faults = Faults(options);
        return faults.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(faults);
    }

    /// <summary>Throws <see cref="OptionsValidationException"/> with every fault of <paramref name="options"/>, if it has any.</summary>
    public static void ThrowIfInvalid(GameServerOptions options)
    {
        ValidateOptionsResult result = new GameServerOptionsValidator().Validate(Options.DefaultName, options);
        if (result.Failed)
        {
            throw new OptionsValidationException(Options.DefaultName, typeof(GameServerOptions), result.Failures);
        }
    }

    private static List<string> Faults(GameServerOptions options)
    {
        List<string> faults = [];
        if (string.IsNullOrWhiteSpace(options.ContentRoot))
        {
            faults.Add("The content folder is not set (--content DIR).");
        }
        else if (!Directory.Exists(options.ContentRoot))
        {
            faults.Add($"The content folder '{options.ContentRoot}' does not exist.");
        }

        if (string.IsNullOrEmpty(options.SignatureSalt))
        {
            faults.Add("The signature salt is not set.");
        }

        if (string.IsNullOrEmpty(options.RouteSigningSecret))
        {
            faults.Add("The route-signing secret is not set.");
        }

        if (options.EncryptEnvelope && string.IsNullOrEmpty(options.PayloadKey))
        {
            faults.Add("The encrypted envelope needs the payload key, which is not set.");
        }

        string contentPath = options.ContentRequestPath;
        if (!contentPath.StartsWith('/') || contentPath.Length < 2 || contentPath.EndsWith('/'))
        {
            faults.Add($"The content path '{contentPath}' must start with '/' and not end with it.");
        }

        RequireAbsoluteBase(faults, options.PublicResourceUrl, "PublicResourceUrl", allowEmpty: true);
        foreach ((string channel, string url) in options.ChannelUrls)
        {
            RequireAbsoluteBase(faults, url, $"ChannelUrls:{channel}", allowEmpty: false);
        }

        RequireAtLeast(faults, options.ClockSkewSeconds, 0, "ClockSkewSeconds");
        RequireAtLeast(faults, options.NonceCapacity, 1, "NonceCapacity");
        RequireAtLeast(faults, options.NonceQuotaPerClient, 1, "NonceQuotaPerClient");
        RequireAtLeast(faults, options.RetentionDays, 1, "RetentionDays");
        RequireAtLeast(faults, options.ReleaseRefreshSeconds, 1, "ReleaseRefreshSeconds");
        RequireAtLeast(faults, options.MaxReportBytes, 64, "MaxReportBytes");
        RequireAtLeast(faults, options.ReportQueueCapacity, 1, "ReportQueueCapacity");
        RequireAtLeast(faults, options.ReportBatchSize, 1, "ReportBatchSize");
        RateLimitOptions limits = options.RateLimits;
        foreach ((int value, string name) in new[] { (limits.UpdatePerAddress, nameof(limits.UpdatePerAddress)), (limits.UpdatePerDevice, nameof(limits.UpdatePerDevice)), (limits.ReportPerAddress, nameof(limits.ReportPerAddress)), (limits.ReportPerDevice, nameof(limits.ReportPerDevice)) })
        {
            if (value < 0)
            {
                faults.Add($"GameServer:RateLimits:{name} must not be negative (it is {value}).");
            }
        }

        string metricsPath = options.MetricsPath;
        if (metricsPath.Length > 0 && (!metricsPath.StartsWith('/') || metricsPath.Length < 2 || metricsPath.EndsWith('/')))
        {
            faults.Add($"GameServer:MetricsPath '{metricsPath}' must start with '/' and not end with it (empty: no metrics).");
        }

        if (options.MetricsPort is < 0 or > 65535)
        {
            faults.Add($"GameServer:MetricsPort must be a port number or 0 (it is {options.MetricsPort}).");
        }

        RequireAtLeast(faults, options.DrainSeconds, 1, "DrainSeconds");
        RequireAtLeast(faults, options.DrainNoticeSeconds, 0, "DrainNoticeSeconds");
        if (options.DrainNoticeSeconds >= options.DrainSeconds)
        {
            faults.Add($"GameServer:DrainNoticeSeconds ({options.DrainNoticeSeconds}) must be less than GameServer:DrainSeconds ({options.DrainSeconds}).");
        }

        string nonces = options.Nonces;
        if (nonces != "memory" && !nonces.StartsWith("redis://", StringComparison.Ordinal) && !nonces.StartsWith("rediss://", StringComparison.Ordinal))
        {
            faults.Add("GameServer:Nonces must be 'memory' or 'redis://host:port'.");
        }

        string events = options.Events;
        if (events.Contains("://", StringComparison.Ordinal)
            && !events.StartsWith("postgres://", StringComparison.Ordinal) && !events.StartsWith("postgresql://", StringComparison.Ordinal))
        {
            faults.Add("GameServer:Events must be a file path or 'postgres://user:password@host:port/database'.");
        }

        foreach (string network in options.RegionNetworks.Keys.Concat(options.TrustedProxies))
        {
            if (!System.Net.IPNetwork.TryParse(network, out _))
            {
                faults.Add($"The network '{network}' is not in CIDR form.");
            }
        }

        return faults;
    }

    private static void RequireAtLeast(List<string> faults, int value, int minimum, string name)
    {
        if (value < minimum)
        {
            faults.Add($"GameServer:{name} must be at least {minimum} (it is {value}).");
        }
    }

    private static void RequireAbsoluteBase(List<string> faults, string url, string name, bool allowEmpty)
    {
        if (allowEmpty && string.IsNullOrEmpty(url))
        {
            return;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https") || !url.EndsWith('/'))
        {
            faults.Add($"GameServer:{name} must be an http(s) address ending in '/' (it is '{url}').");
        }
    }
}
