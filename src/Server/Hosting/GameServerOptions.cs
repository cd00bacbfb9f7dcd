namespace Launcher.Server.Hosting;

/// <summary>Everything the game and content server runs with; the embedding App or the command line fills it.</summary>
public sealed class GameServerOptions
{
    /// <summary>Folder served at <see cref="ContentRequestPath"/>: "Version.txt" and the files it lists.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>Path under which the content folder is served; the default resource base address points here.</summary>
    public string ContentRequestPath { get; set; } = "/res";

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

    /// <summary>Resource base address for channels without an entry; empty: this server's own content path.</summary>
    public string DefaultResourceUrl { get; set; } = "";

    /// <summary>The update record's "status" text.</summary>
    public string UpdateStatus { get; set; } = "ok";

    /// <summary>How far ahead of the server's clock a request's "et" may lie (the client adds 300 s).</summary>
    public int MaxTimeAheadSeconds { get; set; } = 300 + 60;

    /// <summary>Upper bound of remembered nonces; beyond it, new requests are refused until old ones expire.</summary>
    public int NonceCapacity { get; set; } = 100_000;

    /// <summary>SQLite file for reported events; empty: "events.db" in the system's temporary folder.</summary>
    public string EventDatabasePath { get; set; } = "";

    /// <summary>Remote configuration JSON object answered to the native host; empty: the built-in defaults.</summary>
    public string ConfigurationJson { get; set; } = "";

    /// <summary>Region for client addresses no entry of <see cref="RegionNetworks"/> matches.</summary>
    public string DefaultRegion { get; set; } = "US";

    /// <summary>Region by client network, in CIDR form ("10.0.0.0/8" to "ID"); the first match wins.</summary>
    public Dictionary<string, string> RegionNetworks { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Regions whose players the region check refuses.</summary>
    public List<string> ForbiddenRegions { get; set; } = [];

    /// <summary>Port on 127.0.0.1 for the embedded server; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>The clock used for request times; tests replace it.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Throws when a setting the server cannot run without is missing; never names a secret's value.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(ContentRoot) || !Directory.Exists(ContentRoot))
        {
            throw new InvalidOperationException($"The content folder '{ContentRoot}' does not exist.");
        }

        if (string.IsNullOrEmpty(SignatureSalt))
        {
            throw new InvalidOperationException("The signature salt is not set.");
        }

        if (string.IsNullOrEmpty(RouteSigningSecret))
        {
            throw new InvalidOperationException("The route-signing secret is not set.");
        }

        if (EncryptEnvelope && string.IsNullOrEmpty(PayloadKey))
        {
            throw new InvalidOperationException("The encrypted envelope needs the payload key, which is not set.");
        }

        if (!ContentRequestPath.StartsWith('/') || ContentRequestPath.Length < 2 || ContentRequestPath.EndsWith('/'))
        {
            throw new InvalidOperationException($"The content path '{ContentRequestPath}' must start with '/' and not end with it.");
        }

        foreach (string network in RegionNetworks.Keys)
        {
            if (!System.Net.IPNetwork.TryParse(network, out _))
            {
                throw new InvalidOperationException($"The region network '{network}' is not in CIDR form.");
            }
        }
    }
}
