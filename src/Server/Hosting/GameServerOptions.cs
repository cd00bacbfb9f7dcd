namespace Launcher.Server.Hosting;

/// <summary>
/// Everything the game and content server runs with: the section "GameServer" of the configuration
/// (settings file, environment variables such as GameServer__Nonces, command line), or the embedding App.
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>What the client adds to its clock for "et" (the request's end of validity).</summary>
    public const int ClientTimeOffsetSeconds = 300;

    /// <summary>Folder served at <see cref="ContentRequestPath"/>: "Version.txt" and the files it lists.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>Path under which the content folder is served.</summary>
    public string ContentRequestPath { get; set; } = "/res";

    /// <summary>
    /// The resource base address handed to clients (ending in "/"), for channels without an entry of their own;
    /// empty: this server's own content path at the address it listens on (never the request's Host header).
    /// </summary>
    public string PublicResourceUrl { get; set; } = "";

    /// <summary>The request signature's salt (one blank and a six-letter word); it must equal the launcher's.</summary>
    public string SignatureSalt { get; set; } = "";

    /// <summary>The native host's route-signing secret, checked against the request's "ngister".</summary>
    public string RouteSigningSecret { get; set; } = "";

    /// <summary>The native host's cipher key; needed when <see cref="EncryptEnvelope"/> is set.</summary>
    public string PayloadKey { get; set; } = "";

    /// <summary>Answer the version query with the encrypted envelope (ecp 1) instead of the plain one.</summary>
    public bool EncryptEnvelope { get; set; }

    /// <summary>Resource base address per client channel (each ending in "/").</summary>
    public Dictionary<string, string> ChannelUrls { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The update record's "status" text.</summary>
    public string UpdateStatus { get; set; } = "ok";

    /// <summary>How far the client's clock may be off the server's, either way, for its "et" to be accepted.</summary>
    public int ClockSkewSeconds { get; set; } = 300;

    /// <summary>Replay memory: "memory" (this process) or "redis://host:port" (shared by every instance).</summary>
    public string Nonces { get; set; } = "memory";

    /// <summary>Upper bound of nonces the in-process memory holds.</summary>
    public int NonceCapacity { get; set; } = 500_000;

    /// <summary>Live nonces one client address (an IPv6 /64) or one device id may hold; beyond it only that client is refused.</summary>
    public int NonceQuotaPerClient { get; set; } = 2_000;

    /// <summary>Folder for the server's own files (the SQLite event store); empty: the user's local data folder.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Event store: empty or a file path (SQLite), or "postgres://user:password@host:port/database".</summary>
    public string Events { get; set; } = "";

    /// <summary>How often, in seconds, every instance reads the releases from the shared store again.</summary>
    public int ReleaseRefreshSeconds { get; set; } = 2;

    /// <summary>Reports older than this many days are deleted.</summary>
    public int RetentionDays { get; set; } = 365;

    /// <summary>Bearer token of the admin routes; empty: the admin routes answer 404.</summary>
    public string AdminToken { get; set; } = "";

    /// <summary>Largest report body accepted, in bytes.</summary>
    public int MaxReportBytes { get; set; } = 16 * 1024;

    /// <summary>Reports waiting for the store; when full, intake answers 503 with Retry-After.</summary>
    public int ReportQueueCapacity { get; set; } = 50_000;

    /// <summary>Reports written per store round trip.</summary>
    public int ReportBatchSize { get; set; } = 1_000;

    /// <summary>Requests per minute per client address and per device id on the version query and the report intake; 0: unlimited.</summary>
    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>Where the metrics are answered in the Prometheus text format; empty: no metrics.</summary>
    public string MetricsPath { get; set; } = "/metrics";

    /// <summary>When not 0, the metrics are answered only on connections to this local port (one of the listening addresses).</summary>
    public int MetricsPort { get; set; }

    /// <summary>The longest a stop (SIGTERM) may take: the notice, the requests in flight and the report queue.</summary>
    public int DrainSeconds { get; set; } = 20;

    /// <summary>How long /readyz fails before the server stops taking requests, so a balancer notices first.</summary>
    public int DrainNoticeSeconds { get; set; } = 5;

    /// <summary>Load balancers whose X-Forwarded-For is believed, in CIDR form; the client address is read from it.</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Remote configuration JSON object answered to the native host; empty: the built-in defaults.</summary>
    public string ConfigurationJson { get; set; } = "";

    /// <summary>Region for client addresses no entry of <see cref="RegionNetworks"/> matches.</summary>
    public string DefaultRegion { get; set; } = "US";

    /// <summary>Region by client network, in CIDR form ("10.0.0.0/8" to "ID"); the first match wins.</summary>
    public Dictionary<string, string> RegionNetworks { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Regions whose players the region check refuses.</summary>
    public List<string> ForbiddenRegions { get; set; } = [];

    /// <summary>
    /// True: the event store (SQLite only) is opened when reports are first written or read, not at
    /// the start; its folder is still made at the start, so a data directory that cannot hold it
    /// fails the start as before. For an embedded server, whose launch needs no store to answer.
    /// </summary>
    public bool OpenStoresOnFirstUse { get; set; }

    /// <summary>Port on 127.0.0.1 for the embedded server; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>The folder of the server's own files, resolved.</summary>
    public string ResolvedDataDirectory => string.IsNullOrWhiteSpace(DataDirectory)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "game-server")
        : Path.GetFullPath(DataDirectory);
}
