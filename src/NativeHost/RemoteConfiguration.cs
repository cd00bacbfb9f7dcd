using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;

namespace NativeHost;

/// <summary>
/// The remote configuration ("onGetConfig") and the region verdict ("initIpEnd"): from the game server
/// when one is set, else (or when it fails) from the settings. The last answers are kept for the Java
/// class's getters, which may read them while a request completes on the thread pool.
/// </summary>
internal sealed class RemoteConfiguration(NativeHostOptions options, HostServerClient? server, Action<string, string> send)
{
    private readonly object _gate = new();
    private string? _config;
    private string? _region;

    /// <summary>The configuration pushed last, empty before the first.</summary>
    public string ConfigText
    {
        get
        {
            lock (_gate)
            {
                return _config ?? "";
            }
        }
    }

    /// <summary>The region of the last verdict, else the local one of the settings.</summary>
    public string Region
    {
        get
        {
            lock (_gate)
            {
                return _region ?? options.LocalRegion;
            }
        }
    }

    /// <summary>Fetches the configuration and pushes it to the listener.</summary>
    public void Fetch()
    {
        StartupTrace.Mark(StartupStage.ConfigRequested);
        if (server is null)
        {
            PushConfig(ValidObjectOr(options.LocalConfig, "{}"));
            return;
        }

        server.Run(async () =>
        {
            string? fetched = await server.GetObjectTextAsync("/sdk/config");
            PushConfig(fetched ?? ValidObjectOr(options.LocalConfig, "{}"));
        });
    }

    /// <summary>Asks for the region verdict and answers it to the listener.</summary>
    public void CheckRegion()
    {
        string local = new JsonObject { ["region"] = options.LocalRegion, ["is_forbid"] = options.LocalRegionForbidden }.ToJsonString();
        if (server is null)
        {
            AnswerRegion(local);
            return;
        }

        server.Run(async () => AnswerRegion(await server.GetObjectTextAsync("/sdk/region") ?? local));
    }

    private void PushConfig(string config)
    {
        lock (_gate)
        {
            _config = config;
        }

        StartupTrace.Mark(StartupStage.ConfigAnswered);

        send("onGetConfig", config);
    }

    private void AnswerRegion(string answer)
    {
        try
        {
            if (JsonNode.Parse(answer)?["region"]?.GetValue<string>() is string region)
            {
                lock (_gate)
                {
                    _region = region;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A verdict without a readable region still goes out; the region known before stays.
        }

        send("initIpEnd", answer);
    }

    private static string ValidObjectOr(string json, string fallback)
    {
        try
        {
            return JsonNode.Parse(json) is JsonObject ? json : fallback;
        }
        catch (JsonException)
        {
            Log.Warning("Native host: the configuration in the settings is not a JSON object; pushing an empty one.");
            return fallback;
        }
    }
}
