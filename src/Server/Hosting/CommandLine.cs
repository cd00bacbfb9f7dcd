using System.Reflection;

namespace Launcher.Server.Hosting;

/// <summary>The standalone server's command line: switches, the help text and the check of unknown options.</summary>
public static class CommandLine
{
    /// <summary>Where the server listens when neither --urls nor ASPNETCORE_URLS says otherwise.</summary>
    public const string DefaultAddress = "http://localhost:5000";

    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["--content"] = "GameServer:ContentRoot",
        ["--salt"] = "GameServer:SignatureSalt",
        ["--encrypt"] = "GameServer:EncryptEnvelope",
        ["--events"] = "GameServer:Events",
        ["--nonces"] = "GameServer:Nonces",
        ["--data-dir"] = "GameServer:DataDirectory",
        ["--public-resource-url"] = "GameServer:PublicResourceUrl",
        ["--log-format"] = "Logging:Console:FormatterName",
    };

    // Keys of the host itself that may be given on the command line.
    private static readonly string[] s_hostKeys = ["urls", "environment", "contentRoot", "applicationName"];
    private static readonly string[] s_sectionPrefixes = ["GameServer:", "Logging:", "Kestrel:"];
    private static readonly string[] s_logFormats = ["simple", "json", "systemd"];

    /// <summary>Each setting of the section "GameServer" with what it means; --help lists them all.</summary>
    public static readonly IReadOnlyList<(string Key, string Meaning)> Settings =
    [
        ("ContentRoot", "folder served under ContentRequestPath (--content DIR); required"),
        ("ContentRequestPath", "path of the content folder (default /res)"),
        ("PublicResourceUrl", "resource base address given to clients, ending in / (default: this server's content path)"),
        ("ChannelUrls:<channel>", "resource base address for one client channel"),
        ("SignatureSalt", "salt of the request signature, equal to the launcher's (--salt)"),
        ("RouteSigningSecret", "the native host's route-signing secret"),
        ("PayloadKey", "the native host's cipher key (needed with EncryptEnvelope)"),
        ("EncryptEnvelope", "answer the version query encrypted, true or false (--encrypt)"),
        ("UpdateStatus", "the update record's status text (default ok)"),
        ("ClockSkewSeconds", "how far a client's clock may be off, either way (default 300)"),
        ("Nonces", "replay memory: memory (default) or redis://host:port (--nonces)"),
        ("NonceCapacity", "nonces the in-process memory holds (default 500000)"),
        ("NonceQuotaPerClient", "live nonces per client address or device id (default 2000)"),
        ("DataDirectory", "folder of the server's own files (default: ~/.local/share/game-server) (--data-dir)"),
        ("Events", "event store: a SQLite file (default DataDirectory/events.db) or postgres://user:password@host:port/db (--events)"),
        ("RetentionDays", "reports older than this are deleted (default 365)"),
        ("OpenStoresOnFirstUse", "open the SQLite event store on the first report instead of at the start, true or false (default false)"),
        ("ReleaseRefreshSeconds", "how often every instance reads the releases from the event store again (default 2)"),
        ("AdminToken", "bearer token of /admin and its routes; unset: they answer 404"),
        ("MaxReportBytes", "largest report body (default 16384)"),
        ("ReportQueueCapacity", "reports waiting for the store before intake answers 503 (default 50000)"),
        ("ReportBatchSize", "reports per store write (default 1000)"),
        ("RateLimits:UpdatePerAddress", "version queries per minute per client address; 0: unlimited (default 600)"),
        ("RateLimits:UpdatePerDevice", "version queries per minute per device id (default 30)"),
        ("RateLimits:ReportPerAddress", "reports per minute per client address (default 3000)"),
        ("RateLimits:ReportPerDevice", "reports per minute per device id (default 300)"),
        ("TrustedProxies:<n>", "load balancer network in CIDR form whose X-Forwarded-For is believed"),
        ("ConfigurationJson", "remote configuration answered at /sdk/config (default: built in)"),
        ("DefaultRegion", "region of addresses no RegionNetworks entry matches (default US)"),
        ("RegionNetworks:<cidr>", "region of a client network"),
        ("ForbiddenRegions:<n>", "region the region check refuses"),
        ("Port", "port of the embedded server (not used by this program; see --urls)"),
        ("MetricsPath", "metrics in the Prometheus text format (default /metrics); empty: none"),
        ("MetricsPort", "answer the metrics only on this port, one of --urls (default 0: on every one)"),
        ("DrainSeconds", "longest a stop may take: notice, requests in flight, report queue (default 20)"),
        ("DrainNoticeSeconds", "how long /readyz fails before requests are refused (default 5)"),
    ];

    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static string HelpText()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Game and content server: answers the version query (/u3dupdate), serves the content folder,");
        text.AppendLine("takes reports (/sdk/report) and shows them to operators (/admin).");
        text.AppendLine();
        text.AppendLine("Usage: Server --content DIR [options]");
        text.AppendLine();
        text.AppendLine("Options:");
        text.AppendLine("  --content DIR               the content folder (GameServer:ContentRoot)");
        text.AppendLine($"  --urls URLS                 where to listen, ';' between addresses (default {DefaultAddress}); an https one");
        text.AppendLine("                              needs --Kestrel:Certificates:Default:Path=CERT.pem (and :KeyPath=KEY.pem)");
        text.AppendLine("  --environment NAME          Production (default) or Development; Production refuses the shipped development secrets");
        text.AppendLine("  --salt TEXT                 GameServer:SignatureSalt");
        text.AppendLine("  --encrypt true|false        GameServer:EncryptEnvelope");
        text.AppendLine("  --events PATH|URL           GameServer:Events");
        text.AppendLine("  --nonces memory|URL         GameServer:Nonces");
        text.AppendLine("  --data-dir DIR              GameServer:DataDirectory");
        text.AppendLine("  --public-resource-url URL   GameServer:PublicResourceUrl");
        text.AppendLine("  --log-format FORMAT         simple (default), json or systemd (Logging:Console:FormatterName)");
        text.AppendLine("  --GameServer:KEY VALUE      any setting below");
        text.AppendLine("  -h, --help                  this text");
        text.AppendLine("  --version                   the server's version");
        text.AppendLine();
        text.AppendLine("Settings (section GameServer of appsettings.json; environment GameServer__KEY, with __ for each ':'):");
        foreach ((string key, string meaning) in Settings)
        {
            text.Append("  ").Append(key.PadRight(30)).AppendLine(meaning);
        }

        text.AppendLine();
        text.AppendLine("Exit codes: 0 stopped, 2 bad options or settings, a missing content folder, or an address in use.");
        return text.ToString();
    }

    /// <summary>
    /// Gives the console log the format of Logging:Console:FormatterName (--log-format); returns the value
    /// when it names none of the console's formatters. The slim host sets its own console formatter,
    /// which the setting alone would not replace.
    /// </summary>
    public static string? UseLogFormat(WebApplicationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        string? format = builder.Configuration["Logging:Console:FormatterName"];
        if (string.IsNullOrEmpty(format))
        {
            return null;
        }

        string? known = s_logFormats.FirstOrDefault(f => string.Equals(f, format, StringComparison.OrdinalIgnoreCase));
        if (known is null)
        {
            return format;
        }

        builder.Logging.AddConsole(console => console.FormatterName = known);
        return null;
    }

    /// <summary>The first argument that is no known option, or none.</summary>
    public static string? UnknownOption(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith('-'))
            {
                return arg;
            }

            string key = arg.Split('=', 2)[0];
            bool known = Switches.ContainsKey(key)
                || (key.StartsWith("--", StringComparison.Ordinal) && IsConfigurationKey(key[2..]));
            if (!known)
            {
                return arg;
            }

            // "--key value" takes the next argument; "--key=value" does not.
            if (!arg.Contains('=', StringComparison.Ordinal))
            {
                i++;
                if (i >= args.Count)
                {
                    return arg + " (without a value)";
                }
            }
        }

        return null;
    }

    private static bool IsConfigurationKey(string key) =>
        s_hostKeys.Contains(key, StringComparer.OrdinalIgnoreCase)
        || s_sectionPrefixes.Any(prefix => key.Replace("__", ":", StringComparison.Ordinal).StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && key.Length > prefix.Length);
}
